using Tarnwick.Engine;

namespace Tarnwick.ArSim;

/// <summary>
/// Turns per-frame sightings into tracked images: tracking while seen, limited for a short while
/// after the last sighting (the last pose kept), then none. Reports each state change and each new pose.
/// </summary>
public sealed class SimImageTracker(IImageFinder finder)
{
    sealed class Tracked
    {
        public ulong id;
        public required string name;
        public ArPose pose;
        public System.Numerics.Vector2 size;
        public TrackingState state;
        public float unseenFor;
    }

    readonly Dictionary<string, Tracked> tracked = new(StringComparer.Ordinal);
    readonly List<ulong> pendingRemovals = new();
    ArReferenceImageLibrary? library;
    ulong nextId = 1_000_000;

    /// <summary>How long an image that is no longer seen stays limited before it is lost.</summary>
    public float limitedFor = 0.25f;

    public IImageFinder Finder => finder;

    public void SetLibrary(ArReferenceImageLibrary? lib)
    {
        library = lib;
        finder.SetLibrary(lib);
    }

    public void Reset()
    {
        foreach (var t in tracked.Values) pendingRemovals.Add(t.id);
        tracked.Clear();
    }

    public TrackingState StateOf(string name) => tracked.TryGetValue(name, out var t) ? t.state : TrackingState.None;

    /// <summary>Reports removals left by a reset, without looking at a frame.</summary>
    public void Flush(ArFrameChanges changes)
    {
        changes.imagesRemoved.AddRange(pendingRemovals);
        pendingRemovals.Clear();
    }

    public void Step(float dt, byte[] frame, ArPose cameraPose, ArFrameChanges changes)
    {
        Flush(changes);
        if (library is null) return;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in finder.Find(frame, cameraPose))
        {
            if (!seen.Add(s.name)) continue;
            var image = library.Find(s.name);
            var size = image is null ? default : new System.Numerics.Vector2(image.width, image.height);
            if (!tracked.TryGetValue(s.name, out var t))
            {
                t = new Tracked { id = nextId++, name = s.name, pose = s.pose, size = size, state = TrackingState.Tracking };
                tracked[s.name] = t;
                changes.imagesAdded.Add(Data(t));
                continue;
            }
            t.pose = s.pose;
            t.state = TrackingState.Tracking;
            t.unseenFor = 0;
            changes.imagesUpdated.Add(Data(t));
        }
        foreach (var t in tracked.Values)
        {
            if (seen.Contains(t.name) || t.state == TrackingState.None) continue;
            t.unseenFor += dt;
            var state = t.unseenFor > limitedFor ? TrackingState.None : TrackingState.Limited;
            if (state == t.state) continue;
            t.state = state;
            changes.imagesUpdated.Add(Data(t));
        }
    }

    static ArTrackedImageData Data(Tracked t) => new(t.id, t.name, t.pose, t.size, t.state);
}
