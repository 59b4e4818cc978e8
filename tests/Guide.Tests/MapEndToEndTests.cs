/*
 * Runs the real program in a window on the map scene and judges it by screenshots, using log lines
 * to know when a view is ready. The number of distinct colours tells a drawn map from
 * placeholders, and the share of differing pixels shows that a style, a drag or the wheel changed
 * the picture. The steps build on one another, since each later shot is compared with an earlier
 * one.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Testing;

namespace Tarnwick.Guide.Tests;

[Collection("Engine")]
public sealed class MapEndToEndTests
{
    /// <summary>How many distinct colours (to 1/16) a screenshot area holds: a map has many, a placeholder two.</summary>
    static int Colours(Texture2D shot, Rect area)
    {
        var seen = new HashSet<int>();
        // Samples every third pixel in both directions, which is enough for a count and much
        // quicker than reading them all.
        for (var y = (int)area.yMin; y < (int)area.yMax; y += 3)
            for (var x = (int)area.xMin; x < (int)area.xMax; x += 3)
            {
                var c = shot.GetPixel(x, y);
                // Packs each channel into four bits: red 1, green 0.5 and blue 0 give 15, 7 and 0,
                // stored as 0xF70.
                seen.Add(((int)(c.r * 15) << 8) | ((int)(c.g * 15) << 4) | (int)(c.b * 15));
            }
        return seen.Count;
    }

    [DesktopFact]
    public void The_map_shows_the_demo_town_in_each_style_and_pans_and_zooms_with_the_mouse()
    {
        var artifacts = Path.Combine(Repository.ArtifactsFolder, "map");
        using var app = GuideWindowProcess.Start("--scene", "map", "--quit-after", "120");
        app.WaitForLine("Map ready");
        app.WaitForLine("Window open");
        app.WaitForLine("Map: first view complete", 60);
        app.FindWindow();
        Thread.Sleep(400);
        // Leaves out 60 pixels at the top and bottom, so the style buttons at height 30 do not
        // count as map.
        var mapArea = new Rect(0, 60, app.WindowSize.X, app.WindowSize.Y - 120);
        var shots = new Dictionary<string, Texture2D> { ["road"] = app.Screenshot(Path.Combine(artifacts, "e2e-road.png")) };
        Assert.True(Colours(shots["road"], mapArea) > 40, "the road map shows little but placeholders");

        var buttons = new Dictionary<string, Vector2> { ["relief"] = new(175, 30), ["aerial"] = new(285, 30), ["custom"] = new(395, 30) };
        // The number of "view complete" lines expected so far. Waiting for one more each time
        // keeps an earlier style's line from satisfying the wait.
        var completes = 0;
        foreach (var (style, at) in buttons)
        {
            app.Click(at);
            app.WaitForLine("Map: style " + style);
            app.WaitForLines("Map: view complete", ++completes, 60);
            Thread.Sleep(400);
            shots[style] = app.Screenshot(Path.Combine(artifacts, $"e2e-{style}.png"));
            Assert.True(Colours(shots[style], mapArea) > 40, $"the {style} map shows little but placeholders");
            var differs = GuideWindowProcess.Difference(shots["road"], shots[style], mapArea);
            Assert.True(differs > 0.1, $"the {style} style looks like the road style ({differs:P0} of pixels differ)");
        }

        var centre = new Vector2(app.WindowSize.X / 2, app.WindowSize.Y / 2);
        app.Drag(centre, centre + new Vector2(-150, -200), steps: 40);
        Thread.Sleep(1500);
        var panned = app.Screenshot(Path.Combine(artifacts, "e2e-panned.png"));
        // Custom must be the last style clicked above, because its shot is the baseline for the
        // drag.
        Assert.True(GuideWindowProcess.Difference(shots["custom"], panned, mapArea) > 0.3, "the drag did not pan the map");

        app.Wheel(centre, 2);
        app.WaitForLine("Map: zoom 16.0", 10);
        Thread.Sleep(1500);
        var zoomed = app.Screenshot(Path.Combine(artifacts, "e2e-zoomed.png"));
        Assert.True(GuideWindowProcess.Difference(panned, zoomed, mapArea) > 0.3, "the wheel did not zoom the map");
    }
}
