using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// What the platform knows of one plane at one moment. The pose's up axis is the plane's normal;
/// <see cref="boundary"/> is a convex outline in the plane's local XZ space, around <see cref="centerLocal"/>.
/// </summary>
public sealed record ArPlaneData(ulong id, PlaneAlignment alignment, ArPose pose, Vector2 size, Vector3 centerLocal, Vector2[] boundary)
{
    public Vector3 normal => pose.up;
    public Vector3 center => pose.position + Vector3.Transform(centerLocal, pose.rotation);
}
