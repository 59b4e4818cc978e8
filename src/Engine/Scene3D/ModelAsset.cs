/*
 * Turns a glTF or GLB model into engine data once, then stamps out scene objects from it as often
 * as asked. Load and FromGlb differ only in where bytes come from; both end in Build, which
 * converts meshes first, pulling in materials and textures as primitives refer to them, and then
 * walks the nodes to gather the hierarchy and the overall box. The links between nodes, meshes and
 * materials are list indices, so the order in which those lists are filled matters. Instantiate
 * replays the stored nodes through Place, handing out the same mesh and material objects on each
 * call.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;
using GltfMaterial = SharpGLTF.Schema2.Material;
using GltfMesh = SharpGLTF.Schema2.Mesh;
using GltfNode = SharpGLTF.Schema2.Node;
using GltfPrimitiveType = SharpGLTF.Schema2.PrimitiveType;
using GltfTexture = SharpGLTF.Schema2.Texture;

namespace Tarnwick.Engine;

/// <summary>
/// A glTF/GLB model read into engine meshes, materials and textures. Loading touches no scene, so it
/// may run on a worker; <see cref="Instantiate"/> builds the scene-object subtree on the main thread.
/// Each glTF mesh becomes one <see cref="Mesh"/> with a sub-mesh per triangle primitive. Skins and
/// animations are not read: skinned meshes show in their bind pose.
/// </summary>
public sealed class ModelAsset
{
    /// <summary>
    /// Transform values are relative to the parent node. Mesh is an index into meshes, or -1 for a
    /// node that draws nothing.
    /// </summary>
    sealed record NodeData(string Name, Vector3 Position, Quaternion Rotation, Vector3 Scale, int Mesh, NodeData[] Children, string? Extras);

    readonly NodeData[] roots;
    /// <summary>
    /// Runs parallel to meshes: entry [m][s] is the index in materials used by sub-mesh s of mesh
    /// m.
    /// </summary>
    readonly int[][] meshMaterials;

    public string name { get; }
    public IReadOnlyList<Mesh> meshes { get; }
    public IReadOnlyList<Material> materials { get; }
    public IReadOnlyList<Texture2D> textures { get; }
    /// <summary>Box around every mesh, in the model's root space.</summary>
    public Bounds bounds { get; }

    ModelAsset(string name, NodeData[] roots, List<Mesh> meshes, int[][] meshMaterials, List<Material> materials, List<Texture2D> textures, Bounds bounds)
    {
        this.name = name;
        this.roots = roots;
        this.meshes = meshes;
        this.meshMaterials = meshMaterials;
        this.materials = materials;
        this.textures = textures;
        this.bounds = bounds;
    }

    /// <summary>
    /// Reads a .glb or .gltf file. Files a .gltf names are read only from its own folder (or below),
    /// never from elsewhere. Answers null (logged) when the file cannot be read.
    /// </summary>
    public static ModelAsset? Load(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full) ?? ".";
            // The model file itself is also requested through ReadInside, which is why only its
            // bare file name is passed on, with its folder captured here.
            var context = ReadContext.Create(uri => ReadInside(dir, uri)).WithSettingsFrom(Settings);
            return Build(context.ReadSchema2(Path.GetFileName(full)), Path.GetFileNameWithoutExtension(full));
        }
        catch (Exception e)
        {
            Log.Error($"Could not load model '{path}': {e.Message}");
            return null;
        }
    }

    /// <summary>Reads GLB bytes (a bundle entry, a download). External files are refused; embedded data only.</summary>
    public static ModelAsset? FromGlb(byte[] data, string name = "Model")
    {
        try
        {
            // A GLB that names an external file ends up in the catch below, because the callback
            // throws instead of returning data.
            var context = ReadContext.Create(uri => throw new FileNotFoundException($"'{uri}' is outside the GLB data.")).WithSettingsFrom(Settings);
            using var stream = new MemoryStream(data, writable: false);
            return Build(context.ReadSchema2(stream), name);
        }
        catch (Exception e)
        {
            Log.Error($"Could not load model '{name}': {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// TryFix lets the library repair some faults it finds in a model instead of rejecting the
    /// whole file.
    /// </summary>
    static ReadSettings Settings => new() { Validation = ValidationMode.TryFix };

    static ArraySegment<byte> ReadInside(string dir, string uri)
    {
        // Unescaping comes before the checks so that they see the real path: "..%2Fa.bin" is
        // tested as "../a.bin".
        var rel = uri.Contains('%') ? Uri.UnescapeDataString(uri) : uri;
        // The colon test turns away URI schemes and drive letters, which a rooted-path test alone
        // does not cover on all platforms.
        if (rel.Contains(':') || Path.IsPathRooted(rel)) throw new UnauthorizedAccessException($"'{uri}' is not a relative file name.");
        // The trailing separator keeps sibling folders apart: without it "/models/car2/a.bin"
        // would pass as lying inside "/models/car".
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dir)) + Path.DirectorySeparatorChar;
        // GetFullPath collapses ".." segments, so the prefix test judges the final location;
        // "sub/../a.bin" is accepted, "../a.bin" is not.
        var full = Path.GetFullPath(Path.Combine(root, rel));
        if (!full.StartsWith(root, StringComparison.Ordinal)) throw new UnauthorizedAccessException($"'{uri}' points outside the model's folder.");
        return new ArraySegment<byte>(File.ReadAllBytes(full));
    }

    static ModelAsset Build(ModelRoot model, string name)
    {
        var textures = new List<Texture2D>();
        // Keyed by glTF texture index. A null value records a texture that yielded no image, so it
        // is not decoded again for the next material.
        var textureOf = new Dictionary<int, Texture2D?>();
        Texture2D? TextureFor(GltfTexture? t)
        {
            if (t is null) return null;
            if (textureOf.TryGetValue(t.LogicalIndex, out var done)) return done;
            Texture2D? tex = null;
            // The fallback image is tried only when the primary one is absent, empty or cannot be
            // decoded.
            foreach (var img in new[] { t.PrimaryImage, t.FallbackImage })
            {
                if (img is null || img.Content.IsEmpty) continue;
                tex = Texture2D.FromBytes(img.Content.Content.Span, img.Name ?? $"{name} texture {t.LogicalIndex}");
                if (tex is not null) break;
            }
            if (tex is not null)
            {
                // Without a sampler, or with any other magnification filter, the texture is not
                // point-filtered.
                tex.filterPoint = t.Sampler?.MagFilter == TextureInterpolationFilter.NEAREST;
                // One wrap mode serves both axes and is taken from S; anything but clamp-to-edge,
                // mirrored repeat included, becomes Repeat.
                tex.wrapMode = t.Sampler?.WrapS == SharpGLTF.Schema2.TextureWrapMode.CLAMP_TO_EDGE ? TextureWrapMode.Clamp : TextureWrapMode.Repeat;
                textures.Add(tex);
            }
            return textureOf[t.LogicalIndex] = tex;
        }

        var materials = new List<Material>();
        var materialOf = new Dictionary<int, int>();
        // Converts a material on first use and answers its index in materials. Primitives without
        // a material share key -1, so at most one "Default" is made, and materials no primitive
        // uses are left out.
        int MaterialFor(GltfMaterial? m)
        {
            var key = m?.LogicalIndex ?? -1;
            if (materialOf.TryGetValue(key, out var index)) return index;
            materials.Add(m is null ? new Material { name = "Default" } : ConvertMaterial(m, TextureFor));
            return materialOf[key] = materials.Count - 1;
        }

        var meshes = new List<Mesh>();
        var meshMaterials = new List<int[]>();
        // Every glTF mesh is added in order, even one left without vertices, so that a node's
        // LogicalIndex can be used directly as an index into meshes.
        foreach (var gm in model.LogicalMeshes)
        {
            var (mesh, mats) = ConvertMesh(gm, MaterialFor);
            meshes.Add(mesh);
            meshMaterials.Add(mats);
        }

        // Falls back from the default scene to the first scene, and for a file without scenes to
        // the nodes that have no parent.
        var scene = model.DefaultScene ?? (model.LogicalScenes.Count > 0 ? model.LogicalScenes[0] : null);
        var rootNodes = scene?.VisualChildren ?? model.LogicalNodes.Where(n => n.VisualParent is null);
        var total = new Bounds();
        // Tells an empty total from a real one; encapsulating into the initial box would wrongly
        // stretch the result to include the origin.
        var any = false;
        // Recurses depth first, carrying the accumulated matrix only to measure bounds; the stored
        // node keeps its local transform.
        NodeData Convert(GltfNode n, Matrix4x4 parentWorld)
        {
            var local = n.LocalTransform.GetDecomposed();
            // System.Numerics uses row vectors, so the local matrix goes on the left and the
            // parent's on the right.
            var world = n.LocalMatrix * parentWorld;
            var meshIndex = n.Mesh?.LogicalIndex ?? -1;
            // Meshes without vertices add nothing to the box, though the node still keeps their
            // index.
            if (meshIndex >= 0 && meshes[meshIndex].vertexCount > 0)
            {
                var b = meshes[meshIndex].bounds.Transformed(world);
                if (any) total.Encapsulate(b); else total = b;
                any = true;
            }
            var children = n.VisualChildren.Select(c => Convert(c, world)).ToArray();
            return new NodeData(string.IsNullOrEmpty(n.Name) ? $"Node {n.LogicalIndex}" : n.Name, local.Translation, local.Rotation, local.Scale, meshIndex, children, n.Extras?.ToJsonString());
        }
        var roots = rootNodes.Select(n => Convert(n, Matrix4x4.Identity)).ToArray();
        return new ModelAsset(name, roots, meshes, meshMaterials.ToArray(), materials, textures, total);
    }

    static Material ConvertMaterial(GltfMaterial m, Func<GltfTexture?, Texture2D?> textureFor)
    {
        // Only BLEND counts as transparent, so alpha-masked materials are set up as opaque ones.
        var mat = new Material(m.Unlit ? MaterialShading.Unlit : MaterialShading.Lit)
        {
            name = m.Name ?? $"Material {m.LogicalIndex}",
            doubleSided = m.DoubleSided,
            transparent = m.Alpha == AlphaMode.BLEND,
        };
        // Metallic-roughness and unlit materials expose "BaseColor"; the specular-glossiness
        // extension has "Diffuse" instead. With neither, the material keeps its initial colour and
        // texture.
        var channel = m.FindChannel("BaseColor") ?? m.FindChannel("Diffuse");
        if (channel is { } ch)
        {
            var c = ch.Color;
            // glTF factors are linear; this renderer works in display (gamma) space.
            mat.color = new Color(ToDisplay(c.X), ToDisplay(c.Y), ToDisplay(c.Z), c.W);
            mat.mainTexture = textureFor(ch.Texture);
        }
        return mat;
    }

    /// <summary>
    /// Clamps first, so factors above 1 become 1, then applies a plain 2.2 gamma: 0.5 becomes about
    /// 0.73. Alpha is not passed through here.
    /// </summary>
    static float ToDisplay(float linear) => MathF.Pow(Math.Clamp(linear, 0f, 1f), 1f / 2.2f);

    /// <summary>
    /// Joins the primitives of one glTF mesh into shared vertex arrays, one sub-mesh each. The
    /// returned array holds the material index of each sub-mesh, in the same order.
    /// </summary>
    static (Mesh, int[]) ConvertMesh(GltfMesh gm, Func<GltfMaterial?, int> materialFor)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Color>();
        var hasColors = false;
        var indices = new List<int>();
        var parts = new List<SubMesh>();
        var mats = new List<int>();
        var missingNormals = new List<(int vertexStart, int vertexCount, int indexStart, int indexCount)>();
        foreach (var prim in gm.Primitives)
        {
            // Strips and fans are accepted because GetTriangleIndices below unrolls them into
            // separate triangles.
            if (prim.DrawPrimitiveType is not (GltfPrimitiveType.TRIANGLES or GltfPrimitiveType.TRIANGLE_STRIP or GltfPrimitiveType.TRIANGLE_FAN))
            {
                Log.Warning($"Model mesh '{gm.Name}': {prim.DrawPrimitiveType} primitives are not drawn.");
                continue;
            }
            var pos = prim.GetVertexAccessor("POSITION")?.AsVector3Array();
            if (pos is null || pos.Count == 0) continue;
            // Primitives number their vertices from 0, so indices are shifted by this: after a
            // first primitive of 4 vertices, index 0 of the second becomes 4.
            var start = positions.Count;
            positions.AddRange(pos);
            var nrm = prim.GetVertexAccessor("NORMAL")?.AsVector3Array();
            // Missing or mismatched attributes are padded to the position count, since the vertex
            // arrays must stay the same length for one index to fit them all.
            if (nrm is not null && nrm.Count == pos.Count) normals.AddRange(nrm);
            else normals.AddRange(Enumerable.Repeat(Vector3.Zero, pos.Count));
            var uv = prim.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
            if (uv is not null && uv.Count == pos.Count) uvs.AddRange(uv);
            else uvs.AddRange(Enumerable.Repeat(Vector2.Zero, pos.Count));
            var col = prim.GetVertexAccessor("COLOR_0")?.AsColorArray(1f);
            if (col is not null && col.Count == pos.Count)
            {
                // One coloured primitive is enough to keep the colour array; the others are filled
                // with white. If none has colours, the mesh gets null.
                hasColors = true;
                colors.AddRange(col.Select(c => new Color(c.X, c.Y, c.Z, c.W)));
            }
            else colors.AddRange(Enumerable.Repeat(Color.white, pos.Count));

            var indexStart = indices.Count;
            foreach (var (a, b, c) in prim.GetTriangleIndices())
            {
                // The cast turns a negative index into a huge one, so one comparison covers both
                // ends. The whole triangle is dropped, which keeps the index count a multiple of
                // three.
                if ((uint)a >= pos.Count || (uint)b >= pos.Count || (uint)c >= pos.Count) continue;
                indices.Add(start + a);
                indices.Add(start + b);
                indices.Add(start + c);
            }
            if (nrm is null || nrm.Count != pos.Count) missingNormals.Add((start, pos.Count, indexStart, indices.Count - indexStart));
            // Range and material are added together, so sub-mesh i pairs with mats[i]; primitives
            // skipped above add neither.
            parts.Add(new SubMesh(indexStart, indices.Count - indexStart));
            mats.Add(materialFor(prim.Material));
        }

        var normalArray = normals.ToArray();
        foreach (var (vs, vc, istart, icount) in missingNormals)
        {
            // Sums the face normals at each corner. The cross product is left unnormalised, so its
            // length, twice the triangle's area, lets large faces weigh more in the smooth result.
            for (var i = istart; i + 2 < istart + icount; i += 3)
            {
                int a = indices[i], b = indices[i + 1], c = indices[i + 2];
                var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
                normalArray[a] += face;
                normalArray[b] += face;
                normalArray[c] += face;
            }
            // Vertices that no triangle uses, or whose face normals cancel out, get straight up,
            // because normalising a zero vector would give NaN.
            for (var v = vs; v < vs + vc; v++)
                normalArray[v] = normalArray[v].LengthSquared() > 0 ? Vector3.Normalize(normalArray[v]) : Vector3.UnitY;
        }

        var mesh = new Mesh
        {
            name = string.IsNullOrEmpty(gm.Name) ? $"Mesh {gm.LogicalIndex}" : gm.Name,
            vertices = positions.ToArray(),
            normals = normalArray,
            uv = uvs.ToArray(),
            colors = hasColors ? colors.ToArray() : null,
        };
        mesh.SetTriangles(indices.ToArray(), parts);
        return (mesh, mats.ToArray());
    }

    /// <summary>Builds the model's objects under a new root object named after the model.</summary>
    public SceneObject Instantiate(Transform? parent = null, bool addMeshColliders = false)
    {
        var root = new SceneObject(name, parent);
        foreach (var n in roots) Place(n, root.transform, addMeshColliders);
        return root;
    }

    /// <summary>
    /// Creates the object before its children, which need its transform as parent, and applies the
    /// stored local values. The material array is new for each node, but its elements are shared.
    /// </summary>
    void Place(NodeData n, Transform parent, bool colliders)
    {
        var o = new SceneObject(n.Name, parent);
        o.transform.localPosition = n.Position;
        o.transform.localRotation = n.Rotation;
        o.transform.localScale = n.Scale;
        if (n.Mesh >= 0)
        {
            var mesh = meshes[n.Mesh];
            o.AddComponent<MeshFilter>(f => f.sharedMesh = mesh);
            var mats = meshMaterials[n.Mesh].Select(i => materials[i]).ToArray();
            o.AddComponent<MeshRenderer>(r => r.sharedMaterials = mats);
            if (colliders) o.AddComponent<MeshCollider>(c => c.sharedMesh = mesh);
        }
        if (n.Extras is { } extras) o.AddComponent<ModelExtras>(e => e.json = extras);
        foreach (var c in n.Children) Place(c, o.transform, colliders);
    }
}
