using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>Questions and answers: the template object itself shows the record, filled again on every opening.</summary>
public class AF_UITemplate_FAQs : AF_ContentTemplate
{
    public override string TemplateName() => OverrideTemplateName ? base.TemplateName() : "FAQ";

    public override AF_UITemplateBase? Init(Template? record, AF_UITemplateBase? ontoTemplate) => FillSelf(record);
}
