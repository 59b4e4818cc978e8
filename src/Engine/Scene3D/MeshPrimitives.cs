/*
 * Generates simple textured meshes in code, a new one on each call. Each shape method adds
 * vertices and triangles to its own MeshBuilder, either through Grid for flat faces or directly
 * for the sphere, and Build then turns the lists into a Mesh. Triangles refer to vertices by their
 * position in those lists, and their counter-clockwise order decides which side is the front for
 * MeshCollider.
 */
using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>Built-in meshes: unit cube and sphere at the origin, a 10×10 floor plane facing +Y, a unit quad facing +Z.</summary>
public static class MeshPrimitives
{
    public static Mesh CreateCube(float size = 1f)
    {
        var h = size * 0.5f;
        var b = new MeshBuilder();
        // (normal, u axis, v axis) with u × v = normal, so each face winds counter-clockwise seen from outside.
        (Vector3 n, Vector3 u, Vector3 v)[] faces =
        [
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        ];
        // Faces share no vertices, which keeps the edges hard: 6 × 4 = 24 vertices and 36 indices.
        foreach (var (n, u, v) in faces) b.Grid(n * h, u * h, v * h, n, 1);
        return b.Build("Cube");
    }

    public static Mesh CreatePlane(float size = 10f, int segments = 10)
    {
        var h = size * 0.5f;
        var b = new MeshBuilder();
        // X × -Z = +Y, so the front faces up. Ten segments give 11 × 11 = 121 vertices and 200
        // triangles.
        b.Grid(Vector3.Zero, Vector3.UnitX * h, -Vector3.UnitZ * h, Vector3.UnitY, Math.Max(1, segments));
        return b.Build("Plane");
    }

    public static Mesh CreateQuad(float size = 1f)
    {
        var h = size * 0.5f;
        var b = new MeshBuilder();
        b.Grid(Vector3.Zero, Vector3.UnitX * h, Vector3.UnitY * h, Vector3.UnitZ, 1);
        return b.Build("Quad");
    }

    public static Mesh CreateSphere(float radius = 0.5f, int longitude = 24, int latitude = 16)
    {
        longitude = Math.Max(3, longitude);
        // With a latitude of 1, the two pole tests below would drop every triangle.
        latitude = Math.Max(2, latitude);
        var b = new MeshBuilder();
        for (var j = 0; j <= latitude; j++)
        {
            var theta = MathF.PI * j / latitude;
            // The last column repeats the first position with u = 1, so the texture does not run
            // backwards across the seam.
            for (var i = 0; i <= longitude; i++)
            {
                var phi = 2f * MathF.PI * i / longitude;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), -MathF.Sin(theta) * MathF.Sin(phi));
                b.Vertex(n * radius, n, new Vector2(i / (float)longitude, j / (float)latitude));
            }
        }
        var row = longitude + 1;
        for (var j = 0; j < latitude; j++)
            for (var i = 0; i < longitude; i++)
            {
                int a = j * row + i, c = a + row;
                // In the top row a and a + 1 meet at the pole, and in the bottom row c and c + 1
                // do, so the triangle without area is skipped. The defaults leave 24 × 30 = 720
                // triangles.
                if (j > 0) b.Triangle(a, c, a + 1);
                if (j < latitude - 1) b.Triangle(a + 1, c, c + 1);
            }
        return b.Build("Sphere");
    }

    /// <summary>
    /// Any value not named here gives a quad.
    /// </summary>
    public static Mesh Create(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => CreateCube(),
        PrimitiveType.Sphere => CreateSphere(),
        PrimitiveType.Plane => CreatePlane(),
        _ => CreateQuad(),
    };

    sealed class MeshBuilder
    {
        readonly List<Vector3> positions = new();
        readonly List<Vector3> normals = new();
        readonly List<Vector2> uvs = new();
        readonly List<int> indices = new();

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            positions.Add(p);
            normals.Add(n);
            uvs.Add(uv);
            return positions.Count - 1;
        }

        public void Triangle(int a, int b, int c)
        {
            indices.Add(a);
            indices.Add(b);
            indices.Add(c);
        }

        /// <summary>A flat grid centred at <paramref name="c"/> spanning ±u and ±v; texture v runs down from the +v edge.</summary>
        public void Grid(Vector3 c, Vector3 u, Vector3 v, Vector3 n, int segments)
        {
            // Indices count from here, so several grids can share one builder; the cube's second
            // face starts at 4.
            var start = positions.Count;
            for (var j = 0; j <= segments; j++)
                for (var i = 0; i <= segments; i++)
                {
                    float s = i / (float)segments, t = j / (float)segments;
                    Vertex(c + u * (2 * s - 1) + v * (2 * t - 1), n, new Vector2(s, 1 - t));
                }
            var row = segments + 1;
            for (var j = 0; j < segments; j++)
                for (var i = 0; i < segments; i++)
                {
                    var a = start + j * row + i;
                    // Counter-clockwise seen from the u × v side, so n must point that way too.
                    // One segment from start 0 gives (0, 1, 3) and (0, 3, 2).
                    Triangle(a, a + 1, a + row + 1);
                    Triangle(a, a + row + 1, a + row);
                }
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh { name = name, vertices = positions.ToArray(), normals = normals.ToArray(), uv = uvs.ToArray() };
            // Must follow the vertices, because SetTriangles throws on an index outside the
            // current vertex array.
            mesh.triangles = indices.ToArray();
            return mesh;
        }
    }
}
