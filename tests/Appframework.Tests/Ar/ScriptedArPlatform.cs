/*
 * Plays the part of an AR device whose findings are written by the test. Add, Change and Remove
 * queue plane changes in one pending set, and Update copies that set into the caller's lists and
 * empties it, so a queued change is delivered once. Start and Stop just flip IsRunning and do not
 * hold back queued changes.
 */
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Appframework.Tests.Ar;

/// <summary>An AR platform whose planes, images and camera pose a test sets by hand; changes go out at the next frame.</summary>
public sealed class ScriptedArPlatform : IArPlatform
{
    readonly ArFrameChanges pending = new();
    /// <summary>
    /// Ids added and not yet removed, so that Reset can report them as gone.
    /// </summary>
    readonly HashSet<ulong> known = new();

    public bool IsRunning { get; private set; }
    public int Resets { get; private set; }
    public PlaneDetectionMode requestedPlaneDetection { get; set; } = PlaneDetectionMode.All;
    public ArReferenceImageLibrary? imageLibrary { get; set; }
    public bool imageTrackingEnabled { get; set; }
    public bool backgroundVisible { get; set; }
    public ArPose cameraPose { get; set; } = new(new Vector3(0, 1.5f, 0), Quaternion.Identity);

    public void Start() => IsRunning = true;
    public void Stop() => IsRunning = false;

    public void Reset()
    {
        Resets++;
        // The ids must be queued before known is cleared; the removals then go out with the next
        // Update.
        pending.planesRemoved.AddRange(known);
        known.Clear();
    }

    /// <summary>A horizontal or vertical rectangle plane of <paramref name="size"/> centred at <paramref name="centre"/>.</summary>
    public static ArPlaneData Plane(ulong id, Vector3 centre, Vector2 size, PlaneAlignment alignment = PlaneAlignment.HorizontalUp)
    {
        // A quarter turn about X takes the plane's up axis (0,1,0) to (0,0,1), so a wall faces +Z.
        var rotation = alignment == PlaneAlignment.Vertical ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2) : Quaternion.Identity;
        var h = size / 2;
        // Corners are relative to the centre: a size of (4, 4) gives (2,-2), (-2,-2), (-2,2),
        // (2,2).
        Vector2[] boundary = [new(h.X, -h.Y), new(-h.X, -h.Y), new(-h.X, h.Y), new(h.X, h.Y)];
        return new ArPlaneData(id, alignment, new ArPose(centre, rotation), size, Vector3.Zero, boundary);
    }

    public void Add(ArPlaneData d)
    {
        known.Add(d.id);
        pending.planesAdded.Add(d);
    }

    public void Change(ArPlaneData d) => pending.planesUpdated.Add(d);
    public void Remove(ulong id)
    {
        known.Remove(id);
        pending.planesRemoved.Add(id);
    }

    public void Update(float deltaTime, ArFrameChanges changes)
    {
        changes.planesAdded.AddRange(pending.planesAdded);
        changes.planesUpdated.AddRange(pending.planesUpdated);
        changes.planesRemoved.AddRange(pending.planesRemoved);
        pending.Clear();
    }
}
