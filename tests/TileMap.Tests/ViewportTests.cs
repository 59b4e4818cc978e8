/*
 * Checks MapViewport by itself: its limits on zoom and centre, the conversion between pixels and
 * places, its change events and the tiles it lists for drawing. Each test sets a size, zoom and
 * centre and reads the result back from the same object. Limits are applied when a value is set,
 * so a value read back may differ from the one asked for.
 */
using System.Numerics;

namespace Tarnwick.TileMap.Tests;

public class ViewportTests
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(25, 20)]
    [InlineData(-3, 1)]
    [InlineData(12.75, 12.75)]
    public void Zoom_stays_within_the_hard_limits(double asked, double got)
    {
        var view = new MapViewport { Zoom = asked };
        Assert.Equal(got, view.Zoom);
    }

    /// <summary>
    /// The caller's range narrows the hard limits of 1 to 20 but cannot widen them: 0 to 30 still
    /// stops at 20. Limits given in reverse, 15 and 10, are accepted and leave 12 as it is.
    /// </summary>
    [Theory]
    [InlineData(7, 20, 5, 7)]
    [InlineData(7, 20, 21, 20)]
    [InlineData(0, 30, 25, 20)]
    [InlineData(15, 10, 12, 12)]
    public void A_zoom_range_limits_within_the_hard_limits(double min, double max, double asked, double got)
    {
        var view = new MapViewport();
        view.SetZoomRange(min, max);
        view.Zoom = asked;
        Assert.Equal(got, view.Zoom);
        Assert.InRange(view.MinZoom, 1, 20);
        Assert.InRange(view.MaxZoom, 1, 20);
    }

    [Fact]
    public void The_position_range_holds_the_centre()
    {
        var view = new MapViewport(800, 600) { Zoom = 14 };
        // The order is south, west, north, east. Each axis is held separately, so a centre too far
        // out on both ends up in a corner of the range.
        view.PositionRange = new GeoRange(54.5, -3.0, 54.7, -2.8);
        view.Center = new GeoPoint(-2.0, 55);
        Assert.Equal(new GeoPoint(-2.8, 54.7), view.Center);
        view.PanPixels(100000, -100000); // dragged right and up: the centre goes west and south
        Assert.Equal(new GeoPoint(-3.0, 54.5), view.Center);
        view.Center = new GeoPoint(-2.9, 54.6);
        Assert.Equal(new GeoPoint(-2.9, 54.6), view.Center);
    }

    [Fact]
    public void Screen_and_geo_conversions_round_trip_and_the_centre_is_the_middle()
    {
        var view = new MapViewport(1280, 1024) { Zoom = 15.3 };
        view.Center = new GeoPoint(-2.93, 54.61);
        // Half of 1280×1024. The comparison is exact, so the centre must not pick up any rounding
        // error.
        Assert.Equal(new Vector2(640, 512), view.ToPixel(-2.93, 54.61));
        var g = view.ToGeo(100, 900);
        var p = view.ToPixel(g.Lon, g.Lat);
        Assert.Equal(100, p.X, 2);
        Assert.Equal(900, p.Y, 2);
        Assert.True(view.TopLeft.Lon < view.BottomRight.Lon);
        Assert.True(view.TopLeft.Lat > view.BottomRight.Lat);
    }

    [Fact]
    public void Zooming_about_a_point_keeps_it_under_the_pointer()
    {
        var view = new MapViewport(800, 600) { Zoom = 12 };
        view.Center = new GeoPoint(-2.93, 54.61);
        var at = new Vector2(650, 120);
        var before = view.ToGeo(at);
        // The pointer is 250 pixels right of the middle and 180 above it, so the centre has to
        // move as well for the place to stay put.
        view.ZoomAbout(at, 13.5);
        Assert.Equal(13.5, view.Zoom);
        var after = view.ToPixel(before.Lon, before.Lat);
        Assert.Equal(at.X, after.X, 2);
        Assert.Equal(at.Y, after.Y, 2);
    }

    [Fact]
    public void Every_change_raises_its_event_once_and_no_change_raises_none()
    {
        var view = new MapViewport(400, 400);
        int zooms = 0, moves = 0;
        view.ZoomChanged += () => zooms++;
        view.PositionChanged += () => moves++;
        view.Zoom = 10;
        view.Zoom = 10;
        view.Center = new GeoPoint(1, 2);
        view.Center = new GeoPoint(1, 2);
        view.PanPixels(5, 0);
        view.PanPixels(0, 0);
        Assert.Equal(1, zooms);
        // One move from the first setting of the centre and one from the 5-pixel pan; the repeated
        // centre and the zero pan add none.
        Assert.Equal(2, moves);
        view.SetZoomRange(12, 14); // pushes the zoom up
        // The zoom of 10 lies below the new minimum of 12, so setting the range changes it and
        // must raise the event too.
        Assert.Equal(2, zooms);
    }

    [Fact]
    public void Fractional_zoom_draws_floor_level_tiles_scaled()
    {
        var view = new MapViewport(512, 512) { Zoom = 10.5 };
        view.Center = new GeoPoint(0.01, 0.01);
        var tiles = new List<(TileId Tile, double X, double Y, double Size)>();
        view.VisibleTiles(tiles);
        Assert.All(tiles, t => Assert.Equal(10, t.Tile.Zoom));
        // Half a level above 10 enlarges each tile by 2^0.5, from 256 to about 362 pixels.
        Assert.All(tiles, t => Assert.Equal(256 * Math.Sqrt(2), t.Size, 6));
        // The tiles cover the whole view.
        Assert.True(tiles.Min(t => t.X) <= 0 && tiles.Max(t => t.X + t.Size) >= 512);
        Assert.True(tiles.Min(t => t.Y) <= 0 && tiles.Max(t => t.Y + t.Size) >= 512);
    }
}
