/*
 * Switches preset route objects on and off as trails load and unload. Start hooks the handlers to
 * the map manager's two trail events and OnDestroy unhooks them; between those, a load clears
 * everything and then activates one list's objects, while an unload only clears.
 */
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>Shows the route objects of the trail loaded on the map and hides all others.</summary>
public class PresetRouteSwitcher : Component
{
    [Serializable]
    public class RouteList
    {
        public SceneObject?[] PresetRouteObjects = [];
        public string? TrailEntryName;
    }

    public RouteList[] Routes = [];
    /// <summary>
    /// The manager the listeners were added to, kept so that OnDestroy removes them from that same
    /// one.
    /// </summary>
    MapManager? listened;

    protected override void Start()
    {
        if (MapManager.instance is not { } manager) return;
        listened = manager;
        manager.onTrailLoadEvent.AddListener(OnTrailLoad);
        manager.onTrailUnloadEvent.AddListener(OnTrailsClosed);
    }

    protected override void OnDestroy()
    {
        if (listened is null) return;
        listened.onTrailLoadEvent.RemoveListener(OnTrailLoad);
        listened.onTrailUnloadEvent.RemoveListener(OnTrailsClosed);
    }

    public void OnTrailLoad(string? trailentryname)
    {
        Log.Info("TRAIL IS CALLED = " + trailentryname);
        AllRoutesOff();
        // The match is exact and case-sensitive, and only the first matching entry is used; an
        // unknown name leaves all routes off.
        var list = Array.Find(Routes, r => r is not null && r.TrailEntryName == trailentryname);
        foreach (var route in list?.PresetRouteObjects ?? [])
        {
            if (route.IsAlive()) route.SetActive(true);
        }
    }

    public void OnTrailsClosed(string? trailentryname) => AllRoutesOff();

    public void AllRoutesOff()
    {
        foreach (var list in Routes)
        {
            foreach (var route in list?.PresetRouteObjects ?? [])
            {
                if (route.IsAlive()) route.SetActive(false);
            }
        }
    }
}
