using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// Keeps the plane object's mesh in step with its outline: the boundary points, then the centre as
/// the last vertex, in triangles fanned from the centre and facing along the normal.
/// </summary>
public sealed class ArPlaneMeshVisualizer : Component
{
    public Mesh? mesh { get; private set; }

    public void UpdateMesh()
    {
        if (GetComponent<ArPlane>() is not { } plane) return;
        var filter = GetComponent<MeshFilter>() ?? sceneObject.AddComponent<MeshFilter>();
        mesh ??= new Mesh { name = "Plane " + plane.trackableId.ToString("X", System.Globalization.CultureInfo.InvariantCulture) };
        filter.sharedMesh = mesh;
        BuildFan(mesh, plane.boundary, plane.centerInPlaneSpace);
    }

    /// <summary>Fills <paramref name="into"/> with the fan over <paramref name="boundary"/>; fewer than three points give no triangles.</summary>
    public static void BuildFan(Mesh into, IReadOnlyList<Vector2> boundary, Vector3 centre)
    {
        var n = boundary.Count;
        var verts = new Vector3[n + 1];
        var normals = new Vector3[n + 1];
        var uvs = new Vector2[n + 1];
        for (var i = 0; i < n; i++)
        {
            verts[i] = new Vector3(boundary[i].X, 0, boundary[i].Y);
            uvs[i] = boundary[i];
            normals[i] = Vector3.UnitY;
        }
        verts[n] = centre;
        uvs[n] = new Vector2(centre.X, centre.Z);
        normals[n] = Vector3.UnitY;
        var tris = new List<int>(n * 3);
        if (n >= 3)
            for (var i = 0; i < n; i++)
            {
                int a = i, b = (i + 1) % n;
                var up = Vector3.Cross(verts[a] - centre, verts[b] - centre).Y;
                // Counter-clockwise seen from above is the front face.
                if (up > 0) tris.AddRange([n, a, b]);
                else tris.AddRange([n, b, a]);
            }
        into.SetTriangles([], []);
        into.vertices = verts;
        into.normals = normals;
        into.uv = uvs;
        into.triangles = tris.ToArray();
    }
}
