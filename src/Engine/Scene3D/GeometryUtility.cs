using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>Frustum tests for culling and "is it in view" questions.</summary>
public static class GeometryUtility
{
    /// <summary>Six planes (left, right, bottom, top, near, far) facing inwards, from a camera's view-projection.</summary>
    public static Plane[] CalculateFrustumPlanes(Camera camera) => CalculateFrustumPlanes(camera.worldToCameraMatrix * camera.projectionMatrix);

    public static Plane[] CalculateFrustumPlanes(Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        // Rows of the column-vector form are the columns of System.Numerics' row-vector matrix.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        Vector4[] raw = [c4 + c1, c4 - c1, c4 + c2, c4 - c2, c4 + c3, c4 - c3];
        var planes = new Plane[6];
        for (var i = 0; i < 6; i++) planes[i] = Plane.Normalize(new Plane(raw[i].X, raw[i].Y, raw[i].Z, raw[i].W));
        return planes;
    }

    /// <summary>True when the box is at least partly inside every plane.</summary>
    public static bool TestPlanesAABB(ReadOnlySpan<Plane> planes, Bounds bounds)
    {
        foreach (var p in planes)
        {
            var n = p.Normal;
            var r = bounds.extents.X * MathF.Abs(n.X) + bounds.extents.Y * MathF.Abs(n.Y) + bounds.extents.Z * MathF.Abs(n.Z);
            if (Vector3.Dot(n, bounds.center) + p.D < -r) return false;
        }
        return true;
    }
}
