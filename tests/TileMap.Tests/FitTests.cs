/*
 * Checks that MapFit.Fit turns geographic points and a view size into a centre and a whole zoom,
 * or null when there are no points. One test puts the answer into a MapViewport and measures
 * pixels there; the others compare it with known values.
 */
namespace Tarnwick.TileMap.Tests;

public class FitTests
{
    [Fact]
    public void Points_fit_inside_the_view_at_the_largest_whole_zoom()
    {
        GeoPoint[] points = [new(-2.95, 54.60), new(-2.90, 54.62), new(-2.92, 54.63)];
        var (center, zoom) = MapFit.Fit(points, 800, 600)!.Value;
        var view = new MapViewport(800, 600) { Zoom = zoom };
        view.Center = center;
        Assert.All(points, p => Assert.InRange(view.ToPixel(p.Lon, p.Lat).X, 0, 800));
        Assert.All(points, p => Assert.InRange(view.ToPixel(p.Lon, p.Lat).Y, 0, 600));
        // One level closer and they no longer fit.
        view.Zoom = zoom + 1;
        Assert.Contains(points, p => view.ToPixel(p.Lon, p.Lat) is var px && (px.X < 0 || px.X > 800 || px.Y < 0 || px.Y > 600));
        // The centre is the middle of the extent, (-2.95 + -2.90) / 2 = -2.925, not the mean of
        // the three longitudes, about -2.923.
        Assert.Equal(-2.925, center.Lon, 6);
    }

    [Fact]
    public void Points_either_side_of_the_antimeridian_fit_the_short_way()
    {
        var (center, zoom) = MapFit.Fit([new(179.5, -17), new(-179.5, -16)], 512, 512)!.Value;
        Assert.True(Math.Abs(Math.Abs(center.Lon) - 180) < 0.01, $"centre at {center.Lon}");
        // The long way round spans 359 degrees and would fit 512 pixels only at zoom 1, so a high
        // zoom proves the short way was taken.
        Assert.True(zoom >= 7, $"zoom {zoom}");
    }

    [Fact]
    public void One_point_fits_at_the_highest_zoom_and_none_fits_nothing()
    {
        var (center, zoom) = MapFit.Fit([new(-2.93, 54.61)], 512, 512)!.Value;
        Assert.Equal(20, zoom);
        Assert.Equal(-2.93, center.Lon, 9);
        Assert.Equal(54.61, center.Lat, 9);
        Assert.Null(MapFit.Fit([], 512, 512));
    }

    [Fact]
    public void The_whole_world_fits_at_zoom_one()
    {
        var (_, zoom) = MapFit.Fit([new(-170, 80), new(170, -80), new(0, 0)], 512, 512)!.Value;
        Assert.Equal(1, zoom);
    }
}
