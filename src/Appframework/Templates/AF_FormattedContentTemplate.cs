using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// A template whose views lay their record into themselves through their own list-item layout:
/// fields and elements move into the rectangles that layout names.
/// </summary>
public abstract class AF_FormattedContentTemplate : AF_ContentTemplate
{
    public RecordListItem_UI? ListItemHelper;

    public override AF_UITemplateBase? Init(Template? record, AF_UITemplateBase? ontoTemplate) => FormattedView(record, null, fadeIn: true);

    public override AF_UITemplateBase? Init(Template? record, AF_UITemplateBase? ontoTemplate, RectTransform? rectTrans, bool DontActivateCG) =>
        FormattedView(record, rectTrans, fadeIn: !DontActivateCG);

    protected virtual AF_UITemplateBase? FormattedView(Template? record, RectTransform? under, bool fadeIn)
    {
        var copy = FilledCopy(this, record, under);
        if (copy is null) return null;
        if (copy.ListItemHelper.IsAlive()) copy.IntoRecordListItem(copy, copy.ListItemHelper!, record!);
        else Log.Warning(name + " has no list item layout; its record's fields stay where the template put them");
        if (fadeIn) copy.StartRoutine(copy.FadeOrAnimIn(DefaultFadeSeconds));
        Canvas.ForceUpdateCanvases();
        return copy;
    }

    public override void AfterOut() => Destroy();
}
