using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>Where a ray met a collider, in world space.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider collider;
    /// <summary>The triangle hit on a <see cref="MeshCollider"/>, else -1.</summary>
    public int triangleIndex;
    public Vector3 barycentricCoordinate;
    /// <summary>Interpolated texture coordinate on a <see cref="MeshCollider"/> whose mesh has them.</summary>
    public Vector2 textureCoord;

    public readonly Transform transform => collider.transform;
    public readonly SceneObject sceneObject => collider.sceneObject;
}

/// <summary>
/// A shape that rays can hit. Tests run in the collider's local space, so the object's world
/// rotation, scale and parents apply; enabled colliders of active objects are listed for <see cref="Physics"/>.
/// </summary>
public abstract class Collider : Component
{
    static readonly List<Collider> enabledColliders = new();

    static Collider() => Runtime.RegisterReset(enabledColliders.Clear);

    internal static IReadOnlyList<Collider> All => enabledColliders;

    /// <summary>World-space box around the shape.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>This collider alone, ignoring layers; a ray starting inside a solid shape does not hit it.</summary>
    public virtual bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!ray.IsValid) return false;
        var toWorld = transform.localToWorldMatrix;
        if (!Matrix4x4.Invert(toWorld, out var toLocal)) return false;
        var o = Vector3.Transform(ray.origin, toLocal);
        var d = Vector3.TransformNormal(ray.direction, toLocal);
        // The local direction is not normalised, so the parameter t stays a world distance.
        if (!RaycastLocal(o, d, out var t, out var n, ref hit) || t < 0 || t > maxDistance) return false;
        var wn = Vector3.TransformNormal(n, Matrix4x4.Transpose(toLocal));
        hit.point = ray.GetPoint(t);
        hit.normal = wn.LengthSquared() > 0 ? Vector3.Normalize(wn) : -ray.direction;
        hit.distance = t;
        hit.collider = this;
        return true;
    }

    /// <summary>
    /// Hit along o + t·d in local space: parameter and local normal; may fill mesh details of <paramref name="hit"/>.
    /// Shapes that are not affine in local space (a sphere that stays round) override <see cref="Raycast"/> instead.
    /// </summary>
    protected virtual bool RaycastLocal(Vector3 o, Vector3 d, out float t, out Vector3 normal, ref RaycastHit hit)
    {
        t = 0;
        normal = default;
        return false;
    }


    protected internal override void OnEnable() => enabledColliders.Add(this);
    protected internal override void OnDisable() => enabledColliders.Remove(this);
}

public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    public override Bounds bounds => new Bounds(center, size).Transformed(transform.localToWorldMatrix);

    protected override bool RaycastLocal(Vector3 o, Vector3 d, out float t, out Vector3 normal, ref RaycastHit hit)
    {
        t = 0;
        normal = default;
        var h = Vector3.Abs(size) * 0.5f;
        if (!Bounds.Slabs(o, d, center - h, center + h, out var tNear, out var tFar, out var axis) || tNear < 0 || tFar < 0 || axis < 0) return false;
        t = tNear;
        var n = Vector3.Zero;
        n[axis] = d[axis] > 0 ? -1f : 1f;
        normal = n;
        hit.triangleIndex = -1;
        return true;
    }
}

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
        if (cc <= 0) return false;
        var disc = b * b - cc;
        if (disc < 0 || r <= 0) return false;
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

/// <summary>The triangles of a mesh (its object's <see cref="MeshFilter"/> mesh unless set); back faces are not hit.</summary>
public sealed class MeshCollider : Collider
{
    public Mesh? sharedMesh;

    Mesh? UsedMesh => sharedMesh ?? GetComponent<MeshFilter>()?.sharedMesh;

    public override Bounds bounds =>
        UsedMesh is { } m ? m.bounds.Transformed(transform.localToWorldMatrix) : new Bounds(transform.position, default);

    protected override bool RaycastLocal(Vector3 o, Vector3 d, out float t, out Vector3 normal, ref RaycastHit hit)
    {
        t = float.PositiveInfinity;
        normal = default;
        var mesh = UsedMesh;
        if (mesh is null || mesh.vertexCount == 0) return false;
        var b = mesh.bounds;
        if (!Bounds.Slabs(o, d, b.min - new Vector3(1e-4f), b.max + new Vector3(1e-4f), out _, out var far, out _) || far < 0) return false;
        var v = mesh.vertices;
        var idx = mesh.triangles;
        var best = -1;
        float bu = 0, bv = 0;
        for (var i = 0; i + 2 < idx.Length; i += 3)
        {
            Vector3 a = v[idx[i]], e1 = v[idx[i + 1]] - a, e2 = v[idx[i + 2]] - a;
            var pv = Vector3.Cross(d, e2);
            var det = Vector3.Dot(e1, pv);
            if (det <= 1e-12f) continue;
            var inv = 1f / det;
            var tv = o - a;
            var u = Vector3.Dot(tv, pv) * inv;
            if (u < 0 || u > 1) continue;
            var qv = Vector3.Cross(tv, e1);
            var w = Vector3.Dot(d, qv) * inv;
            if (w < 0 || u + w > 1) continue;
            var tt = Vector3.Dot(e2, qv) * inv;
            if (tt < 0 || tt >= t) continue;
            t = tt;
            best = i;
            bu = u;
            bv = w;
        }
        if (best < 0) return false;
        Vector3 p0 = v[idx[best]], p1 = v[idx[best + 1]], p2 = v[idx[best + 2]];
        normal = Vector3.Cross(p1 - p0, p2 - p0);
        hit.triangleIndex = best / 3;
        hit.barycentricCoordinate = new Vector3(1 - bu - bv, bu, bv);
        var uv = mesh.uv;
        if (uv.Length == v.Length)
            hit.textureCoord = uv[idx[best]] * (1 - bu - bv) + uv[idx[best + 1]] * bu + uv[idx[best + 2]] * bv;
        return true;
    }
}
