/*
 * Pairs a position with a rotation and derives the world axes by rotating unit vectors.
 */
using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>A position and rotation in world space.</summary>
public readonly record struct ArPose(Vector3 position, Quaternion rotation)
{
    public static readonly ArPose identity = new(Vector3.Zero, Quaternion.Identity);

    /// <summary>
    /// Local forward is -Z: a +90° turn about Y takes it to -X.
    /// </summary>
    public Vector3 forward => Vector3.Transform(-Vector3.UnitZ, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
}
