/*
 * Checks the built-in mesh shapes, mesh bookkeeping, loading of glTF models, quality levels and
 * screen capture without a window. The loading tests build a small model in memory with
 * BuildModel, write it as GLB or glTF, read it back through ModelAsset or Model, and compare the
 * result with numbers known from its construction. AddPrimitive and Accessor pack the vertex data
 * as raw bytes for it. Failure cases expect a null or false answer together with a log entry, not
 * an exception.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using Tarnwick.Engine;
using Tarnwick.Testing;
using EngineMaterial = Tarnwick.Engine.Material;
using EngineMesh = Tarnwick.Engine.Mesh;
using EnginePrimitive = Tarnwick.Engine.PrimitiveType;

namespace Tarnwick.Engine.Tests.Scene3D;

[Collection("Engine")]
public sealed class MeshAndModelTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// A cube has 6 faces of 4 vertices. The sphere is a grid of 24 by 16 cells with 25 × 17
    /// points; its two pole rows give one triangle a cell and the other 14 rows two, 720 in total.
    /// The plane has 11 × 11 points and 10 × 10 cells of two triangles.
    /// </summary>
    [Theory]
    [InlineData(EnginePrimitive.Cube, 24, 12)]
    [InlineData(EnginePrimitive.Sphere, 25 * 17, 24 * 2 + 24 * 14 * 2)]
    [InlineData(EnginePrimitive.Plane, 121, 200)]
    [InlineData(EnginePrimitive.Quad, 4, 2)]
    public void Primitives_wind_counter_clockwise_towards_their_normals(EnginePrimitive type, int vertices, int triangles)
    {
        var m = MeshPrimitives.Create(type);
        Assert.Equal(vertices, m.vertexCount);
        Assert.Equal(triangles, m.triangles.Length / 3);
        for (var i = 0; i < m.triangles.Length; i += 3)
        {
            Vector3 a = m.vertices[m.triangles[i]], b = m.vertices[m.triangles[i + 1]], c = m.vertices[m.triangles[i + 2]];
            // For counter-clockwise corners this vector points to the side they are seen from.
            // Only the sign of the dot product matters, so nothing is normalized; a triangle
            // without area gives 0 and fails too.
            var face = Vector3.Cross(b - a, c - a);
            var n = m.normals[m.triangles[i]] + m.normals[m.triangles[i + 1]] + m.normals[m.triangles[i + 2]];
            Assert.True(Vector3.Dot(face, n) > 0, $"{type} triangle {i / 3} faces inwards");
        }
    }

    [Fact]
    public void Mesh_refuses_indices_outside_its_vertices_and_tracks_changes()
    {
        var m = new EngineMesh { vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
        // Three vertices allow indices 0 to 2, so 3 is the first one out of range.
        Assert.Throws<ArgumentException>(() => m.triangles = [0, 1, 3]);
        // Read after the refused assignment, so the change measured below belongs to the accepted
        // one.
        var v = m.Version;
        m.triangles = [0, 1, 2];
        Assert.NotEqual(v, m.Version);
        // Bounds takes centre and size: corners (0,0,0) and (1,1,0) give centre (0.5, 0.5, 0) and
        // size (1, 1, 0).
        Assert.Equal(new Bounds(new Vector3(0.5f, 0.5f, 0), new Vector3(1, 1, 0)), m.bounds);
        m.RecalculateNormals();
        Assert.Equal(Vector3.UnitZ, m.normals[0]);
    }

    /// <summary>
    /// Encodes a 2×2 opaque picture of one colour, so a decoded texture can be recognised by its
    /// first byte.
    /// </summary>
    static byte[] Png(byte r, byte g, byte b)
    {
        var t = new Texture2D(2, 2);
        for (var i = 0; i < t.Pixels.Length; i += 4) (t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2], t.Pixels[i + 3]) = (r, g, b, 255);
        return t.EncodeToPNG();
    }

    /// <summary>A model with a textured two-primitive mesh under a moved, scaled parent node, and an untextured triangle.</summary>
    static ModelRoot BuildModel()
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Scene");
        var textured = model.CreateMaterial("Painted");
        textured.InitializePBRMetallicRoughness();
        textured.FindChannel("BaseColor")!.Value.SetTexture(0, model.UseImage(new SharpGLTF.Memory.MemoryImage(Png(200, 10, 10))));
        var plain = model.CreateMaterial("Plain");
        plain.InitializeUnlit();
        // The channel is a struct, so its Color can be set only through a local variable, not
        // directly on Value.
        var plainColour = plain.FindChannel("BaseColor")!.Value;
        plainColour.Color = new Vector4(0.5f, 0.5f, 0.5f, 1f);

        var quadMesh = model.CreateMesh("Quad");
        // The two primitives are the halves of one square from -1 to 1. The second has no normals,
        // which makes the loader compute them.
        AddPrimitive(model, quadMesh, textured, [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0)], withNormals: true);
        AddPrimitive(model, quadMesh, plain, [new(-1, -1, 0), new(1, 1, 0), new(-1, 1, 0)], withNormals: false);
        var triMesh = model.CreateMesh("Tri");
        AddPrimitive(model, triMesh, plain, [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], withNormals: true);

        var parent = scene.CreateNode("Parent");
        parent.LocalTransform = new SharpGLTF.Transforms.AffineTransform(new Vector3(2, 2, 2), Quaternion.Identity, new Vector3(10, 0, 0));
        parent.CreateNode("QuadNode").Mesh = quadMesh;
        scene.CreateNode("TriNode").Mesh = triMesh;
        return model;
    }

    /// <summary>
    /// Adds one triangle with its own buffers. The index data is fixed at three entries, so
    /// positions must hold exactly three points.
    /// </summary>
    static void AddPrimitive(ModelRoot model, SharpGLTF.Schema2.Mesh mesh, SharpGLTF.Schema2.Material material, Vector3[] positions, bool withNormals)
    {
        var prim = mesh.CreatePrimitive();
        prim.Material = material;
        prim.SetVertexAccessor("POSITION", Accessor(model, positions));
        if (withNormals) prim.SetVertexAccessor("NORMAL", Accessor(model, positions.Select(_ => Vector3.UnitZ).ToArray()));
        // Maps -1..1 to 0..1 with v running down, as glTF has it: (-1, -1) becomes (0, 1) and (1,
        // 1) becomes (1, 0).
        var uvBytes = positions.SelectMany(p => BitConverter.GetBytes((p.X + 1) / 2).Concat(BitConverter.GetBytes((1 - p.Y) / 2))).ToArray();
        var uvAcc = model.CreateAccessor();
        uvAcc.SetVertexData(model.UseBufferView(uvBytes), 0, positions.Length, SharpGLTF.Memory.AttributeFormat.Float2);
        prim.SetVertexAccessor("TEXCOORD_0", uvAcc);
        // The indices 0, 1 and 2 as 16-bit numbers, low byte first.
        var idxBytes = new byte[] { 0, 0, 1, 0, 2, 0 };
        var idx = model.CreateAccessor();
        idx.SetIndexData(model.UseBufferView(idxBytes), 0, 3, IndexEncodingType.UNSIGNED_SHORT);
        prim.SetIndexAccessor(idx);
    }

    /// <summary>
    /// Packs the vectors without gaps, twelve bytes each, which is the layout Float3 with offset 0
    /// describes.
    /// </summary>
    static Accessor Accessor(ModelRoot model, Vector3[] v)
    {
        var bytes = v.SelectMany(p => BitConverter.GetBytes(p.X).Concat(BitConverter.GetBytes(p.Y)).Concat(BitConverter.GetBytes(p.Z))).ToArray();
        var acc = model.CreateAccessor();
        acc.SetVertexData(model.UseBufferView(bytes), 0, v.Length, SharpGLTF.Memory.AttributeFormat.Float3);
        return acc;
    }

    [Fact]
    public void Glb_round_trip_gives_meshes_materials_textures_bounds_and_a_subtree()
    {
        var glb = BuildModel().WriteGLB().ToArray();
        var asset = ModelAsset.FromGlb(glb, "Tower");
        Assert.NotNull(asset);
        Assert.Equal(2, asset.meshes.Count);
        var quad = asset.meshes[0];
        // Both primitives end up in one mesh as submeshes with separate vertices, 3 + 3. Vertices
        // 3 to 5 belong to the second, so index 4 below tests a computed normal.
        Assert.Equal((2, 6, 6), (quad.subMeshCount, quad.vertexCount, quad.triangles.Length));
        Assert.Equal(Vector3.UnitZ, quad.normals[4]); // computed where the file has none
        // Three primitives share two materials, so a material is not repeated for each use.
        Assert.Equal(2, asset.materials.Count);
        var painted = asset.materials.Single(m => m.name == "Painted");
        Assert.Equal(MaterialShading.Lit, painted.shading);
        var tex = Assert.IsType<Texture2D>(painted.mainTexture);
        Assert.Equal((2, 2, (byte)200), (tex.width, tex.height, tex.Pixels[0]));
        Assert.Equal(MaterialShading.Unlit, asset.materials.Single(m => m.name == "Plain").shading);
        // the quad (±1) under a parent at x=10 scaled 2, and the unit triangle at the origin
        Assert.Equal(new Vector3(0, -2, 0), asset.bounds.min);
        // The quad covers X 8 to 12 and Y -2 to 2, the triangle 0 to 1 in both. The smallest X
        // therefore comes from the triangle and the rest from the quad.
        Assert.Equal(new Vector3(12, 2, 0), asset.bounds.max);

        var root = asset.Instantiate(addMeshColliders: true);
        Assert.Equal("Tower", root.name);
        Assert.Equal(2, root.GetComponentsInChildren<MeshRenderer>().Length);
        var quadNode = root.transform.Find("Parent/QuadNode")!.sceneObject;
        Assert.Equal(2, quadNode.GetComponent<MeshRenderer>()!.sharedMaterials.Length);
        // Undoing the parent's move and scale turns (11, 1) into (0.5, 0.5), a point on the
        // diagonal shared by the quad's triangles. At least one of them must count its edge as
        // part of itself.
        Assert.True(Physics.Raycast(new Ray(new Vector3(11, 1, 5), -Vector3.UnitZ), out var hit));
        Assert.Same(quadNode, hit.sceneObject);
    }

    [Fact]
    public void Gltf_with_external_buffer_loads_from_its_folder()
    {
        var path = host.Folder.Combine("model", "scene.gltf");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // SaveGLTF writes the buffer beside the JSON, so loading has to resolve a relative name
        // against the model's folder.
        BuildModel().SaveGLTF(path);
        var root = Model.Load(path);
        Assert.NotNull(root);
        Assert.Equal(2, root.GetComponentsInChildren<MeshFilter>().Length);
    }

    [Fact]
    public void Gltf_naming_a_file_outside_its_folder_is_refused()
    {
        var secret = host.Folder.Combine("secret.bin");
        // The file exists and has exactly the declared 64 bytes, so neither a missing file nor a
        // wrong length can explain the null answer.
        File.WriteAllBytes(secret, new byte[64]);
        var dir = host.Folder.Combine("model");
        Directory.CreateDirectory(dir);
        var json = """{"asset":{"version":"2.0"},"buffers":[{"uri":"../secret.bin","byteLength":64}]}""";
        File.WriteAllText(Path.Combine(dir, "evil.gltf"), json);
        Assert.Null(ModelAsset.Load(Path.Combine(dir, "evil.gltf")));
        Assert.True(host.Logs.Contains("outside the model's folder", LogLevel.Error));
    }

    /// <summary>
    /// The first row is empty. The second is a bare 12-byte GLB header, version 2, that declares a
    /// length of 99.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { (byte)'g', (byte)'l', (byte)'T', (byte)'F', 2, 0, 0, 0, 99, 0, 0, 0 })]
    public void Broken_glb_answers_null_and_logs(byte[] data)
    {
        Assert.Null(ModelAsset.FromGlb(data, "Broken"));
        Assert.True(host.Logs.Contains("Could not load model 'Broken'", LogLevel.Error));
    }

    [Fact]
    public void Quality_levels_select_by_index_and_ignore_out_of_range()
    {
        Assert.Equal(["Low", "Medium", "High"], QualitySettings.names);
        // Nothing has been set yet in this test, so it relies on starting at level 1.
        Assert.Equal(1, QualitySettings.GetQualityLevel());
        QualitySettings.SetQualityLevel(2);
        Assert.Equal(4, QualitySettings.antiAliasing);
        var v = QualitySettings.Version;
        // The last valid index is 2. A refused level must leave both the current level and Version
        // as they were.
        QualitySettings.SetQualityLevel(7);
        Assert.Equal(2, QualitySettings.GetQualityLevel());
        Assert.Equal(v, QualitySettings.Version);
        Assert.True(host.Logs.Contains("Quality level 7 does not exist", LogLevel.Warning));
    }

    [Fact]
    public void Screen_capture_without_a_window_answers_null_and_false_with_a_warning()
    {
        Assert.Null(ScreenCapture.CaptureScreenshotAsTexture());
        Assert.False(ScreenCapture.CaptureScreenshot(host.Folder.Combine("shot.png")));
        // A failed capture must not leave a file behind either.
        Assert.False(File.Exists(host.Folder.Combine("shot.png")));
        Assert.True(host.Logs.Contains("no window", LogLevel.Warning));
    }
}
