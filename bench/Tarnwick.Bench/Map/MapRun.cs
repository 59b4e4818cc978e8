/*
 * Measures the tile map in two stages that share one embedded server and one temporary folder. Run
 * starts the server, reads the town that the views centre on, and compares tile fetching first,
 * which needs no display. Window then warms the disk cache, times a fresh map's first view, and
 * loads that same map with markers and a line for the pan and zoom run. Frames drives the camera
 * along a fixed path in both the warm-up and the measured pass, so the measured pass revisits
 * positions already fetched. It also fills the static upload figures that Window prints.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.Raylib;
using Tarnwick.Guide;
using Tarnwick.Testing;
using Tarnwick.TileMap;

namespace Tarnwick.Bench.Map;

/// <summary>
/// Measured runs of the tile map against the embedded content server on the demo content:
/// 1. fetching 200 tiles the server has cached, by the map's tile source against a bare HttpClient
///    loop at the same concurrency, in many interleaved rounds (<see cref="TileFetchRun"/>);
/// 2. in a 1280×1024 window: the first view of the demo town from the disk cache, then panning and
///    zooming with 2,000 markers and one 8,000-point line (frame times once tiles are cached).
/// Run: xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Tarnwick.Bench -- map [--rounds 40] [--no-window] [--no-load]
/// </summary>
public static class MapRun
{
    /// <summary>
    /// Set at the start of Run; Block, BuildMap, Window and Frames read it, so none of them may be
    /// called earlier.
    /// </summary>
    static GeoPoint Town;

    public static int Run(string[] args)
    {
        Log.SetSinks(new ConsoleLogSink { MinimumLevel = LogLevel.Warning });
        var content = EmbeddedServer.FindDemoContent() ?? throw new InvalidOperationException("content/demo not found");
        Town = DemoGeodata.Read(Path.Combine(content, "tarnwick", "maps", "tarnwick.geojson"))?.Town ?? throw new InvalidOperationException("the demo geodata names no town");
        using var folder = new TempFolder();
        var server = EmbeddedServer.Start(content);
        try
        {
            var catalog = new MapTypeCatalog { Server = server.BaseUrl };
            var at = Array.IndexOf(args, "--rounds");
            // A trailing --rounds with no value after it falls back to 40, while a value that
            // isn't a whole number makes int.Parse throw.
            var rounds = at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : 40;
            // 20 columns by 10 rows at zoom 17 make the 200 tiles.
            TileFetchRun.Run(catalog.Find("virtualearth.road")!, catalog.Server!, Block(17, 20, 10), folder, rounds);
            if (args.Contains("--no-window")) return 0;
            if (DisplayCheck.Problem() is { } problem)
            {
                Console.Error.WriteLine(problem);
                return 2;
            }
            Window(catalog, folder, args);
            return 0;
        }
        finally
        {
            // Run isn't async, so it blocks here until the server has shut down. This also covers
            // the early returns above, and comes before the temporary folder is disposed.
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// Lists a rectangle of tiles around the town, row by row. With 20 columns, x runs from 10 left
    /// of the centre tile to 9 right of it.
    /// </summary>
    static List<TileId> Block(int zoom, int columns, int rows)
    {
        var centre = WebMercator.TileAt(Town.Lon, Town.Lat, zoom);
        var tiles = new List<TileId>();
        for (var y = 0; y < rows; y++)
            for (var x = 0; x < columns; x++) tiles.Add(new TileId(zoom, centre.X - columns / 2 + x, centre.Y - rows / 2 + y));
        return tiles;
    }

    static void Window(MapTypeCatalog catalog, TempFolder folder, string[] args)
    {
        // Sends the app's data to a subfolder of the temporary folder for the length of this
        // method; the finally block restores the default paths.
        DataPaths.UseRoot(folder.Combine("window"));
        Runtime.Reset();
        using var host = new WindowHost(new WindowOptions { Title = "map bench", Width = 1280, Height = 1024, TargetFps = -1, VSync = false, Msaa = false });
        host.Open();
        try
        {
            // Warm the disk cache with every tile the run will show, as a visitor's earlier visit would.
            var (warm, _) = BuildMap(host, catalog, withLoad: false);
            // The pan repeats every 300 frames and the zoom every 200, so the combined path
            // repeats after 600. Running 700 covers all of it; far fewer would leave tiles
            // uncached for the measured pass.
            Frames(host, warm, 700, measure: false);
            host.RunFrame();
            SceneObject.Destroy(warm.sceneObject.transform.parent?.sceneObject ?? warm.sceneObject);
            host.RunFrame();

            // First view from the disk cache: a fresh map (empty memory) over the warm disk.
            Runtime.Reset();
            host.Open();
            // Started before BuildMap, so creating the canvas and the map counts towards the first
            // view.
            var watch = Stopwatch.StartNew();
            var (map, _) = BuildMap(host, catalog, withLoad: false);
            // Stays NaN, and is printed so, if the view isn't complete within ten seconds.
            double firstView = double.NaN;
            while (watch.Elapsed.TotalSeconds < 10)
            {
                host.RunFrame();
                // A missing count of zero means something only after the map has drawn at least
                // once, hence the test on Redraws.
                if (map.Redraws > 0 && map.MissingTiles == 0)
                {
                    host.RunFrame(); // the frame that shows it
                    firstView = watch.Elapsed.TotalMilliseconds;
                    break;
                }
            }
            Console.WriteLine($"map first view from the disk cache: {firstView:F0} ms from opening the map to the frame showing every tile");

            // Panning and zooming with the load, tiles cached.
            var (loaded, counts) = BuildMap(host, catalog, withLoad: !args.Contains("--no-load"), reuse: map);
            // Unmeasured frames that let the newly added markers and line settle before the
            // collection and allocation baselines are read.
            Frames(host, loaded, 120, measure: false);
            var gc0 = GC.CollectionCount(0);
            var gc2 = GC.CollectionCount(2);
            var allocated = GC.GetTotalAllocatedBytes();
            var times = Frames(host, loaded, 900, measure: true);
            Console.WriteLine($"  garbage collections: {GC.CollectionCount(0) - gc0} (gen 2: {GC.CollectionCount(2) - gc2}), {(GC.GetTotalAllocatedBytes() - allocated) / 900 / 1024.0:F0} KB allocated a frame");
            times.Sort();
            // Nearest-rank percentile: for 900 frames the rank is 891, so index 890, with nine
            // frames at or above it in the list.
            var p99 = times[(int)Math.Ceiling(times.Count * 0.99) - 1];
            var cpu = Stopwatch.StartNew();
            // Calls Redraw directly, without host frames, to leave out presenting the window. The
            // centre moves by 0.00001 degrees each time, so no two drawings have the same
            // position.
            for (var i = 0; i < 200; i++)
            {
                loaded.SetPosition(Town.Lon + i * 1e-5, Town.Lat);
                loaded.Redraw();
            }
            withUploads.Sort();
            if (withUploads.Count > 0) Console.WriteLine($"  frames that uploaded tiles to the GPU: {withUploads.Count} ({uploadCount} uploads), their p50 {withUploads[withUploads.Count / 2]:F2} ms, max {withUploads[^1]:F2} ms");
            Console.WriteLine($"  building the map's commands alone: {cpu.Elapsed.TotalMilliseconds / 200:F2} ms a drawing");
            Console.WriteLine($"map pan and zoom at {Screen.width}x{Screen.height}, {counts.Markers} markers, one {counts.LinePoints}-point line, {times.Count} frames:");
            Console.WriteLine($"  mean {times.Average():F2} ms, p50 {times[times.Count / 2]:F2} ms, p99 {p99:F2} ms, max {times[^1]:F2} ms, " +
                $"over 16.7 ms: {times.Count(t => t > 16.7)}, over 50 ms: {times.Count(t => t > 50)}, redraws {loaded.Redraws}, tiles missing at the end {loaded.MissingTiles}");
        }
        finally
        {
            host.Close();
            DataPaths.UseDefaults();
        }
    }

    /// <summary>
    /// Makes a new map at zoom 15, or takes the one given in reuse with its position and tiles as
    /// they are. Without the load it returns at once with zero counts.
    /// </summary>
    static (MapView Map, (int Markers, int LinePoints) Counts) BuildMap(WindowHost host, MapTypeCatalog catalog, bool withLoad, MapView? reuse = null)
    {
        var map = reuse;
        if (map is null)
        {
            var canvas = SceneObject.CreateUI("Canvas").AddComponent<Canvas>(c => c.scaleMode = CanvasScaleMode.ConstantPixelSize);
            var image = SceneObject.CreateUI("MapImage", canvas.rectTransform).AddComponent<RawImage>();
            image.rectTransform!.SetFill();
            map = new SceneObject("MapHolder").AddComponent<MapView>(m =>
            {
                m.targetImage = image;
                m.catalog = catalog;
                m.mapTypeId = "virtualearth.road";
            });
            map.SetPositionAndZoom(Town.Lon, Town.Lat, 15);
        }
        if (!withLoad) return (map, (0, 0));

        var pin = new SceneObject("Pin");
        // A disc of radius 11 in a 24-pixel square, tested at pixel centres. On a middle row,
        // pixel 0 lies about 11.5 from the centre and stays clear, while pixel 1 at about 10.5 is
        // coloured.
        var pinTexture = new Texture2D(24, 24);
        for (var y = 0; y < 24; y++)
            for (var x = 0; x < 24; x++)
                pinTexture.SetPixel(x, y, Vector2.Distance(new(x + 0.5f, y + 0.5f), new(12, 12)) < 11 ? new Color(0.7f, 0.1f, 0.1f) : Color.clear);
        pinTexture.Apply();
        pin.AddComponent<MarkerLook>(l => l.texture = pinTexture);
        pin.SetActive(false);
        // A fixed seed scatters the markers the same way on repeated runs, which keeps their
        // results comparable. They fall within 0.03 degrees of longitude and 0.0175 of latitude
        // from the town.
        var rng = new Random(11);
        for (var i = 0; i < 2000; i++)
            map.CreateMarker(Town.Lon + (rng.NextDouble() - 0.5) * 0.06, Town.Lat + (rng.NextDouble() - 0.5) * 0.035, pin).scale = 8;
        var line = new List<GeoPoint>(8000);
        // A spiral of six turns whose radius grows from 0.002 to almost 0.014 degrees, widened 1.7
        // times in longitude. Point 4000 has finished three turns at radius 0.008, so it lies
        // 0.0136 degrees east of the town.
        for (var i = 0; i < 8000; i++)
        {
            var a = i / 8000.0 * Math.PI * 12;
            var r = 0.002 + 0.012 * i / 8000.0;
            line.Add(new GeoPoint(Town.Lon + r * Math.Cos(a) * 1.7, Town.Lat + r * Math.Sin(a)));
        }
        map.AddLine(line, new Color(0.1f, 0.3f, 0.8f, 0.85f), 4);
        // These counts go into the report and repeat the loop limits above, so change them
        // together.
        return (map, (2000, 8000));
    }

    /// <summary>
    /// Times of the measured frames in which the host's upload counter rose. Being static, it
    /// carries over between calls to Frames, and only calls with measure set add to it.
    /// </summary>
    static readonly List<double> withUploads = new();
    static int uploadCount;

    /// <summary>Pans round a circle and zooms in and out between 14.5 and 16.5, one step a frame.</summary>
    static List<double> Frames(WindowHost host, MapView map, int frames, bool measure)
    {
        var times = new List<double>(frames);
        for (var i = 0; i < frames; i++)
        {
            // One full circle takes 300 frames. Zoom runs at one and a half times that rate: it is
            // 15.5 at frame 0, 16.5 at frame 50 and 14.5 at frame 150.
            var t = i / 300.0 * Math.PI * 2;
            map.SetPositionAndZoom(
                Town.Lon + 0.012 * Math.Cos(t),
                Town.Lat + 0.007 * Math.Sin(t),
                15.5 + Math.Sin(t * 1.5));
            // Read before the frame, so that the difference afterwards is this frame's uploads
            // alone.
            var uploads = host.TextureUploads;
            var t0 = Stopwatch.GetTimestamp();
            host.RunFrame();
            if (!measure) continue;
            var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            times.Add(ms);
            // The same time is already in the main list, so upload frames count in the overall
            // figures as well.
            if (host.TextureUploads > uploads) { withUploads.Add(ms); uploadCount += host.TextureUploads - uploads; }
        }
        return times;
    }
}
