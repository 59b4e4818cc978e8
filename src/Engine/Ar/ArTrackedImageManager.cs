/*
 * Turns the platform's image changes into scene objects, kept by platform id. OnEnable hands the
 * library to the platform and starts tracking; Apply then handles additions, updates and removals
 * in that order, raises at most one event and destroys the lost objects last. The static list of
 * enabled managers decides when tracking stops.
 */
using System.Globalization;

namespace Tarnwick.Engine;

/// <summary>
/// Image tracking: while enabled the platform looks for the pictures of <see cref="referenceLibrary"/>;
/// each one found gets a scene object (a copy of <see cref="trackedImagePrefab"/> or a plain one).
/// </summary>
public sealed class ArTrackedImageManager : Component
{
    static readonly List<ArTrackedImageManager> enabledManagers = new();

    static ArTrackedImageManager() => Runtime.RegisterReset(enabledManagers.Clear);

    internal static IReadOnlyList<ArTrackedImageManager> Enabled => enabledManagers;

    public ArReferenceImageLibrary? referenceLibrary;
    public SceneObject? trackedImagePrefab;
    readonly Dictionary<ulong, ArTrackedImage> images = new();

    public event Action<ArTrackedImagesChangedEventArgs>? trackedImagesChanged;

    public IReadOnlyCollection<ArTrackedImage> trackables => images.Values;

    internal void Apply(ArFrameChanges changes)
    {
        var added = new List<ArTrackedImage>();
        var updated = new List<ArTrackedImage>();
        var removed = new List<ArTrackedImage>();
        foreach (var d in changes.imagesAdded)
        {
            // A repeated id is skipped, so it neither replaces the entry nor creates a second
            // object.
            if (images.ContainsKey(d.id)) continue;
            SceneObject go;
            if (trackedImagePrefab is { IsDestroyed: false } prefab)
            {
                go = SceneObject.Instantiate(prefab);
                go.SetActive(true);
            }
            else go = new SceneObject();
            go.name = "ARImage " + d.referenceName + " " + d.id.ToString(CultureInfo.InvariantCulture);
            // A prefab that already carries the component keeps it; otherwise one is added.
            var image = go.GetComponent<ArTrackedImage>() ?? go.AddComponent<ArTrackedImage>();
            image.Apply(d, referenceLibrary);
            images[d.id] = image;
            added.Add(image);
        }
        foreach (var d in changes.imagesUpdated)
        {
            // An image destroyed elsewhere keeps its entry but is no longer updated or reported
            // here.
            if (!images.TryGetValue(d.id, out var image) || !image.IsAlive()) continue;
            image.Apply(d, referenceLibrary);
            updated.Add(image);
        }
        foreach (var id in changes.imagesRemoved)
        {
            if (!images.Remove(id, out var image)) continue;
            image.trackingState = TrackingState.None;
            removed.Add(image);
        }
        if (added.Count + updated.Count + removed.Count > 0)
        {
            // A throwing handler is logged, so the destruction below still runs.
            try { trackedImagesChanged?.Invoke(new ArTrackedImagesChangedEventArgs(added, updated, removed)); }
            catch (Exception e) { Log.Exception(e, "Tracked images handler failed"); }
        }
        // Waits until after the event, so handlers can still use the lost images' objects.
        foreach (var i in removed)
            if (i.IsAlive()) SceneObject.Destroy(i.sceneObject);
    }

    protected internal override void OnEnable()
    {
        enabledManagers.Add(this);
        if (ArSession.platform is not { } p) return;
        p.imageLibrary = referenceLibrary;
        p.imageTrackingEnabled = true;
    }

    protected internal override void OnDisable()
    {
        enabledManagers.Remove(this);
        // Counts after this manager has left the list: with two enabled, disabling one leaves 1
        // and tracking stays on.
        if (ArSession.platform is { } p && enabledManagers.Count == 0) p.imageTrackingEnabled = false;
    }
}
