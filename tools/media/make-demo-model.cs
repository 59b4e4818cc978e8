#:package SharpGLTF.Core
// Writes the demo bundle's model: a weathered stone cross on a stepped plinth, as a GLB.
// dotnet run tools/media/make-demo-model.cs -- OUT.glb
using System.Numerics;
using SharpGLTF.Schema2;

var output = args.Length > 0 ? args[0] : "stone-cross.glb";
var model = ModelRoot.CreateModel();
var scene = model.UseScene("Scene");
var stone = Material("Stone", new Vector4(0.55f, 0.53f, 0.48f, 1));
var moss = Material("Moss", new Vector4(0.22f, 0.32f, 0.16f, 1));

var root = scene.CreateNode("StoneCross");
Box(root, "Plinth", moss, new Vector3(0, 0.15f, 0), new Vector3(1.4f, 0.3f, 1.4f));
Box(root, "Step", stone, new Vector3(0, 0.45f, 0), new Vector3(1.0f, 0.3f, 1.0f));
Box(root, "Shaft", stone, new Vector3(0, 1.6f, 0), new Vector3(0.3f, 2.0f, 0.25f));
Box(root, "Arms", stone, new Vector3(0, 2.05f, 0), new Vector3(1.1f, 0.3f, 0.25f));
// how the app places it in AR: standing on a floor of at least 1 m², a third of its true size, facing the visitor
root.Extras = System.Text.Json.Nodes.JsonNode.Parse("""
    {"AR_Entity": {"orientation": "HorizontalUp", "spawnPosition": "DistanceFromCam", "spawnLook": "AtCam",
                   "SpawnBestDistanceFromCam": 1.9, "minimumPlaneSize": 1, "scale": 0.3}}
    """);
model.SaveGLB(output);
Console.WriteLine($"Wrote {Path.GetFullPath(output)}");

Material Material(string name, Vector4 colour)
{
    var m = model.CreateMaterial(name);
    m.InitializePBRMetallicRoughness();
    var channel = m.FindChannel("BaseColor")!.Value;
    channel.Color = colour;
    return m;
}

void Box(Node parent, string name, Material material, Vector3 centre, Vector3 size)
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
    prim.SetVertexAccessor("POSITION", Vectors(positions));
    prim.SetVertexAccessor("NORMAL", Vectors(normals));
    var idx = model.CreateAccessor();
    idx.SetIndexData(model.UseBufferView(indices.SelectMany(BitConverter.GetBytes).ToArray()), 0, indices.Count, IndexEncodingType.UNSIGNED_SHORT);
    prim.SetIndexAccessor(idx);
    var node = parent.CreateNode(name);
    node.Mesh = mesh;
    node.LocalTransform = new SharpGLTF.Transforms.AffineTransform(Vector3.One, Quaternion.Identity, centre);
}

Accessor Vectors(List<Vector3> v)
{
    var bytes = v.SelectMany(p => BitConverter.GetBytes(p.X).Concat(BitConverter.GetBytes(p.Y)).Concat(BitConverter.GetBytes(p.Z))).ToArray();
    var acc = model.CreateAccessor();
    acc.SetVertexData(model.UseBufferView(bytes), 0, v.Count, SharpGLTF.Memory.AttributeFormat.Float3);
    return acc;
}
