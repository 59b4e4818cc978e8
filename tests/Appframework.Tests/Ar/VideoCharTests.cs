/*
 * Checks a character whose surface plays a video: what it shows before and after the first frame,
 * how it turns to the camera and how it reports its removal. Each test makes a model, instantiates
 * it, activates the copy and steps a headless host. The first test needs the demo video on disk;
 * the second uses an empty address, as turning and killing need no picture.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Testing;

namespace Tarnwick.Appframework.Tests.Ar;

[Collection("App")]
public sealed class VideoCharTests
{
    static string GhostVideo => Path.Combine(Repository.RequireRoot(), "content", "demo", "tarnwick", "media", "video", "abbey-ghost.webm");

    [Fact]
    public void The_character_shows_the_blank_texture_unseen_until_its_first_frame_then_the_video()
    {
        using var host = new HeadlessHost();
        var model = ARVideoCharModel.Create("file://" + GhostVideo);
        var video = model.GetComponent<ARVideoChar>()!;
        // The address goes in with its file scheme and must come out as a plain path.
        Assert.Equal(GhostVideo, video.VideoURL);
        var character = SceneObject.Instantiate(model);
        character.SetActive(true);
        var copy = character.GetComponent<ARVideoChar>()!;
        host.Step();
        var material = copy.VideoMeshRenderer!.sharedMaterial!;
        Assert.Same(copy.blanktex, material.mainTexture);
        Assert.Equal(0f, material.GetFloat("_Alpha"));
        // Each copy needs its own material, or fading one character in would change the model and
        // its other copies.
        Assert.NotSame(material, model.GetComponent<ARVideoChar>()!.VideoMeshRenderer!.sharedMaterial);

        // Waits in real time, up to 20 seconds, because decoding does not keep pace with stepped
        // frames; on failure the player's error is shown.
        Assert.True(host.RunUntilReal(() => material.GetFloat("_Alpha") == 1f, realSeconds: 20), copy.videoplayer!.error);
        Assert.Same(copy.videoplayer!.texture, material.mainTexture);
        // The frame keeps its own transparency: the corners of the ghost video are clear.
        Assert.Equal(0, copy.videoplayer.texture!.Pixels[3]);
    }

    [Fact]
    public void The_surface_turns_upright_to_face_the_camera_and_killing_reports_back()
    {
        using var host = new HeadlessHost();
        var model = ARVideoCharModel.Create("");
        var character = SceneObject.Instantiate(model);
        character.SetActive(true);
        var entity = character.GetComponent<AR_Entity>()!;
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(2, 1.6f, 2);
        cam.transform.LookAt(new Vector3(0, 0, 0));
        entity.cam = cam;
        host.Step();
        var surface = character.GetComponent<ARVideoChar>()!.VideoMeshRenderer!.transform;
        // The camera's height of 1.6 is dropped, so the expected direction is level, about (0.71,
        // 0, 0.71).
        var toCamera = Vector3.Normalize(new Vector3(2, 0, 2));
        Assert.True(Vector3.Dot(surface.forward, toCamera) > 0.999f, surface.forward.ToString());
        Assert.Equal(0f, surface.forward.Y, 4);

        entity.InvokeKillTidyUp();
        // The report is there as soon as the call returns, while the object goes in the next
        // frame.
        Assert.True(entity.AllKilled);
        host.Step();
        Assert.True(character.IsDestroyed);
    }
}
