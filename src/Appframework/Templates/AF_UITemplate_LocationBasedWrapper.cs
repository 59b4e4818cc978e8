using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// The pop-up shown when the visitor reaches a place: it shows the record its first link names
/// inside itself, chimes, and its action opens the linked content record in its place.
/// </summary>
public class AF_UITemplate_LocationBasedWrapper : AF_ContentTemplate
{
    public RectTransform? LocationUIHolder;
    public AF_RecordLink? LocationLink;
    public AF_RecordLink? ContentLink;
    public AudioSource? Notify;

    public override string TemplateName() => OverrideTemplateName ? base.TemplateName() : "Location Content";

    public override AF_UITemplateBase? Init(Template? record, AF_UITemplateBase? ontoTemplate)
    {
        var copy = FilledCopy(this, record, null);
        if (copy is null) return null;
        var target = copy.LocationLink.IsAlive() && copy.LocationLink.content.Link is { Length: > 0 } links ? links[0]?.Record : null;
        if (target is not null)
        {
            var template = APIRuntimeManager.GetTemplateByType(target.Template_Name, target.id);
            if (template is not null) template.Init(template.GetRecordByGlobalID(target.id), null, copy.LocationUIHolder, false);
            else Log.Info("issue spawning linked template in first req field");
        }
        else
        {
            Log.Info("not proper link to content template in first req field");
        }
        copy.StartRoutine(copy.FadeOrAnimIn(DefaultFadeSeconds));
        Canvas.ForceUpdateCanvases();
        if (copy.Notify.IsAlive()) copy.Notify.Play();
        return copy;
    }

    /// <summary>Removes the wrapper and opens the content record it links to.</summary>
    public override void TemplateAction(string? command)
    {
        if (!ContentLink.IsAlive() || ContentLink.content.Link is not { Length: > 0 } links || links[0]?.Record is not { } target) return;
        AppManagerBase.Instance?.KillCurrentTemplateLaunchNext(target.Template_Name, target.id);
    }

    public override void AfterOut() => Destroy();
}
