using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;
using GltfMaterial = SharpGLTF.Schema2.Material;

namespace Tarnwick.ArSim;

/// <summary>The few pieces the demo's GLB models are built of: boxes and the accessors of their meshes.</summary>
public static class GlbMeshes
{
    /// <summary>A box of <paramref name="size"/> centred at <paramref name="centre"/> under <paramref name="parent"/>, one flat-shaded quad a side.</summary>
    public static void Box(ModelRoot model, Node parent, string name, GltfMaterial material, Vector3 centre, Vector3 size)
    {
        var h = size / 2;
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<ushort>();
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var start = (ushort)positions.Count;
            foreach (var (a, b) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                positions.Add((n + u * a + v * b) * h);
                normals.Add(n);
            }
            indices.AddRange([start, (ushort)(start + 1), (ushort)(start + 2), start, (ushort)(start + 2), (ushort)(start + 3)]);
        }
        var mesh = model.CreateMesh(name);
        var prim = mesh.CreatePrimitive();
        prim.Material = material;
        prim.SetVertexAccessor("POSITION", Vectors(model, [.. positions]));
        prim.SetVertexAccessor("NORMAL", Vectors(model, [.. normals]));
        prim.SetIndexAccessor(Indices(model, [.. indices]));
        var node = parent.CreateNode(name);
        node.Mesh = mesh;
        node.LocalTransform = new SharpGLTF.Transforms.AffineTransform(Vector3.One, Quaternion.Identity, centre);
    }

    /// <summary>The values as glTF stores them: the vector types are packed floats, little-endian on every machine this runs on.</summary>
    static byte[] AsBytes<T>(T[] values) where T : struct => MemoryMarshal.AsBytes(values.AsSpan()).ToArray();

    public static Accessor Vectors(ModelRoot model, Vector3[] v)
    {
        var acc = model.CreateAccessor();
        acc.SetVertexData(model.UseBufferView(AsBytes(v)), 0, v.Length, SharpGLTF.Memory.AttributeFormat.Float3);
        return acc;
    }

    public static Accessor Uvs(ModelRoot model, Vector2[] v)
    {
        var acc = model.CreateAccessor();
        acc.SetVertexData(model.UseBufferView(AsBytes(v)), 0, v.Length, SharpGLTF.Memory.AttributeFormat.Float2);
        return acc;
    }

    public static Accessor Indices(ModelRoot model, ushort[] indices)
    {
        var acc = model.CreateAccessor();
        acc.SetIndexData(model.UseBufferView(AsBytes(indices)), 0, indices.Length, IndexEncodingType.UNSIGNED_SHORT);
        return acc;
    }
}
