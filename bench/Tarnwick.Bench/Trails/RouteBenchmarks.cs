using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tarnwick.Appframework;
using Tarnwick.Engine;
using Tarnwick.Testing;
using Tarnwick.TileMap;

namespace Tarnwick.Bench.Trails;

/// <summary>
/// The demo's 8,000-point route: building its levels of detail (all the work the frames share) and
/// drawing the map with the level the zoom picks, against drawing the same map without the route.
/// Drawing here records the frame's draw list, as the engine does before the renderer runs it.
/// </summary>
[MemoryDiagnoser]
public class RouteBenchmarks
{
    Vector2[] points = null!;
    MapView map = null!;
    MapLine line = null!;
    RouteLine levels = null!;
    Vector2[][] lods = null!;

    [Params(6, 9, 12, 16)]
    public int Zoom;

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset();
        Log.SetSinks();
        var xml = File.ReadAllText(Path.Combine(ContentServerFixture.DemoContentFolder, "tarnwick", "maps", "routes", "parish-boundary-8000.xml"));
        var section = PresetRouteLine.Parse(xml)![0];
        points = [.. section.Points!.Select(p => new Vector2(p.y, p.x))];
        if (points.Length != 8000) throw new InvalidOperationException("the route has " + points.Length + " points");
        levels = new SceneObject("Levels").AddComponent<RouteLine>();
        lods = BuildLevels();
        map = new SceneObject("Map").AddComponent<MapView>(m =>
        {
            m.textureWidth = 540;
            m.textureHeight = 960;
        });
        map.SetPositionAndZoom(-1.6238, 54.1432, Zoom);
        var level = levels.LevelFor(Zoom);
        line = new MapLine(ToGeo(level == 0 ? points : lods[level]), Color.white, 4);
        Console.WriteLine($"// zoom {Zoom}: level {level}, {line.Points.Count:N0} points drawn; levels {string.Join(" / ", lods.Select(l => l.Length))}");
    }

    static IEnumerable<GeoPoint> ToGeo(Vector2[] p) => p.Select(v => new GeoPoint(v.X, v.Y));

    /// <summary>The three simplifications the levels are made of, at the tolerances the route line uses.</summary>
    [Benchmark]
    public Vector2[][] BuildLevels()
    {
        var result = new Vector2[levels.LODCount][];
        result[0] = points;
        var tolerance = levels.MaxTol * (points.Length / levels.MaxPoints);
        for (var i = levels.LODCount - 1; i >= 1; i--)
        {
            result[i] = RouteLine.Simplify(points, tolerance);
            tolerance *= 0.33f;
        }
        return result;
    }

    [Benchmark]
    public void DrawWithRoute()
    {
        map.AddLine(line);
        map.Redraw();
        map.RemoveLine(line);
    }

    [Benchmark(Baseline = true)]
    public void DrawWithoutRoute() => map.Redraw();
}
