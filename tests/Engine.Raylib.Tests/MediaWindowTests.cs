/*
 * Plays two videos in the real window and judges them by screenshots: a ramp whose picture must
 * change, and a partly transparent one that must let the box behind it show. RunUntil drives clock
 * and window together until a condition holds, and Shot saves each capture to the artifacts folder
 * as well as returning it. The ramp is prepared first and played only after the early shot, so the
 * two shots are sure to hold different frames.
 */
using System.Numerics;
using Tarnwick.Testing;

namespace Tarnwick.Engine.Raylib.Tests;

[Collection("Window")]
public sealed class MediaWindowTests(WindowFixture window) : IDisposable
{
    readonly HeadlessHost engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>A box in window pixels, (x, y) from the top-left.</summary>
    static RectTransform Box(Transform parent, string name, float x, float y, float w, float h)
    {
        var rt = SceneObject.CreateUI(name, parent).rectTransform!;
        rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
        rt.pivot = new Vector2(0, 1);
        // UI positions grow upwards from the anchor at the top, so a box 20 pixels down needs y
        // -20.
        rt.anchoredPosition = new Vector2(x, -y);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    Texture2D Shot(string file)
    {
        // The texture gets its pixels in the frame that follows the request, so it is encoded only
        // after RunFrame.
        var shot = ScreenCapture.CaptureScreenshotAsTexture()!;
        window.Host.RunFrame();
        File.WriteAllBytes(Path.Combine(Repository.ArtifactsFolder, file), shot.EncodeToPNG());
        return shot;
    }

    bool RunUntil(Func<bool> condition)
    {
        // Two clocks are at work: the engine's advances by a thirtieth of a second each pass,
        // while the stopwatch limits the real waiting time to 15 seconds. A timeout returns false,
        // so the caller's assert can give its own message.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > 15) return false;
            engine.Clock.Advance(1 / 30.0);
            window.Host.RunFrame();
            Thread.Sleep(2);
        }
        return true;
    }

    [WindowFact]
    public void Video_frames_change_on_screen_and_an_alpha_video_shows_what_is_behind_it()
    {
        var host = window.Host;
        var canvas = SceneObject.CreateUI("Canvas").AddComponent<Canvas>(c => c.scaleMode = CanvasScaleMode.ConstantPixelSize);
        var root = canvas.rectTransform!;
        root.sceneObject.AddComponent<Image>(i => i.color = Color.black);

        var rampImage = Box(root, "Ramp", 20, 20, 256, 192).sceneObject.AddComponent<RawImage>();
        var ramp = rampImage.sceneObject.AddComponent<VideoPlayer>(v =>
        {
            v.url = MediaFiles.Ramp;
            v.targetRawImage = rampImage;
        });
        Box(root, "Behind", 300, 20, 220, 160).sceneObject.AddComponent<Image>(i => i.color = Color.green);
        // Has the same rectangle as the green box but is created after it, so it is drawn on top.
        var ghostImage = Box(root, "Ghost", 300, 20, 220, 160).sceneObject.AddComponent<RawImage>();
        var ghost = ghostImage.sceneObject.AddComponent<VideoPlayer>(v =>
        {
            v.url = MediaFiles.HalfTransparent;
            v.targetRawImage = ghostImage;
            // Looping keeps a picture on screen however long the ramp takes to reach frame 7.
            v.isLooping = true;
        });
        host.RunFrame();
        // the first frame shows before playing; taken then, a loaded machine's late decoding cannot move it on
        ramp.Prepare();
        ghost.Play();

        Assert.True(RunUntil(() => ramp.texture is not null && ghost.texture is not null), ramp.error ?? ghost.error ?? "no frames");
        var early = Shot("media-video-early.png");
        ramp.Play();
        Assert.True(RunUntil(() => ramp.frame >= 7));
        host.RunFrame();
        var late = Shot("media-video-late.png");

        // The ramp's box starts at (20, 20) and measures 256 by 192, so (148, 116) is its centre.
        var (a, b) = (early.GetPixel(148, 116), late.GetPixel(148, 116));
        Assert.True(b.r - a.r > 0.3f, $"the video's frame did not change on screen: {a} then {b}");

        // Left half of the alpha video is clear: the green box behind shows; the right half is opaque white.
        var behind = late.GetPixel(330, 100);
        // The ghost's box spans x 300 to 520 with its middle at 410, so 330 lies in the left half
        // and 490 in the right.
        var front = late.GetPixel(490, 100);
        Assert.True(behind.g > 0.9f && behind.r < 0.1f && behind.b < 0.1f, $"behind the clear part: {behind}");
        Assert.True(front.r > 0.9f && front.g > 0.9f && front.b > 0.9f, $"the opaque part: {front}");
    }
}
