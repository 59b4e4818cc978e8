/*
 * Keeps a ray's direction at unit length, so a distance passed to GetPoint is a true length.
 */
using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>A half-line from <see cref="origin"/> along the unit vector <see cref="direction"/>.</summary>
public readonly struct Ray
{
    public readonly Vector3 origin;
    public readonly Vector3 direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        var len = direction.Length();
        // A zero, infinite or NaN direction becomes zero, which IsValid reports.
        this.direction = len > 0 && float.IsFinite(len) ? direction / len : Vector3.Zero;
    }

    public Vector3 GetPoint(float distance) => origin + direction * distance;

    /// <summary>
    /// One NaN or infinite coordinate makes the sum non-finite, so a single test covers all three.
    /// </summary>
    public bool IsValid => direction != Vector3.Zero && float.IsFinite(origin.X + origin.Y + origin.Z);

    public override string ToString() => $"Ray({origin} -> {direction})";
}
