using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Testing;

namespace Tarnwick.ArSim.Tests;

/// <summary>The shipped demo room, read the way the desktop program reads it.</summary>
static class Room
{
    public static string Folder => Path.Combine(Repository.RequireRoot(), "content", "demo", "tarnwick", "media", "ar");

    /// <summary>The simulated world is the desktop's stand-in for a camera, not content media.</summary>
    public static string WorldFile => Path.Combine(Repository.RequireRoot(), "content", "demo", "tarnwick", "ar", "ar-room.glb");

    public static SimWorld Load()
    {
        var root = Model.Load(WorldFile) ?? throw new InvalidOperationException("room did not load");
        var world = SimWorld.FromModel(root);
        SceneObject.DestroyImmediate(root);
        return world;
    }

    public static ArReferenceImageLibrary Library() => new()
    {
        name = "Demo",
        images = DemoRoom.PosterLayouts.Select(p => new ArReferenceImage
        {
            name = p.name,
            width = p.size.X,
            texture = Texture2D.FromFile(Path.Combine(Folder, p.name + ".png")),
        }).ToList(),
    };

    /// <summary>A camera <paramref name="distance"/> in front of a poster, looking at its centre from slightly off-axis.</summary>
    public static ArPose FacingPoster(SimWorld world, string name, float distance, float sideways = 0.15f)
    {
        var poster = world.Poster(name)!;
        var eye = poster.center + poster.normal * distance + poster.axisX * sideways + Vector3.UnitY * 0.05f;
        eye = poster.center + Vector3.Normalize(eye - poster.center) * distance;
        return SimCameraController.LookingAt(eye, poster.center);
    }
}
