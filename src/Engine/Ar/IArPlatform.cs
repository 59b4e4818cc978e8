namespace Tarnwick.Engine;

/// <summary>
/// The device's AR framework as the engine uses it: a camera whose pose it tracks, planes and
/// reference images it finds, and a camera picture behind the AR content. The desktop supplies a
/// simulated one. Everything is called on the main thread, once per frame through <see cref="Update"/>.
/// </summary>
public interface IArPlatform
{
    bool IsRunning { get; }
    void Start();
    void Stop();
    /// <summary>Forgets every plane and image (each reported removed at the next update); keeps running.</summary>
    void Reset();

    PlaneDetectionMode requestedPlaneDetection { get; set; }
    /// <summary>The library image tracking looks for, or null for none.</summary>
    ArReferenceImageLibrary? imageLibrary { get; set; }
    bool imageTrackingEnabled { get; set; }
    /// <summary>Whether the camera picture is shown behind the AR content.</summary>
    bool backgroundVisible { get; set; }

    /// <summary>The tracked camera pose.</summary>
    ArPose cameraPose { get; }

    /// <summary>Advances tracking by <paramref name="deltaTime"/> and writes what changed into <paramref name="changes"/>.</summary>
    void Update(float deltaTime, ArFrameChanges changes);
}
