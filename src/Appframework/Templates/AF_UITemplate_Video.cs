using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>The views of FAQs and videos: the template object itself, filled with the record.</summary>
/// <summary>A video page: the template object itself shows the record, as the FAQs do.</summary>
public class AF_UITemplate_Video : AF_ContentTemplate
{
    public override string TemplateName() => OverrideTemplateName ? base.TemplateName() : "Videos";

    public override AF_UITemplateBase? Init(Template? record, AF_UITemplateBase? ontoTemplate) => FillSelf(record);
}
