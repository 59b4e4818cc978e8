/*
 * Opens a site record through the formatted-article base class and keeps the latest opened view in
 * the static current. FormattedView sets it, AfterOut and Destroy clear it, and ShowTimeline
 * follows the view's link to the timeline record.
 */
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>A site page, laid out like the formatted article, with a button to the site's timeline.</summary>
public class AF_UITemplate_Site : AF_FormattedContentTemplate
{
    public Button_AF_RecordLink? TimelineLink;
    /// <summary>The open site view.</summary>
    public static AF_UITemplate_Site? current;

    static AF_UITemplate_Site() => Runtime.RegisterReset(() => current = null);

    public override string TemplateName() => OverrideTemplateName ? base.TemplateName() : "Site";

    protected override AF_UITemplateBase? FormattedView(Template? record, RectTransform? under, bool fadeIn)
    {
        // A null or differently typed base view gives null here and leaves current as it was.
        var view = base.FormattedView(record, under, fadeIn) as AF_UITemplate_Site;
        if (view is not null) current = view;
        return view;
    }

    public void ShowTimeline()
    {
        if (CurrentRecord is not null && TimelineLink.IsAlive() && TimelineLink.RecordLink.IsAlive() && TimelineLink.RecordLink.FirstLinkedRecord() is not null)
        {
            TimelineLink.RecordLink.btn_SpawnTemplateLink();
            Log.Warning("HAS TIMELINE LINK!");
            return;
        }
        Log.Warning("NO TIMELINE LINK!");
    }

    public void HideTimeline()
    {
        if (CurrentRecord is not null && TimelineLink.IsAlive() && TimelineLink.RecordLink.IsAlive()) Log.Warning("HAS TIMELINE LINK!");
        else Log.Warning("NO TIMELINE LINK!");
    }

    public override void AfterOut()
    {
        Log.Warning("NOT HERE!");
        // Only the view held in current may clear it: if B opened after A, current is B, and A
        // leaving must not drop it.
        if (ReferenceEquals(current, this)) current = null;
        base.AfterOut();
    }

    public override void Destroy()
    {
        if (ReferenceEquals(current, this)) current = null;
        base.Destroy();
    }
}
