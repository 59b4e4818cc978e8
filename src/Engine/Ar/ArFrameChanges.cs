/*
 * Carries one step's plane and image changes from the platform to the managers through a single
 * instance that ArSession clears, has the platform fill, and passes on to each kind of manager
 * when that kind has entries.
 */
namespace Tarnwick.Engine;

/// <summary>What changed in the tracked world since the last frame.</summary>
public sealed class ArFrameChanges
{
    public readonly List<ArPlaneData> planesAdded = new();
    public readonly List<ArPlaneData> planesUpdated = new();
    public readonly List<ulong> planesRemoved = new();
    public readonly List<ArTrackedImageData> imagesAdded = new();
    public readonly List<ArTrackedImageData> imagesUpdated = new();
    public readonly List<ulong> imagesRemoved = new();

    public bool HasPlaneChanges => planesAdded.Count + planesUpdated.Count + planesRemoved.Count > 0;
    public bool HasImageChanges => imagesAdded.Count + imagesUpdated.Count + imagesRemoved.Count > 0;

    /// <summary>
    /// Empties the lists in place, so a receiver that keeps entries beyond the step must copy them
    /// out.
    /// </summary>
    public void Clear()
    {
        planesAdded.Clear();
        planesUpdated.Clear();
        planesRemoved.Clear();
        imagesAdded.Clear();
        imagesUpdated.Clear();
        imagesRemoved.Clear();
    }
}
