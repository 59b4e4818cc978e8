namespace Tarnwick.Engine;

/// <summary>
/// One reference image as the platform sees it: pose at the picture's centre, up along its normal,
/// forward towards its top; size in metres.
/// </summary>
public sealed record ArTrackedImageData(ulong id, string referenceName, ArPose pose, System.Numerics.Vector2 size, TrackingState trackingState);
