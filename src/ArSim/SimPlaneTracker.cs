using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.ArSim;

/// <summary>
/// Plane detection over the simulated world, as a phone does it: a surface in view and within
/// <see cref="range"/> is first reported after <see cref="firstSeenDelay"/> as a small patch around
/// the part seen, which grows on later updates towards what has been seen of the surface. A second
/// patch on the same surface starts where the first does not reach; patches that meet merge, and the
/// younger one is removed.
/// </summary>
public sealed class SimPlaneTracker
{
    sealed class Patch
    {
        public ulong id;
        public required SimSurface surface;
        public Vector2 min, max;
        public bool reported;
    }

    sealed class SurfaceState
    {
        public float seenFor;
        public bool hasSeen;
        public Vector2 seenMin, seenMax;
    }

    readonly SimWorld world;
    readonly SimCameraModel camera;
    readonly List<Patch> patches = new();
    readonly Dictionary<SimSurface, SurfaceState> states = new();
    readonly List<ulong> pendingRemovals = new();
    ulong nextId;
    float sinceStep;

    public float range = 4f;
    public float firstSeenDelay = 0.5f;
    public float updateInterval = 0.1f;
    /// <summary>Metres per second an edge grows towards the seen surface.</summary>
    public float growthRate = 0.8f;
    public float seedSize = 0.3f;
    /// <summary>How far from existing patches a seen part must be to start a patch of its own.</summary>
    public float separateAfter = 1.2f;
    /// <summary>Grid spacing, in metres, of the points sampled on each surface.</summary>
    public float sampleSpacing = 0.2f;

    public SimPlaneTracker(SimWorld world, SimCameraModel camera, ulong firstId = 1)
    {
        this.world = world;
        this.camera = camera;
        nextId = firstId;
    }

    public int Count => patches.Count(p => p.reported);

    /// <summary>Forgets every plane; each reported one is removed at the next step.</summary>
    public void Reset()
    {
        foreach (var p in patches)
            if (p.reported) pendingRemovals.Add(p.id);
        patches.Clear();
        states.Clear();
        sinceStep = 0;
    }

    public void Step(float dt, ArPose pose, PlaneDetectionMode mode, ArFrameChanges changes)
    {
        changes.planesRemoved.AddRange(pendingRemovals);
        pendingRemovals.Clear();
        sinceStep += dt;
        if (sinceStep < updateInterval) return;
        var step = sinceStep;
        sinceStep = 0;
        var touched = new HashSet<Patch>();
        foreach (var s in world.Detectable)
        {
            if (!Wanted(s.alignment, mode)) continue;
            if (!states.TryGetValue(s, out var st)) states[s] = st = new SurfaceState();
            if (!Observe(s, pose, out var vmin, out var vmax, out var focus))
            {
                if (!patches.Exists(p => p.surface == s)) st.seenFor = 0;
                continue;
            }
            st.seenFor += step;
            st.seenMin = st.hasSeen ? Vector2.Min(st.seenMin, vmin) : vmin;
            st.seenMax = st.hasSeen ? Vector2.Max(st.seenMax, vmax) : vmax;
            st.hasSeen = true;
            if (st.seenFor < firstSeenDelay) continue;
            var own = patches.Where(p => p.surface == s).ToList();
            if (own.Count == 0 || own.TrueForAll(p => Distance(p, focus) > separateAfter))
            {
                var half = new Vector2(seedSize * 0.5f);
                var lo = Vector2.Max(focus - half, -s.size * 0.5f);
                var hi = Vector2.Min(focus + half, s.size * 0.5f);
                var patch = new Patch { id = nextId++, surface = s, min = lo, max = hi };
                patches.Add(patch);
                touched.Add(patch);
                continue;
            }
            foreach (var p in own)
            {
                if (Distance(p, focus) > separateAfter) continue;
                var grow = growthRate * step;
                var tmin = Vector2.Min(p.min, vmin);
                var tmax = Vector2.Max(p.max, vmax);
                var nmin = Vector2.Max(p.min - new Vector2(grow), tmin);
                var nmax = Vector2.Min(p.max + new Vector2(grow), tmax);
                if (nmin == p.min && nmax == p.max) continue;
                p.min = nmin;
                p.max = nmax;
                touched.Add(p);
            }
        }
        Merge(touched, changes);
        foreach (var p in touched)
        {
            if (!patches.Contains(p)) continue;
            if (p.reported) changes.planesUpdated.Add(Data(p));
            else
            {
                p.reported = true;
                changes.planesAdded.Add(Data(p));
            }
        }
    }

    void Merge(HashSet<Patch> touched, ArFrameChanges changes)
    {
        for (var i = 0; i < patches.Count; i++)
            for (var j = i + 1; j < patches.Count; j++)
            {
                Patch a = patches[i], b = patches[j];
                if (a.surface != b.surface) continue;
                if (a.max.X < b.min.X || b.max.X < a.min.X || a.max.Y < b.min.Y || b.max.Y < a.min.Y) continue;
                a.min = Vector2.Min(a.min, b.min);
                a.max = Vector2.Max(a.max, b.max);
                touched.Add(a);
                patches.RemoveAt(j);
                touched.Remove(b);
                if (b.reported) changes.planesRemoved.Add(b.id);
                j = i;
            }
    }

    static bool Wanted(PlaneAlignment a, PlaneDetectionMode mode) => a switch
    {
        PlaneAlignment.HorizontalUp or PlaneAlignment.HorizontalDown => (mode & PlaneDetectionMode.Horizontal) != 0,
        PlaneAlignment.Vertical => (mode & PlaneDetectionMode.Vertical) != 0,
        _ => mode == PlaneDetectionMode.All,
    };

    static float Distance(Patch p, Vector2 point)
    {
        var d = Vector2.Max(Vector2.Max(p.min - point, point - p.max), Vector2.Zero);
        return d.Length();
    }

    /// <summary>
    /// Samples a grid on the surface: the points in view, within range, facing the camera and not
    /// hidden by a nearer surface. Gives their box in surface space and the seen point nearest the view's centre.
    /// </summary>
    bool Observe(SimSurface s, ArPose pose, out Vector2 min, out Vector2 max, out Vector2 focus)
    {
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        focus = default;
        var eye = pose.position;
        if (Vector3.Dot(s.normal, eye - s.center) <= 0) return false;
        var best = float.MaxValue;
        var found = false;
        var h = s.size * 0.5f;
        var nx = Math.Max(1, (int)MathF.Ceiling(s.size.X / sampleSpacing));
        var nz = Math.Max(1, (int)MathF.Ceiling(s.size.Y / sampleSpacing));
        for (var i = 0; i <= nx; i++)
            for (var k = 0; k <= nz; k++)
            {
                var local = new Vector2(-h.X + s.size.X * i / nx, -h.Y + s.size.Y * k / nz);
                var p = s.PointAt(local.X, local.Y);
                var d = p - eye;
                var dist = d.Length();
                if (dist > range || dist < 0.05f) continue;
                var px = camera.Project(pose, p);
                if (px.Z <= 0.05f || px.X < 0 || px.Y < 0 || px.X > camera.width || px.Y > camera.height) continue;
                var dir = d / dist;
                if (world.Raycast(eye, dir, out var t) is { } hitSurface && hitSurface != s && t < dist - 0.02f) continue;
                found = true;
                min = Vector2.Min(min, local);
                max = Vector2.Max(max, local);
                var off = new Vector2(px.X - camera.width * 0.5f, px.Y - camera.height * 0.5f).LengthSquared();
                if (off < best)
                {
                    best = off;
                    focus = local;
                }
            }
        return found;
    }

    ArPlaneData Data(Patch p)
    {
        var s = p.surface;
        var centreLocal = (p.min + p.max) * 0.5f;
        var size = p.max - p.min;
        var pose = new ArPose(s.PointAt(centreLocal.X, centreLocal.Y), s.pose.rotation);
        return new ArPlaneData(p.id, s.alignment, pose, size, Vector3.Zero, Outline(size));
    }

    /// <summary>A rectangle with cut corners, counter-clockwise seen from above the plane.</summary>
    internal static Vector2[] Outline(Vector2 size)
    {
        var h = size * 0.5f;
        var cut = MathF.Min(0.1f, 0.25f * MathF.Min(size.X, size.Y));
        // Local +Z is towards the viewer's bottom seen from above, so this order turns counter-clockwise.
        return
        [
            new(h.X - cut, -h.Y), new(-h.X + cut, -h.Y), new(-h.X, -h.Y + cut), new(-h.X, h.Y - cut),
            new(-h.X + cut, h.Y), new(h.X - cut, h.Y), new(h.X, h.Y - cut), new(h.X, -h.Y + cut),
        ];
    }
}
