/*
 * Wraps an IArPlatform so that a bench can add planes of its own to a frame's changes while the
 * wrapped platform keeps all the state; only Reset and Update can be overridden.
 */
using Tarnwick.Engine;

namespace Tarnwick.Bench.Ar;

/// <summary>An AR platform that passes everything to another; a bench overrides the updates it adds to.</summary>
abstract class ForwardingArPlatform(IArPlatform inner) : IArPlatform
{
    public bool IsRunning => inner.IsRunning;
    public void Start() => inner.Start();
    public void Stop() => inner.Stop();
    /// <summary>
    /// Virtual so that a wrapper which reports something once can clear its flag and report it
    /// again after a reset.
    /// </summary>
    public virtual void Reset() => inner.Reset();
    public PlaneDetectionMode requestedPlaneDetection { get => inner.requestedPlaneDetection; set => inner.requestedPlaneDetection = value; }
    public ArReferenceImageLibrary? imageLibrary { get => inner.imageLibrary; set => inner.imageLibrary = value; }
    public bool imageTrackingEnabled { get => inner.imageTrackingEnabled; set => inner.imageTrackingEnabled = value; }
    public bool backgroundVisible { get => inner.backgroundVisible; set => inner.backgroundVisible = value; }
    public ArPose cameraPose => inner.cameraPose;
    /// <summary>
    /// An override calls this first, then appends to the same changes object.
    /// </summary>
    public virtual void Update(float deltaTime, ArFrameChanges changes) => inner.Update(deltaTime, changes);
}
