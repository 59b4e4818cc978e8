#:project ../../src/ArSim/Tarnwick.ArSim.csproj
// Writes the demo bundle's model: a weathered stone cross on a stepped plinth, as a GLB.
// dotnet run tools/media/make-demo-model.cs -- OUT.glb
using System.Numerics;
using SharpGLTF.Schema2;
using Tarnwick.ArSim;

var output = args.Length > 0 ? args[0] : "stone-cross.glb";
var model = ModelRoot.CreateModel();
var scene = model.UseScene("Scene");
var stone = Material("Stone", new Vector4(0.55f, 0.53f, 0.48f, 1));
var moss = Material("Moss", new Vector4(0.22f, 0.32f, 0.16f, 1));

var root = scene.CreateNode("StoneCross");
GlbMeshes.Box(model, root, "Plinth", moss, new Vector3(0, 0.15f, 0), new Vector3(1.4f, 0.3f, 1.4f));
GlbMeshes.Box(model, root, "Step", stone, new Vector3(0, 0.45f, 0), new Vector3(1.0f, 0.3f, 1.0f));
GlbMeshes.Box(model, root, "Shaft", stone, new Vector3(0, 1.6f, 0), new Vector3(0.3f, 2.0f, 0.25f));
GlbMeshes.Box(model, root, "Arms", stone, new Vector3(0, 2.05f, 0), new Vector3(1.1f, 0.3f, 0.25f));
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
