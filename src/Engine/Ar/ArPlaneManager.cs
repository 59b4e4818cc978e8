/*
 * Turns the platform's plane reports into scene objects, keyed by plane id. ArSession passes its
 * changes to Apply on each enabled manager, found through a static list that OnEnable and
 * OnDisable maintain. Apply handles additions, then updates, then removals, raises one event for
 * all three, and destroys the removed objects last.
 */
using System.Globalization;

namespace Tarnwick.Engine;

/// <summary>
/// Makes a scene object for every plane the platform finds (a copy of <see cref="planePrefab"/>, or a
/// plain one with mesh, collider and renderer), keeps it in step and removes it again, raising
/// <see cref="planesChanged"/> once per frame with what changed.
/// </summary>
public sealed class ArPlaneManager : Component
{
    static readonly List<ArPlaneManager> enabledManagers = new();

    static ArPlaneManager() => Runtime.RegisterReset(enabledManagers.Clear);

    internal static IReadOnlyList<ArPlaneManager> Enabled => enabledManagers;

    public SceneObject? planePrefab;
    /// <summary>
    /// Answers the getter while no platform is set; once there is one, the platform's own value
    /// wins.
    /// </summary>
    PlaneDetectionMode requested = PlaneDetectionMode.All;
    readonly Dictionary<ulong, ArPlane> planes = new();

    public event Action<ArPlanesChangedEventArgs>? planesChanged;

    public IReadOnlyCollection<ArPlane> trackables => planes.Values;

    public PlaneDetectionMode requestedDetectionMode
    {
        get => ArSession.platform?.requestedPlaneDetection ?? requested;
        set
        {
            requested = value;
            if (ArSession.platform is { } p) p.requestedPlaneDetection = value;
        }
    }

    public ArPlane? GetPlane(ulong id) => planes.GetValueOrDefault(id);

    /// <summary>The name a plane's object gets: unique per plane and stable while it lives.</summary>
    public static string PlaneObjectName(ulong id) => "ARPlane " + id.ToString("X8", CultureInfo.InvariantCulture);

    internal void Apply(ArFrameChanges changes)
    {
        var added = new List<ArPlane>();
        var updated = new List<ArPlane>();
        var removed = new List<ArPlane>();
        foreach (var d in changes.planesAdded)
        {
            // A repeated id is skipped, since a second object would replace the first in the map
            // and leave it orphaned in the scene.
            if (planes.ContainsKey(d.id)) continue;
            var plane = Create(d);
            // Stored before Apply, which raises boundaryChanged, so a handler can already find the
            // plane through GetPlane.
            planes[d.id] = plane;
            plane.Apply(d);
            added.Add(plane);
        }
        foreach (var d in changes.planesUpdated)
        {
            // Scene code may have destroyed the object; its entry then stays in the map until the
            // platform reports the removal.
            if (!planes.TryGetValue(d.id, out var plane) || !plane.IsAlive()) continue;
            plane.Apply(d);
            updated.Add(plane);
        }
        foreach (var id in changes.planesRemoved)
        {
            if (!planes.Remove(id, out var plane)) continue;
            plane.trackingState = TrackingState.None;
            removed.Add(plane);
        }
        if (added.Count + updated.Count + removed.Count > 0)
        {
            // A throwing handler is logged here, so the removed objects below are still destroyed.
            try { planesChanged?.Invoke(new ArPlanesChangedEventArgs(added, updated, removed)); }
            catch (Exception e) { Log.Exception(e, "Planes changed handler failed"); }
        }
        // Destroyed after the event so handlers can still read them, though trackables no longer
        // lists them; a handler may already have destroyed one.
        foreach (var p in removed)
            if (p.IsAlive()) SceneObject.Destroy(p.sceneObject);
    }

    ArPlane Create(ArPlaneData d)
    {
        SceneObject go;
        if (planePrefab is { IsDestroyed: false } prefab)
        {
            go = SceneObject.Instantiate(prefab);
            // The copy is activated explicitly, so an inactive prefab can serve as the template.
            go.SetActive(true);
        }
        else go = new SceneObject();
        // Id 26 gives "ARPlane 0000001A".
        go.name = PlaneObjectName(d.id);
        // Adds just the components the prefab lacks, so its own material and collider are kept.
        if (go.GetComponent<MeshFilter>() is null) go.AddComponent<MeshFilter>();
        if (go.GetComponent<MeshRenderer>() is null)
            go.AddComponent<MeshRenderer>(r => r.sharedMaterial = new Material(MaterialShading.Unlit) { name = "Plane", color = new Color(1f, 1f, 1f, 0.35f), transparent = true, doubleSided = true });
        if (go.GetComponent<MeshCollider>() is null) go.AddComponent<MeshCollider>();
        if (go.GetComponent<ArPlaneMeshVisualizer>() is null) go.AddComponent<ArPlaneMeshVisualizer>();
        return go.GetComponent<ArPlane>() ?? go.AddComponent<ArPlane>();
    }

    protected internal override void OnEnable() => enabledManagers.Add(this);
    protected internal override void OnDisable() => enabledManagers.Remove(this);
}
