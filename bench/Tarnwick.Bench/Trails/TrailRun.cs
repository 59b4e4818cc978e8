/*
 * Times trail work on a real MapManager inside a headless host and prints the figures to the
 * console. Run goes through the cases in turn, and each case builds its own Scene, gives it a
 * trail made by View, and disposes it when it is done. Frames advance only when the host is
 * stepped, while Stopwatch measures the real time the work takes. Building the scene and the
 * trail's data stays outside the timed stretches, so the figures cover the map code alone.
 */
using System.Diagnostics;
using System.Globalization;
using Tarnwick.Appframework;
using Tarnwick.Engine;
using Tarnwick.Testing;
using Tarnwick.TileMap;

namespace Tarnwick.Bench.Trails;

/// <summary>
/// Measured runs of trails on a headless map (stepped clock, wall time measured):
/// 1. adding a trail of 500 points: the whole add, and the longest frame after it;
/// 2. removing it: frames taken, the longest frame, and what is left behind;
/// 3. one proximity check over 5,000 location-activated points, against a bare loop of the same distances;
/// 4. rescaling 2,000 markers on a zoom change.
/// Run: dotnet run -c Release --project bench/Tarnwick.Bench -- trails
/// </summary>
public static class TrailRun
{
    /// <summary>
    /// Stands both on the prefab's AF_POI field and on every field that View writes, which ties a
    /// point's content to the field it fills. Change it in one place only, through this constant.
    /// </summary>
    const string PoiGuid = "be7c0000-0000-4000-8000-000000000001";
    const int Rounds = 7;

    /// <summary>
    /// Only prints figures: nothing is compared with a limit, so the exit code is 0 however slow
    /// the run was.
    /// </summary>
    public static int Run(string[] args)
    {
        // Info messages from the code under test would mix with the report and add console time to
        // the measurements.
        Log.SetSinks(new ConsoleLogSink { MinimumLevel = LogLevel.Warning });
        Report("add 500 points (ms)", Median(Rounds, () => AddAndRemove(500).Add));
        // One more full run supplies the frame times and the leftovers, so these are single
        // samples, unlike the median above.
        var round = AddAndRemove(500);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"add 500: longest frame after {round.LongestAddFrame:0.00} ms; remove: {round.RemoveFrames} frames, longest {round.LongestRemoveFrame:0.00} ms, left behind: {round.LeftBehind}"));
        var (check, bare) = Proximity(5000);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"proximity over 5,000 points: {check * 1000:0.0} µs (bare distance loop {bare * 1000:0.0} µs, ratio {check / bare:0.00})"));
        Report("rescale 2,000 markers on a zoom change (ms)", Rescale(2000));
        return 0;
    }

    static void Report(string what, double ms) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{what}: {ms:0.000}"));

    /// <summary>
    /// Sorts the n results and takes the middle one: with 7 rounds that is index 3, the fourth
    /// smallest. A slow first round, when code is still being compiled, therefore doesn't shift the
    /// figure as it would shift a mean.
    /// </summary>
    static double Median(int n, Func<double> run)
    {
        var values = Enumerable.Range(0, n).Select(_ => run()).OrderBy(v => v).ToArray();
        return values[n / 2];
    }

    /// <summary>
    /// Owns the host and disposes it. The constructor also sets static state (screen size,
    /// manifest, location source, templates) that the next scene overwrites, so use one scene at a
    /// time.
    /// </summary>
    sealed class Scene : IDisposable
    {
        /// <summary>
        /// The field initializer runs before the constructor body, so the host exists before the
        /// first scene object is made.
        /// </summary>
        public readonly HeadlessHost Host = new();
        public readonly MapView Map;
        public readonly MapManager Manager;
        public readonly AF_UITemplate_Trail Trails;

        public Scene()
        {
            Screen.SetSize(1280, 1024);
            APIWorkspace.Manifest = new AFAppManifest { AppTenantID = "bench", appSettings = new() { Languages = ["English"] } };
            DeviceLocation.Source = new ScriptedLocationSource();
            var canvas = SceneObject.CreateUI("Canvas").AddComponent<Canvas>(c => c.scaleMode = CanvasScaleMode.ConstantPixelSize);
            var image = SceneObject.CreateUI("Map", canvas.transform).AddComponent<RawImage>();
            image.rectTransform!.SetFill();
            var holder = new SceneObject("MapHolder");
            Map = holder.AddComponent<MapView>(m =>
            {
                m.targetImage = image;
                m.catalog = new MapTypeCatalog { Server = "http://127.0.0.1:9" };
            });
            // the bench measures the app's work: no tiles are drawn or fetched
            Map.redrawLocked = true;
            holder.AddComponent<LocationPlugin>();
            Manager = new SceneObject("MapManager").AddComponent<MapManager>(m =>
            {
                m.map = Map;
                m.MapHolder = holder;
            });
            var root = new SceneObject("Trails");
            var offered = new SceneObject("OptionalElements", root.transform);
            // Its name must stay equal to the PrefabName that View writes into each element.
            var element = new SceneObject("PE_MapPOI", offered.transform);
            element.AddComponent<MarkerLook>();
            var poi = element.AddField<AF_POI>(PoiGuid, true);
            var prefab = element.AddComponent<AF_PrefabElement>(e => e.RequiredFields = [poi]);
            element.SetActive(false);
            Trails = root.AddComponent<AF_UITemplate_Trail>(t => t.OptionalElements = [prefab]);
            APIWorkspace.UITemplates = new AFUITemplates { Templates = [Trails] };
            // One frame passes here, so the scene's own first-frame work doesn't fall into a
            // measurement.
            Host.Step();
        }

        /// <summary>
        /// Builds a trail view from a record with its content serialized as JSON. Latitude repeats
        /// every 97 points and longitude every 89, so positions repeat only after 97 × 89 = 8,633
        /// points: the 5,000 of the proximity run are all different. Point 100, for example, takes
        /// steps 3 and 11. All of them fall inside BoundsArea.
        /// </summary>
        public AF_UITemplate_Trail View(int points)
        {
            var settings = new AF_UITemplate_Trail.TemplateSettings
            {
                BoundsArea = new AF_Bounds { NW = new AF_Point(54.16, -1.66), SE = new AF_Point(54.12, -1.58) },
                CenterPoint = new AF_Point(54.14, -1.62),
            };
            var record = new AFRecordTemplate.Template
            {
                ID = 1,
                EntryName = "bench",
                Settings = ContentJson.Serialize(settings),
                UsedElements = [.. Enumerable.Range(0, points).Select(i => new AF_PrefabElement.PrefabElement
                {
                    PrefabName = "PE_MapPOI",
                    RequiredFields = [new AFManifestField.Field
                    {
                        Guid = PoiGuid,
                        Type = "Tarnwick.Appframework.AF_POI",
                        Content = ContentJson.Serialize(new AF_POI.ComponentContent
                        {
                            Name = "p" + i,
                            LocationActivated = true,
                            Coord = new AF_Point(54.12 + 0.04 * (i % 97) / 97.0, -1.66 + 0.08 * (i % 89) / 89.0),
                        }),
                    }],
                })],
            };
            // A copy is filled, so the template registered in UITemplates keeps its own state for
            // further views.
            var view = SceneObject.Instantiate(Trails);
            view.RuntimeSetSettings(record.Settings);
            view.ID = record.ID;
            view.EntryName = record.EntryName;
            view.CurrentRecord = record;
            return view;
        }

        /// <summary>Runs one frame; answers its wall time in ms.</summary>
        public double Frame()
        {
            var watch = Stopwatch.StartNew();
            Host.Step();
            return watch.Elapsed.TotalMilliseconds;
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Add and the two longest frames are in milliseconds; RemoveFrames counts host steps until the
    /// removal routine reported done.
    /// </summary>
    record struct AddRemove(double Add, double LongestAddFrame, int RemoveFrames, double LongestRemoveFrame, string LeftBehind);

    static AddRemove AddAndRemove(int points)
    {
        using var scene = new Scene();
        // Built before the watch starts, so serializing the points isn't counted as adding them.
        var view = scene.View(points);
        var watch = Stopwatch.StartNew();
        scene.Manager.AddTrail(view);
        var add = watch.Elapsed.TotalMilliseconds;
        var longestAdd = Enumerable.Range(0, 5).Max(_ => scene.Frame());
        // The removal is a routine, so it moves on only as the loop below steps the host.
        var removal = scene.Manager.StartRoutine(scene.Manager.RemoveTrail(view));
        var frames = 0;
        var longest = 0.0;
        while (!removal.IsDone)
        {
            longest = Math.Max(longest, scene.Frame());
            frames++;
        }
        // Lets work put off to the following frame finish before the leftovers are counted.
        scene.Frame();
        // The user's own position marker isn't part of the trail, so it is left out of the count.
        var left = $"{scene.Map.Markers.Count(m => m.instance.name != "UserPosition")} markers, {scene.Manager.AllGPSTargetMarkers.Count} targets, {scene.Map.onZoomChanged.ListenerCount} zoom listeners, {scene.Manager.LiveTrails.Count} trails";
        return new AddRemove(add, longestAdd, frames, longest, left);
    }

    static (double Check, double Bare) Proximity(int points)
    {
        using var scene = new Scene();
        scene.Manager.AddTrail(scene.View(points));
        // LonLat takes longitude first, whereas AF_Point in View takes latitude first. The bare
        // loop below uses this same position, so both sides compute the same distances.
        scene.Manager.OnLocationChanged(new LonLat(-1.6238, 54.1432));
        scene.Host.AdvanceSeconds(1);
        var user = new[] { -1.6238, 54.1432 };
        // Positions are copied out before timing, so the bare loop pays for the distances only.
        var targets = scene.Manager.AllGPSTargetMarkers.Select(m => new[] { m.Position.Lon, m.Position.Lat }).ToArray();
        const int n = 200;
        // the check's own pass: the far-away test and the nearest target, up to its first wait
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < n; i++)
        {
            var pass = scene.Manager.CheckProximity();
            // An iterator runs nothing until it is advanced; this one call carries it up to its
            // first yield.
            pass.MoveNext();
            // ends the check, so the next one runs in full
            (pass as IDisposable)?.Dispose();
        }
        var check = watch.Elapsed.TotalMilliseconds / n;
        var sink = 0.0;
        watch.Restart();
        for (var i = 0; i < n; i++)
        {
            var best = double.MaxValue;
            foreach (var t in targets) best = Math.Min(best, MapManager.DistanceBetweenPointsD(user, t));
            sink += best;
        }
        var bare = watch.Elapsed.TotalMilliseconds / n;
        // Keeps the sum in use, so the compiler can't drop the loop as having no effect.
        GC.KeepAlive(sink);
        return (check, bare);
    }

    static double Rescale(int points)
    {
        using var scene = new Scene();
        scene.Manager.AddTrail(scene.View(points));
        var times = new List<double>();
        for (var i = 0; i < 21; i++)
        {
            // Zoom runs from 12 to 18 and starts again, so each round differs from the one before.
            // It is set before the watch starts: only the listeners' work is timed.
            scene.Map.floatZoom = 12 + i % 7;
            var watch = Stopwatch.StartNew();
            scene.Map.onZoomChanged.Invoke();
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  ({scene.Map.onZoomChanged.ListenerCount} markers listening)"));
        return times[times.Count / 2];
    }
}
