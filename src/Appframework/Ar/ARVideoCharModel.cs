using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// The built-in video character model: an upright video surface standing on its object's origin,
/// facing along the object's forward, with the entity and video components wired together.
/// </summary>
public static class ARVideoCharModel
{
    /// <summary>A new (inactive) model, <paramref name="height"/> metres tall, for a video of the given aspect (width ÷ height).</summary>
    public static SceneObject Create(string videoUrl, float height = 1.6f, float aspect = 4f / 3f, string name = "VideoCharacter")
    {
        var root = new SceneObject(name);
        root.SetActive(false);
        var entity = root.AddComponent<AR_Entity>(e =>
        {
            e.orientation = Alignment.HorizontalUp;
            e.spawnLook = SpawnLook.AtCam;
            e.spawnPosition = SpawnPosition.DistanceFromCam;
        });
        var surface = new SceneObject("VideoSurface", root.transform);
        surface.AddComponent<MeshFilter>(f => f.sharedMesh = Quad(height * aspect, height));
        var renderer = surface.AddComponent<MeshRenderer>(r => r.sharedMaterial = ArShaders.NewAlphaVideo());
        var player = root.AddComponent<VideoPlayer>(v =>
        {
            v.isLooping = true;
            v.volume = 0.8f;
        });
        var video = root.AddComponent<ARVideoChar>(c =>
        {
            c.entity = entity;
            c.videoplayer = player;
            c.VideoMeshRenderer = renderer;
            c.blanktex = new Texture2D(2, 2) { name = "Blank video" };
            c.PlayOnAwake = true;
        });
        video.VideoURL = videoUrl;
        entity.KillTidyUpFunction.AddPersistent(video, v => v.KillEntity(), nameof(ARVideoChar.KillEntity));
        return root;
    }

    /// <summary>An upright quad with its bottom edge on the origin; the picture reads the right way round from in front (along forward).</summary>
    static Mesh Quad(float width, float height)
    {
        var h = width * 0.5f;
        var mesh = new Mesh { name = "Video surface" };
        mesh.vertices = [new(h, height, 0), new(-h, height, 0), new(-h, 0, 0), new(h, 0, 0)];
        mesh.normals = [.. Enumerable.Repeat(-Vector3.UnitZ, 4)];
        mesh.uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        mesh.triangles = [0, 2, 1, 0, 3, 2];
        return mesh;
    }
}
