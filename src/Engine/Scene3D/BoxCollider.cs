/*
 * Tests rays against a box in the collider's local space, using Bounds.Slabs for the entry
 * distance and face.
 */
using System.Numerics;

namespace Tarnwick.Engine;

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
        // A negative entry means the ray starts inside or past the box, which counts as no hit.
        if (!Bounds.Slabs(o, d, center - h, center + h, out var tNear, out var tFar, out var axis) || tNear < 0 || tFar < 0 || axis < 0) return false;
        t = tNear;
        var n = Vector3.Zero;
        // Moving towards +axis enters through the min face, so the normal points back along -axis.
        n[axis] = d[axis] > 0 ? -1f : 1f;
        normal = n;
        hit.triangleIndex = -1;
        return true;
    }
}
