/*
 * Tests rays against a sphere directly in world space, overriding Raycast itself. The bounds and
 * the ray test share WorldSphere, so both follow the same scaled centre and radius.
 */
using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>A sphere that stays round: its radius is scaled by the largest axis of the world scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    (Vector3 c, float r) WorldSphere
    {
        get
        {
            var m = transform.localToWorldMatrix;
            // The first three matrix rows are the scaled axes, so their lengths are the scales:
            // (1, 3, 2) turns radius 0.5 into 1.5.
            var s = MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));
            return (Vector3.Transform(center, m), MathF.Abs(radius) * s);
        }
    }

    public override Bounds bounds
    {
        get
        {
            var (c, r) = WorldSphere;
            return new Bounds(c, new Vector3(r * 2f));
        }
    }

    public override bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!ray.IsValid) return false;
        var (c, r) = WorldSphere;
        var oc = ray.origin - c;
        var b = Vector3.Dot(oc, ray.direction);
        var cc = oc.LengthSquared() - r * r;
        // A ray starting inside or on the sphere does not hit it.
        if (cc <= 0) return false;
        var disc = b * b - cc;
        if (disc < 0 || r <= 0) return false;
        // Takes the nearer root. With radius 1 and a start 5 units from the centre, aimed at it, b
        // is -5, cc 24 and disc 1, so t is 4.
        var t = -b - MathF.Sqrt(disc);
        if (t < 0 || t > maxDistance) return false;
        hit.point = ray.GetPoint(t);
        hit.normal = Vector3.Normalize(hit.point - c);
        hit.distance = t;
        hit.collider = this;
        hit.triangleIndex = -1;
        return true;
    }
}
