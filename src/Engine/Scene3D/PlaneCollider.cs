using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// A flat rectangle in the object's local XZ plane, facing +Y (the built-in plane's shape, 10×10 by default).
/// A size of zero on both axes makes it endless. Rays hit only its upper face unless <see cref="doubleSided"/>.
/// </summary>
public sealed class PlaneCollider : Collider
{
    public Vector3 center;
    public Vector2 size = new(10f, 10f);
    public bool doubleSided;

    bool Endless => size.X <= 0 && size.Y <= 0;

    public override Bounds bounds
    {
        get
        {
            if (Endless) return new Bounds(transform.position, new Vector3(float.PositiveInfinity));
            return new Bounds(center, new Vector3(size.X, 0, size.Y)).Transformed(transform.localToWorldMatrix);
        }
    }

    protected override bool RaycastLocal(Vector3 o, Vector3 d, out float t, out Vector3 normal, ref RaycastHit hit)
    {
        t = 0;
        normal = Vector3.UnitY;
        var height = o.Y - center.Y;
        if (MathF.Abs(d.Y) < 1e-12f) return false;
        if (!doubleSided && (height < 0 || d.Y > 0)) return false;
        t = -height / d.Y;
        if (t < 0) return false;
        var p = o + d * t;
        if (!Endless && (MathF.Abs(p.X - center.X) > size.X * 0.5f || MathF.Abs(p.Z - center.Z) > size.Y * 0.5f)) return false;
        if (height < 0) normal = -Vector3.UnitY;
        hit.triangleIndex = -1;
        return true;
    }
}
