using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// Triangle geometry on the CPU: positions, normals, texture coordinates (v down, as glTF), optional
/// colours, and indices split into sub-meshes (one material each). Front faces wind counter-clockwise.
/// The renderer uploads lazily and re-uploads when <see cref="Version"/> changes.
/// </summary>
public sealed partial class Mesh
{
    public string name = "";
    Vector3[] verts = [];
    Vector3[] norms = [];
    Vector2[] uvs = [];
    Color[]? cols;
    int[] tris = [];
    readonly List<SubMesh> subMeshes = new();

    public Bounds bounds;
    public int Version { get; private set; }

    /// <summary>Owned by the renderer: its upload of this mesh, or null.</summary>
    public object? GpuHandle { get; set; }
    public int GpuVersion { get; set; } = -1;

    public Vector3[] vertices
    {
        get => verts;
        set
        {
            verts = value ?? [];
            RecalculateBounds();
            Version++;
        }
    }

    public Vector3[] normals { get => norms; set { norms = value ?? []; Version++; } }
    public Vector2[] uv { get => uvs; set { uvs = value ?? []; Version++; } }
    public Color[]? colors { get => cols; set { cols = value; Version++; } }

    public int vertexCount => verts.Length;

    /// <summary>All indices; setting them makes one sub-mesh over the whole list.</summary>
    public int[] triangles
    {
        get => tris;
        set => SetTriangles(value ?? [], [new SubMesh(0, value?.Length ?? 0)]);
    }

    public int subMeshCount => subMeshes.Count;
    public IReadOnlyList<SubMesh> SubMeshes => subMeshes;
    public SubMesh GetSubMesh(int index) => subMeshes[index];
    public ReadOnlySpan<int> GetIndices(int subMesh) => tris.AsSpan(subMeshes[subMesh].indexStart, subMeshes[subMesh].indexCount);

    /// <summary>Sets the index list and its split into sub-meshes; every index must name a vertex.</summary>
    public void SetTriangles(int[] indices, IReadOnlyList<SubMesh> parts)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException("Index count must be a multiple of 3.", nameof(indices));
        foreach (var i in indices)
            if ((uint)i >= (uint)verts.Length) throw new ArgumentException($"Index {i} is outside the {verts.Length} vertices.", nameof(indices));
        foreach (var p in parts)
            if (p.indexStart < 0 || p.indexCount < 0 || p.indexStart + p.indexCount > indices.Length || p.indexCount % 3 != 0)
                throw new ArgumentException($"Sub-mesh {p} does not fit {indices.Length} indices.", nameof(parts));
        tris = indices;
        subMeshes.Clear();
        subMeshes.AddRange(parts);
        RecalculateBounds();
        Version++;
    }

    public void RecalculateBounds()
    {
        if (verts.Length == 0) { bounds = default; return; }
        Vector3 min = verts[0], max = verts[0];
        foreach (var v in verts)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted sum of its faces' normals.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[verts.Length];
        for (var i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            var face = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (var i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
    }

    /// <summary>Call after changing the arrays in place.</summary>
    public void MarkChanged()
    {
        RecalculateBounds();
        Version++;
    }

    public override string ToString() => $"Mesh '{name}' ({verts.Length} vertices, {tris.Length / 3} triangles)";
}
