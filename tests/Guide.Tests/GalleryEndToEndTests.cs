/*
 * Drives the gallery scene in the real desktop window with pointer, keys and a resize, and checks
 * log lines and screenshots. The widgets' places come from a headless layout of the same scene at
 * the same size, made before the program starts. The steps build on each other: each screenshot is
 * the baseline for a later comparison, and the resize comes last because it makes the computed
 * places out of date.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Testing;

namespace Tarnwick.Guide.Tests;

[Collection("Engine")]
public sealed class GalleryEndToEndTests
{
    /// <summary>Window points of the gallery's widgets, from the same scene laid out headless at the window's size.</summary>
    static Dictionary<string, Rect> Layout(params string[] names)
    {
        // The headless host lives only for this method; just the plain rectangles leave it.
        using var host = new HeadlessHost();
        Screen.SetSize(540, 960, 96f);
        new GalleryScene().Build(Scenes.Active, new GuideContext { Options = GuideOptions.Parse([]).Options! });
        host.Step(2);
        var found = new Dictionary<string, Rect>();
        var corners = new Vector3[4];
        foreach (var name in names)
        {
            // Single throws when a name is missing or used twice, so a renamed widget fails here
            // and not as a click in the wrong place.
            var rt = SceneObject.FindObjectsOfType<RectTransform>(includeInactive: true).Single(r => r.sceneObject.name == name);
            rt.GetWorldCorners(corners);
            // Corner 1 gives the smallest x and y and corner 3 the largest, in window points with
            // y growing downwards.
            found[name] = Rect.MinMax(corners[1].X, corners[1].Y, corners[3].X, corners[3].Y);
        }
        return found;
    }

    [DesktopFact]
    public void Gallery_in_the_real_window_takes_a_tap_typing_and_a_scroll_drag()
    {
        var at = Layout("TapButton", "TapStatus", "EmailField", "EmailEcho", "Scroll");
        var artifacts = Path.Combine(Repository.ArtifactsFolder, "gallery");
        using var app = GuideWindowProcess.Start("--scene", "gallery", "--quit-after", "120");
        app.WaitForLine("Gallery ready");
        app.WaitForLine("Window open");
        app.FindWindow();
        // The rectangles hold only for the size passed to Screen.SetSize in Layout, so a different
        // window size must stop the test here.
        Assert.Equal(new Vector2(540, 960), app.WindowSize);
        Thread.Sleep(500);
        var start = app.Screenshot(Path.Combine(artifacts, "1-start.png"));

        app.Click(at["TapButton"].center);
        app.WaitForLine("Gallery: tapped 1");
        app.Click(at["TapButton"].center);
        app.WaitForLine("Gallery: tapped 2");
        Thread.Sleep(300);
        var tapped = app.Screenshot(Path.Combine(artifacts, "2-tapped.png"));
        // More than 1% of the label's pixels must differ; the log line alone would not show that
        // the new count was drawn.
        Assert.True(GuideWindowProcess.Difference(start, tapped, at["TapStatus"]) > 0.01, "the tap count did not change on screen");

        app.Click(at["EmailField"].center);
        app.Type("guide@tarnwick.test");
        Thread.Sleep(300);
        var typed = app.Screenshot(Path.Combine(artifacts, "3-typed.png"));
        app.Key("Return");
        app.WaitForLine("Gallery: typed 19 characters");
        Assert.True(GuideWindowProcess.Difference(tapped, typed, at["EmailField"]) > 0.01, "the typed text did not show in the field");
        Assert.True(GuideWindowProcess.Difference(tapped, typed, at["EmailEcho"]) > 0.01, "the echo line did not follow the field");

        var view = at["Scroll"];
        // Drags upwards, from 60 pixels above the view's lower edge to 60 below its upper edge,
        // which moves the content towards its end.
        app.Drag(new Vector2(view.center.X, view.yMax - 60), new Vector2(view.center.X, view.yMin + 60));
        app.WaitForLine("Gallery: scrolled");
        Thread.Sleep(1500); // inertia settles
        var scrolled = app.Screenshot(Path.Combine(artifacts, "4-scrolled.png"));
        Assert.True(GuideWindowProcess.Difference(typed, scrolled, view) > 0.2, "the scroll view did not move");

        for (var i = 0; i < 4; i++)
        {
            app.Drag(new Vector2(view.center.X, view.yMax - 60), new Vector2(view.center.X, view.yMin + 60), steps: 8);
            Thread.Sleep(300);
        }
        app.WaitForLine("Gallery: scrolled 100% down", 10);
        Thread.Sleep(1500);
        app.Screenshot(Path.Combine(artifacts, "5-bottom.png"));

        // a landscape window: the header still spans the width and the cards follow it
        app.Resize(960, 600);
        Assert.Equal(new Vector2(960, 600), app.WindowSize);
        Thread.Sleep(1000);
        var wide = app.Screenshot(Path.Combine(artifacts, "6-landscape.png"));
        // Samples 20 pixels in from each side of the 960 wide window; equal colours show that the
        // header reaches both.
        var header = wide.GetPixel(20, 10);
        Assert.Equal(header, wide.GetPixel(940, 10));
        Assert.True(header.g > header.r && header.b < 0.4f, $"the header colour is {header}");
        Assert.DoesNotContain("Exception", app.Output, StringComparison.Ordinal);
    }
}
