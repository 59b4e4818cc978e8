/*
 * Exercises routes on the base class's headless map: PresetRouteLine draws the sections of a route
 * file, PresetRouteSwitcher and MarkerFilterToggle show and hide routes, and RouteLine keeps
 * simplified copies of one line and draws the copy that suits the zoom. Preset routes are made by
 * Route and drawn by Build, which steps the host until CreatePaths ends. Detailed routes are made
 * by Live, which waits for init, and their levels are read only after that. Zoom and view changes
 * reach a RouteLine on the next host step.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Testing;
using Tarnwick.TileMap;

namespace Tarnwick.Appframework.Tests.Maps;

/// <summary>Routes from route files, the switcher and key toggles over them, and routes with levels of detail.</summary>
[Collection("App")]
public sealed class RouteTests : TrailMapTestBase
{
    /// <summary>
    /// Reads a file from the demo content, so the section count, title and coordinates expected
    /// below depend on what that file holds.
    /// </summary>
    static string RouteFile(string name) => File.ReadAllText(Path.Combine(ContentServerFixture.DemoContentFolder, "tarnwick", "maps", "routes", name));

    PresetRouteLine Route(string file, string name = "Route") =>
        new SceneObject(name).AddComponent<PresetRouteLine>(r =>
        {
            // The source can still be replaced until Build runs CreatePaths, as the
            // unreadable-file test does.
            r.RouteSource = RouteFile(file);
            r.map = Map;
        });

    void Build(PresetRouteLine route)
    {
        var r = route.StartRoutine(route.CreatePaths());
        // The cap of 1000 frames makes a routine that never ends fail the assertion instead of
        // hanging the run.
        for (var i = 0; i < 1000 && !r.IsDone; i++) Host.Step();
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Two_sections_give_two_lines_latitude_first_and_the_key_toggle_hides_and_shows_both()
    {
        var route = Route("abbey-and-market.xml");
        Build(route);
        Assert.Equal(2, route.RouteLines!.Count);
        Assert.Equal(2, Map.Lines.Count);
        // GeoPoint takes longitude first. Checking each axis against its own number catches
        // latitude and longitude being swapped while the file is read.
        Assert.Equal(new GeoPoint(-1.6236926, 54.143218).Lon, route.RouteLines[0].Points[0].Lon, 5);
        Assert.Equal(54.143218, route.RouteLines[0].Points[0].Lat, 5);
        Assert.Equal("Abbey precinct to Ferry Steps", route.Sections[1].Title);

        var toggle = new SceneObject("Key").AddComponent<MarkerFilterToggle>(t => t.RouteToggle = route);
        // The route starts out shown, so the first press hides both lines and marks the route as
        // filtered, and the second brings them back.
        toggle.btn_Toggle();
        Assert.All(route.RouteLines, l => Assert.False(l.visible));
        Assert.True(route.Filtered);
        toggle.btn_Toggle();
        Assert.All(route.RouteLines, l => Assert.True(l.visible));

        // building again replaces the lines rather than leaving the first ones behind
        Build(route);
        Assert.Equal(2, Map.Lines.Count);
    }

    [Fact]
    public void A_hidden_route_stays_hidden_when_its_object_comes_back_and_a_shown_one_follows_its_object()
    {
        var route = Route("abbey-and-market.xml");
        Build(route);
        route.sceneObject.SetActive(false);
        Assert.All(route.RouteLines!, l => Assert.False(l.visible));
        route.sceneObject.SetActive(true);
        Assert.All(route.RouteLines!, l => Assert.True(l.visible));

        // An explicit hide has to outlast the object. Reactivating it normally shows the lines
        // again, as just checked, but must not undo this call.
        route.ToggleVisability(false);
        route.sceneObject.SetActive(false);
        route.sceneObject.SetActive(true);
        Assert.All(route.RouteLines!, l => Assert.False(l.visible));
    }

    [Fact]
    public void The_switcher_shows_the_routes_of_the_loaded_trail_and_hides_all_for_a_trail_without_a_list()
    {
        var walk = new SceneObject("WalkRoute");
        var river = new SceneObject("RiverRoute");
        var switcher = new SceneObject("Switcher").AddComponent<PresetRouteSwitcher>(s => s.Routes =
        [
            new() { TrailEntryName = "walk", PresetRouteObjects = [walk] },
            new() { TrailEntryName = "river", PresetRouteObjects = [river] },
        ]);
        // A frame passes first, giving the new switcher its chance to start before the manager's
        // event is raised below.
        Host.Step();
        switcher.OnTrailLoad("walk");
        Assert.Equal((true, false), (walk.activeSelf, river.activeSelf));
        Assert.Contains("TRAIL IS CALLED = walk", Host.Logs.Messages());

        // the map manager's trail events reach it
        Manager.onTrailLoadEvent.Invoke("river");
        Assert.Equal((false, true), (walk.activeSelf, river.activeSelf));
        // No list is named "moor", so the river route shown just before must go inactive as well.
        switcher.OnTrailLoad("moor");
        Assert.Equal((false, false), (walk.activeSelf, river.activeSelf));
    }

    [Fact]
    public void An_unreadable_route_file_draws_nothing_and_says_why()
    {
        var route = Route("abbey-and-market.xml");
        // The XML is well formed, but its Distance is a word. The failure has to end in an empty
        // line list and a log message, not in an exception or a null list.
        route.RouteSource = "<ArrayOfSection><Section><Distance>far</Distance></Section></ArrayOfSection>";
        Build(route);
        Assert.Empty(route.RouteLines!);
        Assert.Contains(Host.Logs.Messages(), m => m.StartsWith("Route file could not be read", StringComparison.Ordinal));
    }

    /// <summary>
    /// A sine wave running east, 0.0001 degrees of longitude per point and up to 0.001 degrees
    /// either side of latitude 54.14. It bends enough that simplifying drops some points without
    /// flattening it to a straight line.
    /// </summary>
    static Vector2[] Line(int n) => [.. Enumerable.Range(0, n).Select(i => new Vector2(-1.62f + i * 1e-4f, 54.14f + MathF.Sin(i * 0.37f) * 1e-3f))];

    RouteLine Live(Vector2[] points, float maxPoints = 7000)
    {
        var line = new SceneObject("RouteLine").AddComponent<RouteLine>(r =>
        {
            r.map = Map;
            r.MaxPoints = maxPoints;
        });
        // West, north, east, south, with X as longitude and Y as latitude.
        float[] extents = [points.Min(p => p.X), points.Max(p => p.Y), points.Max(p => p.X), points.Min(p => p.Y)];
        line.InitialiseRoute(1, extents, points, Color.white, 4, 3, false);
        // Initialising may take some frames, so up to ten are stepped; RouteLODs and
        // RouteDrawingLine are used by the tests only once init is set.
        for (var i = 0; i < 10 && !line.init; i++) Host.Step();
        Assert.True(line.init);
        return line;
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void A_short_route_keeps_every_point_at_every_level(int n)
    {
        var points = Line(n);
        var line = Live(points);
        Assert.All(line.RouteLODs!, lod => Assert.Equal(points, lod.Points));
        Assert.Equal(3, line.RouteDrawingLine!.DrawOrder);
    }

    [Theory]
    [InlineData(19, 0)]
    [InlineData(11, 0)]
    [InlineData(10.5, 1)]
    [InlineData(9, 1)]
    [InlineData(8, 2)]
    [InlineData(7, 2)]
    [InlineData(6.9, 3)]
    [InlineData(3, 3)]
    public void The_zoom_picks_the_level(double zoom, int level)
    {
        var line = new SceneObject("r").AddComponent<RouteLine>();
        // Boundary zooms belong to the finer level: 11 gives 0 but 10.5 gives 1, and 7 gives 2 but
        // 6.9 gives 3. The component needs no map or points for this.
        Assert.Equal(level, line.LevelFor(zoom));
        // The override forces full detail, level 0, whatever the zoom.
        line.OverideRes = true;
        Assert.Equal(0, line.LevelFor(zoom));
    }

    [Fact]
    public void The_drawn_level_follows_the_zoom_and_the_line_hides_out_of_view()
    {
        var points = Line(2000);
        var line = Live(points);
        Assert.True(line.RouteLODs![3].Points.Length < line.RouteLODs[1].Points.Length);
        Assert.True(line.RouteLODs[1].Points.Length < points.Length);
        // Centred on a middle point so that the line is in view; zoom 8 calls for level 2, and the
        // drawn line must then hold exactly that level's points.
        Map.SetPositionAndZoom(points[1000].X, points[1000].Y, 8);
        Host.Step();
        Assert.Equal(2, line.showindx);
        Assert.Equal(line.RouteLODs[2].Points.Length, line.RouteDrawingLine!.Points.Count);
        Map.SetPositionAndZoom(points[1000].X, points[1000].Y, 16);
        Host.Step();
        Assert.Equal(0, line.showindx);
        Assert.Equal(points.Length, line.RouteDrawingLine.Points.Count);

        // The 2000 points span about 0.2 degrees, so moving one degree east of the middle leaves
        // the whole line far outside the view at zoom 16.
        Map.SetPosition(points[1000].X + 1, points[1000].Y);
        Host.Step();
        Assert.False(line.Visible);
        Assert.False(line.RouteDrawingLine.visible);
    }

    [Fact]
    public void Simplifying_survives_repeated_points_long_routes_and_no_reference_count()
    {
        Vector2[] same = [.. Enumerable.Repeat(new Vector2(1, 2), 50)];
        // Fifty equal points form a line of no length; only the two ends remain.
        Assert.Equal([new Vector2(1, 2), new Vector2(1, 2)], RouteLine.Simplify(same, 0.001f));

        var zigzag = Enumerable.Range(0, 20_000).Select(i => new Vector2(i * 1e-3f, i % 2 * 1e-3f)).ToArray();
        // Each inner point lies 0.001 off the line between its neighbours, ten times the
        // tolerance, so none of the 20,000 may be dropped.
        var kept = RouteLine.Simplify(zigzag, 1e-4f);
        Assert.Equal(zigzag.Length, kept.Length);
        var spiral = Enumerable.Range(0, 12_000).Select(i => new Vector2(MathF.Cos(i * 0.01f) * i, MathF.Sin(i * 0.01f) * i) * 1e-6f).ToArray();
        Assert.InRange(RouteLine.Simplify(spiral, 1e-5f).Length, 3, spiral.Length - 1);

        // no reference count: no simplification beyond dropping points that lie exactly on the line
        var line = Live(Line(500), maxPoints: 0);
        Assert.All(line.RouteLODs!, lod => Assert.Equal(0, lod.Tolerance));
        Assert.All(line.RouteLODs![1..], lod => Assert.Equal(RouteLine.Simplify(Line(500), 0).Length, lod.Points.Length));
        // The wave bends almost everywhere, so hardly any point lies exactly on the line between
        // others, and at most ten may go.
        Assert.InRange(line.RouteLODs[1].Points.Length, 490, 500);
    }

    [Fact]
    public void The_nearest_point_of_a_route_is_on_its_closest_segment()
    {
        var line = Live([new Vector2(0, 0), new Vector2(0.01f, 0), new Vector2(0.01f, 0.01f)]);
        // The nearest spot is (0.005, 0) on the first leg, 0.001 degrees away. A degree of
        // latitude is about 111 km, so the distance is about 0.11 km.
        var p = line.ClosestPoint(new Vector2(0.005f, 0.001f), 0, out var km);
        Assert.Equal(0.005f, p.X, 5);
        Assert.Equal(0, p.Y, 5);
        Assert.InRange(km, 0.1, 0.12);
        // Both ends of this segment are the origin, so the result is that end, and its distance to
        // (1, 1) is the square root of 2, in plain coordinate units and not kilometres.
        Assert.Equal(new Vector2(0, 0), RouteLine.DistNearestPointOnLine(Vector2.Zero, Vector2.Zero, Vector2.One, out var d));
        Assert.Equal(MathF.Sqrt(2), d, 4);
        Assert.Equal(new Vector2(0.01f, 0.01f), line.SortPointsDistance(new Vector2(0.02f, 0.02f), 0)[0]);
    }
}
