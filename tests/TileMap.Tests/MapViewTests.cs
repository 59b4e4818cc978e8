/*
 * Runs the whole MapView against a local tile server: loading and storing tiles, redrawing only on
 * change, events, markers, lines and user input. The constructor builds one map and an inactive
 * marker template for each test; the host then steps the engine, feeds input and can restart it.
 * What was drawn is read from the command batches of the map's texture, where tiles are told apart
 * by their width of 256 pixels. Tests that compare redraws or tiles first wait for AllTilesIn,
 * because tiles arriving late would cause redraws of their own.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Testing;

namespace Tarnwick.TileMap.Tests;

/// <summary>The map component in a headless engine: a window of 800×600 filled by the map's raw image.</summary>
[Collection("Engine")]
public sealed class MapViewTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly LoopbackTileServer server = new();
    readonly MapView map;
    readonly SceneObject template;

    public MapViewTests()
    {
        map = NewMap(server.BaseUrl);
        template = new SceneObject("MarkerTemplate");
        template.AddComponent<MarkerLook>(l => l.color = Color.red);
        template.SetActive(false);
    }

    public void Dispose()
    {
        server.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// Static and given its server address so that a test can build a second map after a restart. A
    /// constant pixel size and a filling image make the map's texture match the 800×600 screen,
    /// which the pixel positions in the tests rely on.
    /// </summary>
    static MapView NewMap(string tileServer)
    {
        Screen.SetSize(800, 600);
        var canvas = SceneObject.CreateUI("Canvas").AddComponent<Canvas>(c => c.scaleMode = CanvasScaleMode.ConstantPixelSize);
        var image = SceneObject.CreateUI("Map", canvas.transform).AddComponent<RawImage>();
        image.rectTransform!.SetFill();
        var catalog = new MapTypeCatalog { Server = tileServer };
        var map = new SceneObject("MapHolder").AddComponent<MapView>(m =>
        {
            m.targetImage = image;
            m.catalog = catalog;
            m.mapTypeId = "virtualearth.road";
        });
        map.SetPositionAndZoom(-2.93, 54.61, 14);
        return map;
    }

    [Fact]
    public void After_a_restart_without_a_server_the_map_shows_the_tiles_it_stored()
    {
        // The tiles have to be in before the restart, or there would be nothing stored for the
        // second map to show.
        Assert.True(AllTilesIn());
        var asked = server.Requests;
        host.Restart();
        // The server is gone and the template now points at a port where nothing listens.
        var offline = NewMap("http://127.0.0.1:" + LoopbackHttpServer.UnusedPort());
        Assert.True(host.RunUntilReal(() => offline.Redraws > 0 && offline.MissingTiles == 0 && offline.tiles!.InFlight == 0));
        // Both counts are needed: the old server saw no further request, and the new map completed
        // no download either, so the tiles came from storage.
        Assert.Equal(asked, server.Requests);
        Assert.Equal(0, offline.tiles!.Downloads);
        Assert.True(offline.Texture!.Commands.Batches.Count(b => b.Texture is Texture2D { width: 256 }) >= 12);
    }

    /// <summary>
    /// Waits in real time, since the tiles come over a real socket. Redraws must be above zero so
    /// that a map that has not drawn yet is not taken for a complete one. The result is false if
    /// the wait runs out.
    /// </summary>
    bool AllTilesIn() => host.RunUntilReal(() => map.Redraws > 0 && map.MissingTiles == 0 && map.tiles!.InFlight == 0);

    [Fact]
    public void The_map_fetches_its_tiles_from_the_server_style_and_draws_them_once()
    {
        Assert.True(AllTilesIn());
        Assert.Contains(server.Paths, p => p.StartsWith("/tiles/road/14/", StringComparison.Ordinal));
        var texture = map.Texture!;
        Assert.Equal((800, 600), (texture.width, texture.height));
        var tileQuads = texture.Commands.Batches.Count(b => b.Texture is Texture2D { width: 256 });
        // 800 / 256 needs at least 4 columns and 600 / 256 at least 3 rows, hence 12 tiles; the
        // upper bound leaves room for partly visible edge tiles.
        Assert.InRange(tileQuads, 12, 30);

        // Nothing changes: nothing is drawn again.
        var redraws = map.Redraws;
        host.Step(30);
        Assert.Equal(redraws, map.Redraws);

        map.SetMapType("google.satellite");
        // One step lets the map notice the new type. Without it AllTilesIn could be true at once,
        // from the counters of the old type.
        host.Step();
        Assert.True(AllTilesIn());
        Assert.Contains(server.Paths, p => p.StartsWith("/tiles/aerial/14/", StringComparison.Ordinal));
        // An unknown type is refused with false and the current type stays in force.
        Assert.False(map.SetMapType("nosuch.type"));
        Assert.Equal("google.satellite", map.MapType!.Id);
    }

    [Fact]
    public void Missing_tiles_show_placeholders_until_they_come()
    {
        server.Mode = TileServerMode.FailingWith500;
        // Waiting for 12 requests makes sure the whole view was asked for, and none in flight
        // means that those requests have ended.
        host.RunUntilReal(() => map.Redraws > 0 && map.tiles!.InFlight == 0 && server.Requests >= 12);
        host.Step(2);
        var texture = map.Texture!;
        Assert.True(map.MissingTiles >= 12);
        Assert.DoesNotContain(texture.Commands.Batches, b => b.Texture is Texture2D);
        // A batch without a texture is the placeholder, drawn as plain colour.
        Assert.Contains(texture.Commands.Batches, b => b.Texture is null);

        server.Mode = TileServerMode.Serving;
        // Failed tiles are not asked for again until their wait has passed on the engine's clock,
        // so the clock is moved on before waiting for them.
        host.AdvanceSeconds(2.5);
        Assert.True(AllTilesIn());
    }

    [Fact]
    public void Zoom_and_position_events_come_on_every_change_also_from_code()
    {
        int zooms = 0, moves = 0;
        map.onZoomChanged.AddListener(() => zooms++);
        map.onPositionChanged.AddListener(() => moves++);
        map.floatZoom = 15.5;
        // Setting the same position twice counts as one move, and setting the zoom from code has
        // not moved the centre.
        map.SetPosition(-2.94, 54.6);
        map.SetPosition(-2.94, 54.6);
        Assert.Equal((1, 1), (zooms, moves));
        // The wheel off the centre zooms about the pointer: the centre moves too.
        host.Scroll(100, 100, 1);
        Assert.Equal((2, 2), (zooms, moves));
        Assert.Equal(16, map.floatZoom, 6);
    }

    [Fact]
    public void A_click_hits_the_top_most_shown_marker_and_never_a_line()
    {
        var tapped = new List<string>();
        MapMarker Make(string name, double lon, double lat, int order = 0)
        {
            var m = map.CreateMarker(lon, lat, template);
            m.instance.name = name;
            m.scale = 20; // 40 pixels
            m.instance.GetComponent<MarkerLook>()!.drawOrderOffset = order;
            m.OnClick = x => tapped.Add(x.instance.name);
            return m;
        }
        var under = Make("under", -2.93, 54.61);
        var over = Make("over", -2.93, 54.61);
        // 0.0005 degrees at zoom 14 is about 6 pixels to the west, well inside the 20 pixels on
        // either side of a marker, so all three markers cover the clicked point.
        var raised = Make("raised", -2.9305, 54.61, order: 5);
        // The line's midpoint is the clicked point itself, so it lies under each click and would
        // be hit if lines took part.
        map.AddLine([new(-2.95, 54.60), new(-2.91, 54.62)], Color.blue, 30);
        host.Step();
        var centre = map.ToScreen(-2.93, 54.61)!.Value;

        host.Click(centre);
        Assert.Equal(["raised"], tapped);
        // Each of the next steps takes away the top marker in a different way: disabled, out of
        // its zoom range at zoom 14, disposed. Between the two left at the same order, the one
        // created later wins.
        raised.enabled = false;
        host.Click(centre);
        Assert.Equal("over", tapped[^1]);
        over.SetVisibleZoomRange(15, 20);
        host.Click(centre);
        Assert.Equal("under", tapped[^1]);
        under.Dispose();
        host.Step();
        Assert.False(under.instance.IsAlive());
        // Only the line is left under the pointer there: no marker is hit.
        var count = tapped.Count;
        host.Click(centre);
        Assert.Equal(count, tapped.Count);
        // Disabled and out-of-range markers stay in the collection; only the disposed one has left
        // it.
        Assert.Equal(2, map.Markers.Count);
    }

    [Fact]
    public void A_marker_made_from_a_textured_quad_is_drawn_by_the_map_not_by_the_scene()
    {
        var quadTemplate = new SceneObject("QuadMarker");
        var quad = new SceneObject("Quad", quadTemplate.transform);
        quad.AddComponent<MeshFilter>();
        var picture = new Texture2D(12, 12) { name = "Icon" };
        quad.AddComponent<MeshRenderer>(r => r.sharedMaterial = new Material(MaterialShading.Unlit) { mainTexture = picture });
        quadTemplate.SetActive(false);

        var m = map.CreateMarker(-2.93, 54.61, quadTemplate);
        m.scale = 10;
        host.Step();
        // The copy's renderers are switched off, or the quad would show up in the scene as well as
        // on the map.
        Assert.All(m.instance.GetComponentsInChildren<MeshRenderer>(true), r => Assert.False(r.enabled));
        Assert.Contains(map.Texture!.Commands.Batches, b => ReferenceEquals(b.Texture, picture));
        Assert.True(quadTemplate.GetComponentInChildren<MeshRenderer>(true)!.enabled, "the template keeps its renderer");
    }

    /// <summary>
    /// Both ends are checked at zoom 14.5: a minimum of 14.5 shows the marker, 14.6 hides it, and
    /// so does a maximum of 14.2. Limits of 0 and 30 are brought within 1 to 20.
    /// </summary>
    [Theory]
    [InlineData(14.5, 5, 14.2, false)]
    [InlineData(14.5, 14.5, 20, true)]
    [InlineData(14.5, 14.6, 20, false)]
    [InlineData(14.5, 0, 30, true)]
    public void A_marker_shows_only_inside_its_visible_zoom_range(double zoom, double min, double max, bool shown)
    {
        map.floatZoom = zoom;
        var m = map.CreateMarker(-2.93, 54.61, template);
        m.scale = 10;
        m.SetVisibleZoomRange(min, max);
        Assert.InRange(m.MinZoom, 1, 20);
        Assert.InRange(m.MaxZoom, 1, 20);
        Assert.Equal(shown, m.IsShown);
        // Hit testing must agree with visibility: a hidden marker is not found even at its own
        // position.
        Assert.Equal(shown ? m : null, map.MarkerAt(map.ToTexturePixel(-2.93, 54.61)));
    }

    [Fact]
    public void A_mouse_drag_pans_and_turning_user_control_off_stops_it()
    {
        var grabbed = map.FromScreen(new Vector2(300, 300))!.Value;
        // The button is held down at the end so that no release can start a fling before the
        // position is measured.
        host.Drag(new(300, 300), new(500, 200), frames: 60, release: false);
        var p = map.ToScreen(grabbed.Lon, grabbed.Lat)!.Value;
        Assert.Equal(500, p.X, 0);
        Assert.Equal(200, p.Y, 0);
        // End the held press before control is turned off, so that the next drag starts from a
        // clean state.
        Input.Feed(InputEvent.Up());
        host.Step(2);

        map.allowUserControl = false;
        var before = map.position;
        host.Drag(new(300, 300), new(500, 200), frames: 20);
        host.Scroll(400, 300, 2);
        Assert.Equal(before, map.position);
        Assert.Equal(14, map.floatZoom, 6);
    }

    [Fact]
    public void A_locked_map_keeps_its_last_drawing_and_catches_up_when_unlocked()
    {
        Assert.True(AllTilesIn());
        var redraws = map.Redraws;
        map.redrawLocked = true;
        map.floatZoom = 12;
        var m = map.CreateMarker(-2.93, 54.61, template);
        host.Step(5);
        Assert.Equal(redraws, map.Redraws);
        map.redrawLocked = false;
        host.Step();
        // The zoom change and the new marker made under the lock are caught up in one redraw, not
        // one each.
        Assert.Equal(redraws + 1, map.Redraws);
        m.scale = 3;
        host.Step();
        Assert.Equal(redraws + 2, map.Redraws);
    }

    [Fact]
    public void A_marker_look_change_is_drawn_and_corners_follow_the_view()
    {
        var m = map.CreateMarker(-2.93, 54.61, template);
        host.Step();
        var redraws = map.Redraws;
        m.instance.GetComponent<MarkerLook>()!.texture = new Texture2D(8, 16);
        host.Step();
        Assert.Equal(redraws + 1, map.Redraws);
        Assert.Contains(map.Texture!.Commands.Batches, b => b.Texture is Texture2D { width: 8 });

        map.UpdateCorners();
        var tl = map.topLeftPosition;
        var br = map.bottomRightPosition;
        Assert.True(tl.Lon < -2.93 && br.Lon > -2.93 && tl.Lat > 54.61 && br.Lat < 54.61);
        // With no padding, the view's own corners must give back the view's own zoom.
        var fit = map.GetCenterPointAndZoom([tl, br], padding: 0)!.Value;
        Assert.Equal(14, fit.Zoom);
    }
}
