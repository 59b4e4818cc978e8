/*
 * Shows a video on a mesh in the AR scene and keeps that mesh turned towards the camera. Start
 * makes the surface transparent and, with PlayOnAwake, starts the player; when the player reports
 * that it is prepared, its texture replaces the blank one and the alpha goes to 1. LateUpdate
 * turns the surface each frame, and KillEntity stops the video and removes the whole object.
 */
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// A video character: a flat video surface standing in the scene, turned about the vertical to face
/// the camera. Invisible, showing the blank texture, until the player has its first frame.
/// </summary>
public sealed class ARVideoChar : Component
{
    public AR_Entity? entity;
    public VideoPlayer? videoplayer;
    public bool RotateToFace = true;
    public bool PlayOnAwake;
    public MeshRenderer? VideoMeshRenderer;
    public Texture2D? blanktex;

    Material? SurfaceMaterial => VideoMeshRenderer?.sharedMaterial;

    public string VideoURL
    {
        get => videoplayer?.url ?? "";
        set
        {
            if (videoplayer is null) return;
            videoplayer.url = (value ?? "").Replace("file://", "", StringComparison.Ordinal);
        }
    }

    protected override void Start()
    {
        ArShaders.OwnMaterial(VideoMeshRenderer);
        if (SurfaceMaterial is { } m)
        {
            m.mainTexture = blanktex;
            m.SetFloat("_Alpha", 0f);
        }
        if (videoplayer is null) return;
        ClearOutRenderTexture();
        // Subscribed before Play, so the prepared event can't be missed and leave the surface
        // invisible.
        videoplayer.prepareCompleted.AddListener(Videoplayer_prepareCompleted);
        if (PlayOnAwake) Play();
    }

    public void Videoplayer_prepareCompleted(VideoPlayer source)
    {
        if (SurfaceMaterial is not { } m || source is null) return;
        m.mainTexture = source.texture;
        m.SetFloat("_Alpha", 1f);
    }

    protected override void LateUpdate()
    {
        if (!RotateToFace || entity?.cam is not { } cam || !cam.IsAlive()) return;
        var f = cam.transform.forward;
        // Takes the reverse of the camera's view direction without its height, so the figure stays
        // upright: forward (0.6, -0.8, 0) gives (-1, 0, 0) once normalized.
        var facing = new Vector3(-f.X, 0, -f.Z);
        // A camera looking straight up or down leaves almost no horizontal part to normalize, so
        // the last rotation is kept.
        if (facing.LengthSquared() < 1e-8f) return;
        var surface = VideoMeshRenderer?.transform ?? transform;
        surface.rotation = MathUtil.LookRotation(Vector3.Normalize(facing), Vector3.UnitY);
    }

    public void Play() => videoplayer?.Play();

    public void Stop()
    {
        if (videoplayer is not { isPlaying: true }) return;
        videoplayer.Stop();
        ClearOutRenderTexture();
    }

    public void KillEntity()
    {
        Stop();
        if (entity is not null) entity.AllKilled = true;
        SceneObject.Destroy(sceneObject);
    }

    /// <summary>Clears the shown frame to transparent black.</summary>
    public void ClearOutRenderTexture() => videoplayer?.Clear();

    protected override void OnDestroy() => videoplayer?.prepareCompleted.RemoveListener(Videoplayer_prepareCompleted);
}
