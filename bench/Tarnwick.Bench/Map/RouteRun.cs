using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tarnwick.Appframework;
using Tarnwick.Engine;
using Tarnwick.Engine.Raylib;
using Tarnwick.Guide;
using Tarnwick.Testing;
using Tarnwick.TileMap;

namespace Tarnwick.Bench.Map;

/// <summary>
/// Measured run of the demo's routes on the tile map in a 540×960 window (the app's), tiles from
/// the embedded content server and cached before each measurement:
/// 1. building the 8,000-point route's levels of detail: the work in each frame it is spread over;
/// 2. frame times at zooms 6, 9, 12 and 16 while panning, with no route (the baseline), with the
///    8,000-point route at the level the zoom picks, with it drawn whole (every point, every
///    frame), and with the abbey trail's preset route of two sections as the app shows it; the
///    four take turns in rounds. Beside each, the map's drawing commands alone (projecting the
///    lines' points and recording the draw list, no GPU).
/// Run: xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Tarnwick.Bench -- routes
/// </summary>
public static class RouteRun
{
    const int Frames = 300;
    const int Rounds = 10;
    static readonly int[] Zooms = [6, 9, 12, 16];
    static readonly GeoPoint Town = new(-1.6238, 54.1432);

    public static int Run(string[] args)
    {
        Log.SetSinks(new ConsoleLogSink { MinimumLevel = LogLevel.Warning });
        var content = EmbeddedServer.FindDemoContent() ?? throw new InvalidOperationException("content/demo not found");
        if (DisplayCheck.Problem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 2;
        }
        var routes = Path.Combine(content, "tarnwick", "maps", "routes");
        var parish = File.ReadAllText(Path.Combine(routes, "parish-boundary-8000.xml"));
        var abbey = File.ReadAllText(Path.Combine(routes, "abbey-and-market.xml"));
        using var folder = new TempFolder();
        var server = EmbeddedServer.Start(content);
        DataPaths.UseRoot(folder.Combine("window"));
        Runtime.Reset();
        using var host = new WindowHost(new WindowOptions { Title = "route bench", Width = 540, Height = 960, TargetFps = -1, VSync = false, Msaa = false });
        try
        {
            host.Open();
            var catalog = new MapTypeCatalog { Server = server.BaseUrl };
            var canvas = SceneObject.CreateUI("Canvas").AddComponent<Canvas>(c => c.scaleMode = CanvasScaleMode.ConstantPixelSize);
            var image = SceneObject.CreateUI("MapImage", canvas.rectTransform).AddComponent<RawImage>();
            image.rectTransform!.SetFill();
            var map = new SceneObject("MapHolder").AddComponent<MapView>(m =>
            {
                m.targetImage = image;
                m.catalog = catalog;
                m.mapTypeId = "virtualearth.road";
            });
            map.SetZoomRange(5, 19);
            map.SetPositionAndZoom(Town.Lon, Town.Lat, 12);

            var section = PresetRouteLine.Parse(parish)![0];
            var points = section.Points!.Select(p => new Vector2(p.y, p.x)).ToArray();
            var extents = new[] { points.Min(p => p.X), points.Max(p => p.Y), points.Max(p => p.X), points.Min(p => p.Y) };
            Levels(host, map, points, extents);

            foreach (var zoom in Zooms)
            {
                Warm(host, map, zoom);
                RouteLine? lod = null;
                MapLine? whole = null;
                PresetRouteLine? preset = null;
                var variants = new (string Name, Action Add, Action Remove)[]
                {
                    ("no route        ", () => { }, () => { }),
                    ("8,000, by level ", () =>
                    {
                        lod = new SceneObject("Lod").AddComponent<RouteLine>(r => r.map = map);
                        lod.InitialiseRoute(section.Distance, extents, points, Color.white, 4, 0, false);
                        while (!lod.init) host.RunFrame();
                    }, () =>
                    {
                        SceneObject.Destroy(lod!.sceneObject);
                        if (lod.RouteDrawingLine is { } l) map.RemoveLine(l);
                    }),
                    ("8,000, whole    ", () => map.AddLine(whole = new MapLine(points.Select(p => new GeoPoint(p.X, p.Y)), Color.white, 4)), () => map.RemoveLine(whole!)),
                    ("abbey preset    ", () =>
                    {
                        preset = new SceneObject("Preset").AddComponent<PresetRouteLine>(p =>
                        {
                            p.map = map;
                            p.RouteSource = abbey;
                            p.lineWidth = 5;
                        });
                        var build = preset.StartRoutine(preset.CreatePaths());
                        while (!build.IsDone) host.RunFrame();
                    }, () =>
                    {
                        foreach (var line in preset!.RouteLines!) map.RemoveLine(line);
                        SceneObject.Destroy(preset.sceneObject);
                    }),
                };
                var frames = variants.Select(_ => new List<double>()).ToArray();
                var commands = variants.Select(_ => new List<double>()).ToArray();
                var shown = new string[variants.Length];
                // the variants take turns, so a drift of the machine falls on all of them alike
                for (var round = 0; round < Rounds; round++)
                {
                    for (var v = 0; v < variants.Length; v++)
                    {
                        variants[v].Add();
                        host.RunFrame();
                        frames[v].AddRange(Pan(host, map, zoom, round));
                        commands[v].Add(Commands(map, zoom));
                        shown[v] = string.Join(" + ", map.Lines.Select(l => l.Points.Count));
                        variants[v].Remove();
                        host.RunFrame();
                    }
                }
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"zoom {zoom}, {Rounds} rounds of {Frames / Rounds} frames each, panning; tiles missing at the end {map.MissingTiles}"));
                for (var v = 0; v < variants.Length; v++)
                    Report(variants[v].Name, shown[v], frames[v], frames[0], commands[v], commands[0]);
            }
            return 0;
        }
        finally
        {
            host.Close();
            DataPaths.UseDefaults();
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>The levels of detail built as the app builds them, one level a frame: the work of each of those frames.</summary>
    static void Levels(WindowHost host, MapView map, Vector2[] points, float[] extents)
    {
        var work = new List<double>();
        const int rounds = 9;
        for (var round = 0; round < rounds; round++)
        {
            var line = new SceneObject("Levels").AddComponent<RouteLine>(r => r.map = map);
            var frames = new List<double>();
            var t0 = Stopwatch.GetTimestamp();
            line.InitialiseRoute(0, extents, points, Color.white, 4, 0, false);
            frames.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            while (!line.init)
            {
                t0 = Stopwatch.GetTimestamp();
                Runtime.Step();
                frames.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            if (round > 0) work.Add(frames.Sum());
            if (round == rounds - 1)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"8,000-point route, levels of detail: {frames.Count} frames of work, {string.Join(" / ", frames.Select(f => f.ToString("0.00", CultureInfo.InvariantCulture)))} ms; levels {string.Join(" / ", line.RouteLODs!.Select(l => l.Points.Length))} points"));
            SceneObject.Destroy(line.sceneObject);
            host.RunFrame();
        }
        work.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  work over all those frames: median {work[work.Count / 2]:0.00} ms, least {work[0]:0.00}, most {work[^1]:0.00} of {work.Count} rounds (the first, cold, left out)"));
    }

    static void Warm(WindowHost host, MapView map, int zoom)
    {
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < Frames || map.MissingTiles > 0; i++)
        {
            Step(map, zoom, i);
            host.RunFrame();
            if (watch.Elapsed.TotalSeconds > 60) break;
        }
        // a second lap from the caches
        for (var i = 0; i < Frames; i++)
        {
            Step(map, zoom, i);
            host.RunFrame();
        }
    }

    /// <summary>A small circle round the town, one step a frame: every frame redraws the map.</summary>
    static void Step(MapView map, int zoom, int i)
    {
        var t = i / (double)Frames * Math.PI * 2;
        var r = 0.6 * Math.Pow(2, -zoom) * 360 / 4;
        map.SetPositionAndZoom(Town.Lon + r * Math.Cos(t), Town.Lat + r * 0.6 * Math.Sin(t), zoom);
    }

    static List<double> Pan(WindowHost host, MapView map, int zoom, int round)
    {
        var times = new List<double>(Frames / Rounds);
        for (var i = 0; i < Frames / Rounds; i++)
        {
            Step(map, zoom, round * Frames / Rounds + i);
            var t0 = Stopwatch.GetTimestamp();
            host.RunFrame();
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        return times;
    }

    /// <summary>The map's drawing commands alone, without the GPU: milliseconds a drawing, over 100 positions.</summary>
    static double Commands(MapView map, int zoom)
    {
        var t0 = Stopwatch.GetTimestamp();
        for (var i = 0; i < 100; i++)
        {
            Step(map, zoom, i * 3);
            map.Redraw();
        }
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds / 100;
    }

    static void Report(string what, string points, List<double> times, List<double> baseline, List<double> commands, List<double> baseCommands)
    {
        times = [.. times.Order()];
        baseline = [.. baseline.Order()];
        var p50 = times[times.Count / 2];
        var p99 = times[(int)Math.Ceiling(times.Count * 0.99) - 1];
        var b50 = baseline[baseline.Count / 2];
        var c = commands.Order().ElementAt(commands.Count / 2);
        var b = baseCommands.Order().ElementAt(baseCommands.Count / 2);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {what} lines of {(points.Length == 0 ? "-" : points)} points: frame p50 {p50:0.00} ms ({p50 - b50:+0.00;-0.00} over no route), p99 {p99:0.00}, max {times[^1]:0.00}; drawing commands {c:0.000} ms ({c - b:+0.000;-0.000})"));
    }
}
