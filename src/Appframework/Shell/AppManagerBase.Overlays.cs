using Tarnwick.Engine;

namespace Tarnwick.Appframework;

public partial class AppManagerBase
{
    // in the order they were shown: the last one still on screen is the one in front
    readonly List<IBackDismissable> dismissables = new();

    /// <summary>Notes that <paramref name="overlay"/> came to the front, so Back closes it first.</summary>
    public static void OverlayShown(IBackDismissable overlay)
    {
        if (Instance is not { } app || !app.IsAlive()) return;
        app.dismissables.Remove(overlay);
        app.dismissables.Add(overlay);
    }

    public static void OverlayClosed(IBackDismissable overlay) => Instance?.dismissables.Remove(overlay);

    /// <summary>Closes the front overlay; false when none is on screen.</summary>
    bool DismissFrontOverlay()
    {
        for (var i = dismissables.Count - 1; i >= 0; i--)
        {
            var overlay = dismissables[i];
            dismissables.RemoveAt(i);
            if (overlay is Component c && !c.IsAlive()) continue;
            if (!overlay.ShownForBack) continue;
            overlay.DismissOnBack();
            return true;
        }
        return false;
    }
}
