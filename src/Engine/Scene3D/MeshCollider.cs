/*
 * Finds the nearest front-facing triangle that a ray crosses. Collider.Raycast passes the ray in
 * local space to RaycastLocal, then turns the result into world values. A test against the mesh
 * bounds comes first, so bounds that don't cover the current vertices lose hits.
 */
using System.Numerics;

namespace Tarnwick.Engine;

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
        // The padding gives a flat mesh, such as a quad, a box with some thickness.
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
            // The determinant is positive only when the ray runs against the counter-clockwise
            // normal, so this drops back faces and edge-on or degenerate triangles.
            if (det <= 1e-12f) continue;
            var inv = 1f / det;
            var tv = o - a;
            var u = Vector3.Dot(tv, pv) * inv;
            if (u < 0 || u > 1) continue;
            var qv = Vector3.Cross(tv, e1);
            var w = Vector3.Dot(d, qv) * inv;
            if (w < 0 || u + w > 1) continue;
            var tt = Vector3.Dot(e2, qv) * inv;
            // On equal distances the earlier triangle stays.
            if (tt < 0 || tt >= t) continue;
            t = tt;
            best = i;
            bu = u;
            bv = w;
        }
        if (best < 0) return false;
        Vector3 p0 = v[idx[best]], p1 = v[idx[best + 1]], p2 = v[idx[best + 2]];
        // Left unnormalised, since Raycast normalises after the world transform.
        normal = Vector3.Cross(p1 - p0, p2 - p0);
        // Index position 6 gives triangle 2.
        hit.triangleIndex = best / 3;
        hit.barycentricCoordinate = new Vector3(1 - bu - bv, bu, bv);
        var uv = mesh.uv;
        // Without one coordinate per vertex, textureCoord keeps the zero set by Raycast.
        if (uv.Length == v.Length)
            hit.textureCoord = uv[idx[best]] * (1 - bu - bv) + uv[idx[best + 1]] * bu + uv[idx[best + 2]] * bv;
        return true;
    }
}
