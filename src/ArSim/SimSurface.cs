using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.ArSim;

/// <summary>
/// A flat rectangle of the simulated world. Its pose's up axis is the surface normal; it spans
/// <see cref="size"/> along local X and Z. A picture (grey, rows top-down) maps u along +X and v
/// along +Z, so the picture's top edge lies towards local -Z, the pose's forward.
/// </summary>
public sealed class SimSurface
{
    public required string name { get; init; }
    public SimSurfaceKind kind { get; init; }
    public required ArPose pose { get; init; }
    public Vector2 size { get; init; }
    /// <summary>Grey level (0..255) where there is no picture.</summary>
    public byte tone { get; init; } = 160;
    /// <summary>Grey picture, <see cref="pictureWidth"/> × <see cref="pictureHeight"/>, or null.</summary>
    public byte[]? picture { get; init; }
    public int pictureWidth { get; init; }
    public int pictureHeight { get; init; }
    /// <summary>Size of a checker square in metres for untextured surfaces (0 for none).</summary>
    public float checker { get; init; }

    public Vector3 normal => pose.up;
    public Vector3 center => pose.position;
    public Vector3 axisX => pose.right;
    /// <summary>Local +Z in world space (towards the picture's bottom).</summary>
    public Vector3 axisZ => -pose.forward;

    public PlaneAlignment alignment
    {
        get
        {
            var y = normal.Y;
            if (y > 0.95f) return PlaneAlignment.HorizontalUp;
            if (y < -0.95f) return PlaneAlignment.HorizontalDown;
            if (MathF.Abs(y) < 0.05f) return PlaneAlignment.Vertical;
            return PlaneAlignment.NotAxisAligned;
        }
    }

    /// <summary>World point at local (x, z).</summary>
    public Vector3 PointAt(float x, float z) => center + axisX * x + axisZ * z;

    /// <summary>The four corners, counter-clockwise seen from the front.</summary>
    public Vector3[] Corners()
    {
        var h = size * 0.5f;
        return [PointAt(-h.X, -h.Y), PointAt(-h.X, h.Y), PointAt(h.X, h.Y), PointAt(h.X, -h.Y)];
    }

    /// <summary>Distance along the ray to the surface rectangle (either face), or false when it misses.</summary>
    public bool Intersect(Vector3 origin, Vector3 direction, out float distance)
    {
        distance = 0;
        var denom = Vector3.Dot(normal, direction);
        if (MathF.Abs(denom) < 1e-9f) return false;
        var t = Vector3.Dot(normal, center - origin) / denom;
        if (t <= 0) return false;
        var p = origin + direction * t - center;
        if (MathF.Abs(Vector3.Dot(p, axisX)) > size.X * 0.5f || MathF.Abs(Vector3.Dot(p, axisZ)) > size.Y * 0.5f) return false;
        distance = t;
        return true;
    }
}
