/*
 * Checks that a RawImage fed by a camera's RenderTexture keeps showing new frames while the panel
 * around it stays unchanged and may be drawn from a cached layer. The test lets the panel settle
 * with a red camera background, switches it to blue and compares one pixel of the window before
 * and after. Shot captures the window and Near removes small colour errors before the comparison.
 */
using System.Numerics;
using Tarnwick.Testing;

namespace Tarnwick.Engine.Raylib.Tests;

[Collection("Window")]
public sealed class CameraTextureWindowTests(WindowFixture window) : IDisposable
{
    readonly HeadlessHost engine = new();

    public void Dispose() => engine.Dispose();

    [WindowFact]
    public void A_camera_view_on_a_still_panel_shows_every_new_frame()
    {
        var host = window.Host;
        var canvas = SceneObject.CreateUI("Canvas").AddComponent<Canvas>(c => c.scaleMode = CanvasScaleMode.ConstantPixelSize);
        var panel = SceneObject.CreateUI("Panel", canvas.rectTransform).AddComponent<Image>();
        panel.color = Color.white;
        var prt = panel.rectTransform!;
        prt.anchorMin = prt.anchorMax = new Vector2(0, 1);
        prt.pivot = new Vector2(0, 1);
        prt.sizeDelta = new Vector2(300, 200);
        var image = SceneObject.CreateUI("View", prt).AddComponent<RawImage>();
        var rt = image.rectTransform!;
        rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
        rt.pivot = new Vector2(0, 1);
        rt.anchoredPosition = new Vector2(10, -10);
        rt.sizeDelta = new Vector2(100, 100);
        var view = new RenderTexture(100, 100) { name = "View" };
        image.texture = view;
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.targetTexture = view;
        camera.backgroundColor = Color.red;

        // Enough still frames for the panel's layer to be drawn from its cache.
        for (var i = 0; i < 8; i++) host.RunFrame();
        // The view covers 10 to 110 in both directions from the window's top-left corner, so (60,
        // 60) is its centre.
        Assert.Equal(Color.red, Near(Shot().GetPixel(60, 60)));

        camera.backgroundColor = Color.blue;
        host.RunFrame();
        host.RunFrame();
        Assert.Equal(Color.blue, Near(Shot().GetPixel(60, 60)));
        SceneObject.Destroy(camera.sceneObject);
    }

    Texture2D Shot()
    {
        // The capture is only requested here; its pixels are there once the next frame has
        // finished, so the frame must run before the texture is read.
        var shot = ScreenCapture.CaptureScreenshotAsTexture()!;
        window.Host.RunFrame();
        return shot;
    }

    /// <summary>
    /// Rounds each channel to 0 or 1, so 0.98 equals 1 and pure colours can be compared exactly;
    /// alpha is set to 1 and plays no part.
    /// </summary>
    static Color Near(Color c) => new(MathF.Round(c.r), MathF.Round(c.g), MathF.Round(c.b), 1);
}
