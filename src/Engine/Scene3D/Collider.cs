using System.Numerics;

namespace Tarnwick.Engine;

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
