using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.ArSim;

/// <summary>
/// The world the simulated camera looks at: flat surfaces and posters, and which way north lies.
/// It is read from a glTF model whose node names say what each quad is: "Surface_…" for the
/// surfaces plane detection finds, "Poster_NAME" for pictures, anything else is decor.
/// </summary>
public sealed class SimWorld
{
    public List<SimSurface> surfaces { get; } = new();
    /// <summary>Compass heading, in degrees, of the world's -Z axis (0 when -Z points north).</summary>
    public float northOffsetDegrees { get; set; }

    public IEnumerable<SimSurface> Detectable => surfaces.Where(s => s.kind == SimSurfaceKind.Detectable);
    public IEnumerable<SimSurface> Posters => surfaces.Where(s => s.kind == SimSurfaceKind.Poster);

    public SimSurface? Poster(string name) => surfaces.Find(s => s.kind == SimSurfaceKind.Poster && s.name == name);

    /// <summary>
    /// The world in a model's object tree (as instantiated from the GLB): every mesh object whose mesh
    /// is one flat quad becomes a surface, with its material's picture when it has one.
    /// </summary>
    public static SimWorld FromModel(SceneObject root)
    {
        var world = new SimWorld();
        foreach (var filter in root.GetComponentsInChildren<MeshFilter>(includeInactive: true))
        {
            var go = filter.sceneObject;
            if (filter.sharedMesh is not { vertexCount: >= 4 } mesh) continue;
            var m = go.transform.localToWorldMatrix;
            var b = mesh.bounds;
            // Quads are authored flat in their local XZ plane.
            if (b.size.Y > 1e-4f) continue;
            var centre = Vector3.Transform(b.center, m);
            var ax = Vector3.TransformNormal(Vector3.UnitX, m);
            var az = Vector3.TransformNormal(Vector3.UnitZ, m);
            var size = new Vector2(b.size.X * ax.Length(), b.size.Z * az.Length());
            var rotation = go.transform.rotation;
            var (kind, name) = Classify(go.name);
            var material = go.GetComponent<MeshRenderer>()?.sharedMaterial;
            byte[]? grey = null;
            int pw = 0, ph = 0;
            if (material?.mainTexture is Texture2D tex && kind != SimSurfaceKind.Decor)
            {
                grey = SimPictures.ToGrey(tex.Pixels, tex.width, tex.height);
                pw = tex.width;
                ph = tex.height;
            }
            var c = material?.color ?? Color.grey;
            var tone = (byte)Math.Clamp((int)((0.3f * c.r + 0.59f * c.g + 0.11f * c.b) * 255f), 0, 255);
            world.surfaces.Add(new SimSurface
            {
                name = name,
                kind = kind,
                pose = new ArPose(centre, rotation),
                size = size,
                tone = tone,
                picture = grey,
                pictureWidth = pw,
                pictureHeight = ph,
                checker = name.Contains("Floor", StringComparison.Ordinal) ? 0.5f : 0f,
            });
        }
        return world;
    }

    static (SimSurfaceKind, string) Classify(string nodeName)
    {
        if (nodeName.StartsWith("Surface_", StringComparison.Ordinal)) return (SimSurfaceKind.Detectable, nodeName["Surface_".Length..]);
        if (nodeName.StartsWith("Poster_", StringComparison.Ordinal)) return (SimSurfaceKind.Poster, nodeName["Poster_".Length..]);
        return (SimSurfaceKind.Decor, nodeName);
    }

    /// <summary>The nearest surface along a ray (any kind), or null.</summary>
    public SimSurface? Raycast(Vector3 origin, Vector3 direction, out float distance)
    {
        SimSurface? best = null;
        distance = float.PositiveInfinity;
        foreach (var s in surfaces)
            if (s.Intersect(origin, direction, out var t) && t < distance)
            {
                distance = t;
                best = s;
            }
        return best;
    }
}
