/*
 * Records drawing commands into a DrawingTexture, shows it on a RawImage at one texture pixel per
 * window pixel and reads the window back. The host's render counter shows that a finished list is
 * drawn once, however many frames follow, and once more after the next Begin and End. The image
 * sits at the window's top-left corner, so texture and window coordinates are the same in the
 * pixel checks.
 */
using System.Numerics;
using Tarnwick.Testing;

namespace Tarnwick.Engine.Raylib.Tests;

[Collection("Window")]
public sealed class DrawingTextureWindowTests(WindowFixture window) : IDisposable
{
    readonly HeadlessHost engine = new();

    public void Dispose() => engine.Dispose();

    [WindowFact]
    public void Commands_are_drawn_into_the_texture_once_per_change_and_show_on_a_raw_image()
    {
        var host = window.Host;
        var canvas = SceneObject.CreateUI("Canvas").AddComponent<Canvas>(c => c.scaleMode = CanvasScaleMode.ConstantPixelSize);
        var image = SceneObject.CreateUI("Drawn", canvas.rectTransform).AddComponent<RawImage>();
        var rt = image.rectTransform!;
        rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
        rt.pivot = new Vector2(0, 1);
        rt.anchoredPosition = new Vector2(0, 0);
        rt.sizeDelta = new Vector2(200, 100);
        var texture = new DrawingTexture(200, 100) { clearColor = Color.blue };
        image.texture = texture;
        var tile = new Texture2D(2, 2);
        // Walks the four texels as (0,0), (1,0), (0,1), (1,1).
        for (var i = 0; i < 4; i++) tile.SetPixel(i % 2, i / 2, Color.green);
        tile.Apply();

        texture.Begin();
        texture.DrawQuad(new Rect(0, 0, 50, 50), Color.red);
        texture.DrawQuad(new Rect(50, 0, 50, 50), Color.white, tile);
        // A width of 10 around y 75 covers rows 70 to 80: the check at y 75 finds white, the one
        // at y 90 the blue clear colour.
        texture.DrawLineStrip([new(0, 75), new(200, 75)], 10, Color.white);
        texture.DrawCircle(new Vector2(175, 25), 20, Color.black);
        texture.End();

        // The counter belongs to the window shared by the tests, so only its growth from here
        // means anything.
        var renders = host.DrawingTextureRenders;
        host.RunFrame();
        host.RunFrame();
        host.RunFrame();
        Assert.Equal(renders + 1, host.DrawingTextureRenders);
        var shot = ScreenCapture.CaptureScreenshotAsTexture()!;
        host.RunFrame();
        File.WriteAllBytes(Path.Combine(Repository.ArtifactsFolder, "drawing-texture.png"), shot.EncodeToPNG());
        // Rows are read from the top: y 10 is inside the quads.
        Assert.Equal(Color.red, Near(shot.GetPixel(25, 10)));
        Assert.Equal(Color.green, Near(shot.GetPixel(75, 10)));
        Assert.Equal(Color.blue, Near(shot.GetPixel(125, 10)));
        Assert.Equal(Color.black, Near(shot.GetPixel(175, 25)));
        Assert.Equal(Color.white, Near(shot.GetPixel(100, 75)));
        Assert.Equal(Color.blue, Near(shot.GetPixel(100, 90)));

        texture.Begin();
        texture.DrawQuad(new Rect(0, 0, 200, 100), Color.green);
        texture.End();
        host.RunFrame();
        // One more than before also proves that the extra frame run for the screenshot did not
        // draw the old list again.
        Assert.Equal(renders + 2, host.DrawingTextureRenders);
        var after = ScreenCapture.CaptureScreenshotAsTexture()!;
        host.RunFrame();
        Assert.Equal(Color.green, Near(after.GetPixel(25, 10)));
    }

    static Color Near(Color c) => new(MathF.Round(c.r), MathF.Round(c.g), MathF.Round(c.b), 1);
}
