using Tarnwick.Engine;

namespace Tarnwick.Appframework;

// The content language: one index for every field component at once.
public partial class AppManagerBase
{
    public void OnLanguageChange(int index)
    {
        APIWorkspace.LanguageIndx = index;
        foreach (var root in Scenes.Active.rootObjects.ToArray())
        {
            if (!root.IsAlive()) continue;
            var components = root.GetComponentsInChildren<AFGuidTypeBase>(includeInactive: true);
            foreach (var c in components) FieldReapply.Reapply(c);
            Log.Info("lang comps:" + components.Length);
            // the program's own texts, and what it wrote from figures (sizes, totals)
            foreach (var c in root.GetComponentsInChildren<Component>(includeInactive: true))
                if (c is ILanguageAware aware and not AFGuidTypeBase) aware.ApplyLanguage();
        }
        LocalLanguageListeners.Invoke(index);
    }

    /// <summary>Opens an address with the desktop's default handler; only web, mail and phone addresses.</summary>
    public void btn_GoURL(string? url) => ExternalUrl.Open(url);
}
