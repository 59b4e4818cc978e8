using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// What the AR templates share: an AR record is launched like any other, but its view is handed
/// to the AR manager instead of being shown. The view is a copy of the template object filled
/// from the record, with the record's elements made under the root or the content holder.
/// </summary>
public abstract class AF_ARTemplate : AF_ContentTemplate, IARItemLinks
{
    public const string MapMarkerOverride = "PE_MapMarkerOverride";

    /// <summary>The site record shown on the location card.</summary>
    public AF_RecordLink? LocationLink;
    /// <summary>The article shown on the entity card and stored with an adoption.</summary>
    public AF_RecordLink? DescriptionLink;
    /// <summary>Parent of the record's elements, for the templates that place them there.</summary>
    public RectTransform? ContentHolder;

    /// <summary>The manager's callbacks, kept while an on-demand download runs.</summary>
    [NonSerialized] public Action? onDownloadFail;
    [NonSerialized] public Action<SceneObject?>? onDownloadSuccess;

    AF_RecordLink? IARItemLinks.LocationLink => LocationLink;
    AF_RecordLink? IARItemLinks.DescriptionLink => DescriptionLink;

    /// <summary>Whether the record's elements go under <see cref="ContentHolder"/> rather than the root.</summary>
    protected virtual bool ElementsInContentHolder => false;

    /// <summary>Whether "PE_MapMarkerOverride" (meant for the map only) is dropped when the view is built.</summary>
    protected virtual bool DropsMapMarker => true;

    /// <summary>The record view: a copy of this template, filled, with its elements; nothing of AR yet.</summary>
    protected T? BuildView<T>(T self, Template? record, RectTransform? under = null) where T : AF_ARTemplate
    {
        var view = FilledCopy(self, record, under);
        if (view is null || record is null) return null;
        view.SetUpPrefabElements(record);
        return view;
    }

    public override void SetUpPrefabElements(Template record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var parent = ElementsInContentHolder && ContentHolder.IsAlive() ? ContentHolder : transform;
        if (!DropsMapMarker)
        {
            SetUpPrefabElementsUnder(record, parent);
            return;
        }
        var used = new List<AF_PrefabElement>();
        foreach (var element in record.UsedElements ?? [])
        {
            if (element is not null && ViewElement(parent, element) is { } made) used.Add(made);
        }
        UsedElements = [.. used];
    }

    /// <summary>An item that cannot run: said in the log, its view gone, and the launcher stays where it was.</summary>
    protected static AF_UITemplateBase? Refuse(AF_UITemplateBase? view, string line)
    {
        Log.Info(line);
        if (view.IsAlive()) SceneObject.Destroy(view.sceneObject);
        return null;
    }

    /// <summary>The app's download screen, or null (said in the log, the fail callback called).</summary>
    protected static DownloadController? DownloadScreen(Action? fail)
    {
        if (AppManagerBase.Instance?.DownloadCtrl is DownloadController { } screen && screen.IsAlive())
        {
            if (!screen.Busy && !(APIRuntimeManager.instance.IsAlive() && APIRuntimeManager.instance.Busy)) return screen;
            // the screen refuses while it or a content update runs: the AR UI would wait for nothing
            Log.Info("Download controller busy - Go Back");
            fail?.Invoke();
            return null;
        }
        Log.Info("Missing Download Controller - Go Back");
        fail?.Invoke();
        return null;
    }

    public override void OnDemandDownloadFail() => onDownloadFail?.Invoke();

    protected static string Flag(bool b) => b ? "True" : "False";
}
