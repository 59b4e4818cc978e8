namespace Tarnwick.Appframework;

/// <summary>Trail bundles: records held, delivered and listed like any other; the template object itself is filled.</summary>
public class AF_Template_TrailBundles : AF_ContentTemplate
{
    public override string TemplateName() => "Trail Bundles";

    public override AF_UITemplateBase? Init(Template? record, AF_UITemplateBase? ontoTemplate) => FillSelf(record);
}
