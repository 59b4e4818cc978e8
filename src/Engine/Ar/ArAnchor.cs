namespace Tarnwick.Engine;

/// <summary>Keeps its object fixed to the tracked world: tracking while a session runs, limited otherwise.</summary>
public sealed class ArAnchor : Component
{
    public TrackingState trackingState => ArSession.platform is { IsRunning: true } ? TrackingState.Tracking : TrackingState.Limited;

    /// <summary>The pose the anchor was made at.</summary>
    public ArPose pose { get; private set; }

    protected internal override void Awake() => pose = new ArPose(transform.position, transform.rotation);
}
