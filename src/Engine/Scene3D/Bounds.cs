/*
 * Stores a box as centre plus half-size and derives its corners on demand, so moving the centre
 * shifts both corners together. Growing methods rebuild the box from new corners through
 * FromMinMax, while Transformed returns a new box and leaves this one alone. Slabs is the shared
 * ray routine: IntersectRay turns its parameters into a distance, and BoxCollider also uses the
 * entry axis to find the face hit.
 */
using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>An axis-aligned box by centre and half-size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    public Vector3 size { readonly get => extents * 2f; set => extents = value * 0.5f; }
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public void SetMinMax(Vector3 newMin, Vector3 newMax) => this = FromMinMax(newMin, newMax);

    /// <summary>
    /// A default box is a point at the origin, so growing one keeps the origin inside; start from a
    /// real point instead.
    /// </summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(min, point), Vector3.Max(max, point));

    public void Encapsulate(Bounds other)
    {
        Encapsulate(other.min);
        Encapsulate(other.max);
    }

    /// <summary>
    /// The amount is added to the full size, half on each side: size 2 expanded by 1 becomes 3.
    /// </summary>
    public void Expand(float amount) => extents += new Vector3(amount * 0.5f);

    public readonly bool Contains(Vector3 p) =>
        p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;

    public readonly bool Intersects(Bounds o) =>
        min.X <= o.max.X && max.X >= o.min.X && min.Y <= o.max.Y && max.Y >= o.min.Y && min.Z <= o.max.Z && max.Z >= o.min.Z;

    /// <summary>Distance along the ray to the box (0 when the origin is inside); false when it misses.</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        distance = 0;
        if (!Slabs(ray.origin, ray.direction, min, max, out var tNear, out var tFar, out _)) return false;
        // The whole box lies behind the origin.
        if (tFar < 0) return false;
        distance = Math.Max(tNear, 0);
        return true;
    }

    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, min, max);

    /// <summary>The axis-aligned box around this box after <paramref name="m"/> (rotations grow it).</summary>
    public readonly Bounds Transformed(Matrix4x4 m)
    {
        var c = Vector3.Transform(center, m);
        // Absolute matrix terms add up each axis's largest reach, so no corners are needed:
        // half-size (1, 1, 1) turned 45° about Z becomes about (1.41, 1.41, 1).
        var e = new Vector3(
            MathF.Abs(m.M11) * extents.X + MathF.Abs(m.M21) * extents.Y + MathF.Abs(m.M31) * extents.Z,
            MathF.Abs(m.M12) * extents.X + MathF.Abs(m.M22) * extents.Y + MathF.Abs(m.M32) * extents.Z,
            MathF.Abs(m.M13) * extents.X + MathF.Abs(m.M23) * extents.Y + MathF.Abs(m.M33) * extents.Z);
        return new Bounds(c, e * 2f);
    }

    /// <summary>Slab test: entry and exit parameters along o + t·d, and the axis (0..2) of entry.</summary>
    internal static bool Slabs(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float tNear, out float tFar, out int axis)
    {
        tNear = float.NegativeInfinity;
        tFar = float.PositiveInfinity;
        axis = -1;
        for (var i = 0; i < 3; i++)
        {
            var oi = o[i];
            var di = d[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                // A ray parallel to this slab can't cross its planes, so it misses unless it
                // already runs between them; this also avoids dividing by zero.
                if (oi < min[i] || oi > max[i]) return false;
                continue;
            }
            var t1 = (min[i] - oi) / di;
            var t2 = (max[i] - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            // The latest entry and earliest exit bound the overlap. From z = -5 along +Z, a box
            // spanning -1 to 1 gives 4, 6 and axis 2.
            if (t1 > tNear) { tNear = t1; axis = i; }
            if (t2 < tFar) tFar = t2;
            if (tNear > tFar) return false;
        }
        return true;
    }

    public readonly bool Equals(Bounds other) => center == other.center && extents == other.extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Bounds(center {center}, size {size})";
}
