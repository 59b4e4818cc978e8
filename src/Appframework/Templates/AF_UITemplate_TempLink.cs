using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>A redirect: opening one of its records opens the record its first field links to; it shows nothing itself.</summary>
public class AF_UITemplate_TempLink : AF_ContentTemplate
{
    public RecordListItem_UI? ListItemHelper;

    public override string TemplateName() => OverrideTemplateName ? base.TemplateName() : "TempLink";

    public override AF_UITemplateBase? Init(Template? record, AF_UITemplateBase? ontoTemplate)
    {
        var copy = FilledCopy(this, record, null);
        if (copy is null) return null;
        if (copy.RequiredFields is { Length: > 0 } fields && fields[0] is { } first && first.IsAlive() && first.GetComponent<AF_RecordLink>() is { } link && AppManagerBase.Instance is not null)
            link.btn_SpawnTemplateLink();
        SceneObject.Destroy(copy.sceneObject);
        return null;
    }
}
