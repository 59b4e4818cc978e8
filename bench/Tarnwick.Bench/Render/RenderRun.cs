/*
 * Times host.RunFrame in two passes over one scene, with Fill as the UI callback both times and
 * only its cached flag differing. Run opens the window, then builds the atlas, camera, cube and
 * light once for both passes. The changing counter links the two methods: Run advances it before
 * each frame and Fill turns it into the moving band. BuildUI is static, so each pass replaces it
 * and Run clears it at the end.
 */
using System.Diagnostics;
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.Raylib;
using Tarnwick.Engine.Rendering;

namespace Tarnwick.Bench.Render;

/// <summary>
/// A timed run in a real window (under Xvfb here): a still screen of many cached panels of "text"
/// quads plus one panel that changes every frame, first cached, then the same screen drawn directly.
/// Reports frame time mean, p99 and frames over 16.7 ms. Run: dotnet run -c Release --project bench/Tarnwick.Bench -- render
/// </summary>
public static class RenderRun
{
    const int Panels = 40;
    const int GlyphsPerPanel = 60;
    const int WarmupFrames = 60;
    const int MeasuredFrames = 600;

    public static int Run(string[] args)
    {
        if (DisplayCheck.Problem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 2;
        }
        Log.SetSinks(new ConsoleLogSink { MinimumLevel = LogLevel.Warning });
        // With VSync on, frame times would follow the display's refresh instead of the drawing
        // cost.
        using var host = new WindowHost(new WindowOptions { Title = "render bench", TargetFps = -1, VSync = false, Msaa = false });
        host.Open();
        var atlas = MakeAtlas();
        var changing = 0;

        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, 6);
        var cube = SceneObject.CreatePrimitive(PrimitiveType.Cube);
        new SceneObject("Sun").AddComponent<Light>().transform.LookAt(new Vector3(-1, -2, -3));

        Console.WriteLine($"render: {Screen.width}x{Screen.height}, {Panels} panels x {GlyphsPerPanel} glyph quads + 1 changing panel + 1 lit cube");
        foreach (var cached in new[] { true, false })
        {
            // The lambda captures the variable changing, not its value, so each frame's Fill sees
            // the latest count.
            FrameDrawing.BuildUI = list => Fill(list, atlas, changing, cached);
            var renders0 = host.LayerRenders;
            var times = new List<double>(MeasuredFrames);
            for (var i = 0; i < WarmupFrames + MeasuredFrames; i++)
            {
                changing++;
                cube.transform.Rotate(new Vector3(0, 1, 0));
                var t0 = Stopwatch.GetTimestamp();
                host.RunFrame();
                // Warm-up frames run in full but are not recorded, leaving exactly 600 samples.
                if (i >= WarmupFrames) times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            times.Sort();
            var mean = times.Average();
            // Nearest rank, which needs the sorted list: 600 samples give ceil(594) - 1 = index
            // 593, with six slower frames above it.
            var p99 = times[(int)Math.Ceiling(times.Count * 0.99) - 1];
            var over = times.Count(t => t > 16.7);
            // Counted from before the warm-up, hence the 660 frames printed beside it.
            var layerRenders = host.LayerRenders - renders0;
            Console.WriteLine($"render {(cached ? "cached layers" : "drawn directly")}: mean {mean:F2} ms, p50 {times[times.Count / 2]:F2} ms, p99 {p99:F2} ms, " +
                $"over 16.7 ms: {over}/{times.Count}, layer renders {layerRenders} in {WarmupFrames + MeasuredFrames} frames");
        }
        FrameDrawing.BuildUI = null;
        return 0;
    }

    static Texture2D MakeAtlas()
    {
        var t = new Texture2D(128, 128);
        var rng = new Random(7);
        for (var i = 0; i < t.Pixels.Length; i += 4)
        {
            t.Pixels[i] = t.Pixels[i + 1] = t.Pixels[i + 2] = 255;
            // Alpha is either 0 or 255, and the fixed seed repeats the same pattern on each run.
            t.Pixels[i + 3] = (byte)(rng.Next(2) * 255);
        }
        t.MarkChanged();
        return t;
    }

    static void Fill(DrawList list, Texture2D atlas, int changing, bool cached)
    {
        var w = Screen.width;
        const int cols = 4;
        var pw = w / cols;
        const int ph = 90;
        for (var p = 0; p < Panels; p++)
        {
            var x = p % cols * pw;
            var y = p / cols * ph;
            var bounds = new Rect(x, y, pw, ph);
            // The still panels keep version 1 on every frame, while the band below passes the
            // counter as its version.
            if (cached) list.BeginLayer(p, 1, bounds);
            list.AddQuad(new Rect(x + 2, y + 2, pw - 4, ph - 4), new Color(0.2f, 0.25f, 0.3f, 0.9f));
            for (var g = 0; g < GlyphsPerPanel; g++)
            {
                // Fifteen glyphs to a row: g = 16 lands in column 1 of row 1, at x + 14, y + 26.
                var gx = x + 6 + g % 15 * 8;
                var gy = y + 8 + g / 15 * 18;
                var u = g % 16 / 16f;
                list.AddQuad(new Rect(gx, gy, 7, 14), Color.white, atlas, new Rect(u, 0, 1 / 16f, 1 / 8f));
            }
            if (cached) list.EndLayer();
        }
        var cy = Panels / cols * ph + 10;
        var band = new Rect(0, cy, w, 40);
        if (cached) list.BeginLayer("changing", changing, band);
        list.AddQuad(band, new Color(0.1f, 0.1f, 0.1f));
        // The modulo sends the block back to the left edge after w frames.
        list.AddQuad(new Rect(changing % w, cy, 40, 40), new Color(1f, 0.6f, 0f));
        if (cached) list.EndLayer();
    }
}
