/*
 * Checks the Web Mercator arithmetic against known tiles, pixels and distances, and then the
 * viewport built on it where longitudes jump from 180 to -180. The tile and pixel tests go forward
 * and back, so an error in either direction shows. The viewport tests collect the visible tiles
 * into a list and look at their columns and left edges.
 */
using System.Numerics;

namespace Tarnwick.TileMap.Tests;

public class ProjectionTests
{
    [Theory]
    [InlineData(0, 0, 1, 1, 1)]
    [InlineData(-0.1278, 51.5074, 10, 511, 340)]
    [InlineData(13.405, 52.52, 12, 2200, 1343)]
    [InlineData(-74.006, 40.7128, 15, 9647, 12320)]
    [InlineData(151.2093, -33.8688, 8, 235, 153)]
    [InlineData(-2.9, 54.6, 18, 128960, 83420)]
    [InlineData(139.6917, 35.6895, 20, 931169, 412876)]
    public void Known_points_fall_in_known_tiles(double lon, double lat, int zoom, int x, int y)
    {
        Assert.Equal(new TileId(zoom, x, y), WebMercator.TileAt(lon, lat, zoom));
        // The tile's corner lies north-west of the point, the next tile's corner south-east.
        var (lon0, lat0) = WebMercator.TileCorner(x, y, zoom);
        var (lon1, lat1) = WebMercator.TileCorner(x + 1, y + 1, zoom);
        Assert.InRange(lon, lon0, lon1);
        // Rows count southwards, so the next tile's corner has the smaller latitude and comes
        // first in the range.
        Assert.InRange(lat, lat1, lat0);
    }

    /// <summary>
    /// The world is 256 * 2^zoom pixels wide, so longitude 0, latitude 0 at zoom 1 lies at 512 / 2
    /// = 256 on both axes. The zoom may be fractional here, unlike for tiles.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 256, 256)]
    [InlineData(-180, WebMercator.MaxLatitude, 2, 0, 0)]
    [InlineData(13.405, 52.52, 12, 563332.8924, 343885.9107)]
    [InlineData(-74.006, 40.7128, 15.5, 3492880.1106, 4460366.6886)]
    public void World_pixels_match_and_come_back(double lon, double lat, double zoom, double px, double py)
    {
        var (x, y) = WebMercator.ToWorldPixel(lon, lat, zoom);
        Assert.Equal(px, x, 3);
        Assert.Equal(py, y, 3);
        var (lon2, lat2) = WebMercator.FromWorldPixel(x, y, zoom);
        Assert.Equal(lon, lon2, 9);
        Assert.Equal(lat, lat2, 9);
    }

    /// <summary>
    /// Zoom 10 has rows 0 to 1023. Latitudes beyond the projection's limit land in the first or
    /// last row, and NaN lands in row 512, that of the equator, instead of giving an invalid index.
    /// </summary>
    [Theory]
    [InlineData(90, 0)]
    [InlineData(89.9, 0)]
    [InlineData(-90, 1023)]
    [InlineData(double.NaN, 512)]
    public void Poles_clamp_to_the_edge_rows(double lat, int row)
    {
        Assert.Equal(row, WebMercator.TileAt(10, lat, 10).Y);
        var (_, y) = WebMercator.ToUnit(10, lat);
        Assert.InRange(y, 0, 1);
    }

    /// <summary>
    /// The result lies from -180 up to but not including 180, so 180 becomes -180 and 540 - 720 =
    /// -180. Tile lookup has to wrap in the same way, or one meridian would have two columns.
    /// </summary>
    [Theory]
    [InlineData(180, -180)]
    [InlineData(190, -170)]
    [InlineData(-190, 170)]
    [InlineData(540, -180)]
    [InlineData(-180, -180)]
    [InlineData(179.999, 179.999)]
    public void Longitudes_wrap_across_the_antimeridian(double lon, double wrapped)
    {
        Assert.Equal(wrapped, WebMercator.WrapLongitude(lon), 9);
        Assert.Equal(WebMercator.TileAt(wrapped, 0, 4), WebMercator.TileAt(lon, 0, 4));
    }

    [Fact]
    public void A_view_on_the_antimeridian_shows_both_sides_side_by_side()
    {
        var view = new MapViewport(512, 512) { Zoom = 6 };
        view.Center = new GeoPoint(179.9, 0);
        // At zoom 6 the world is 16384 pixels wide, so 0.2 degrees east of the centre is about 9
        // pixels: x is near 265, not a whole world away.
        var east = view.ToPixel(-179.9, 0);
        var west = view.ToPixel(179.8, 0);
        Assert.True(east.X > 256 && east.X < 290, $"east of the line at {east.X}");
        Assert.True(west.X < 256 && west.X > 230, $"west of the line at {west.X}");
        Assert.Equal(-179.9, view.ToGeo(east).Lon, 6);

        var tiles = new List<(TileId Tile, double X, double Y, double Size)>();
        view.VisibleTiles(tiles);
        var columns = tiles.Select(t => t.Tile.X).Distinct().ToList();
        Assert.Contains(0, columns);
        // Zoom 6 has columns 0 to 63, so these two are neighbours across the line.
        Assert.Contains(63, columns);
        // Drawn left to right without a gap: column 63 then column 0.
        var x63 = tiles.First(t => t.Tile.X == 63).X;
        var x0 = tiles.First(t => t.Tile.X == 0).X;
        Assert.Equal(x63 + 256, x0, 6);
    }

    [Fact]
    public void At_zoom_one_a_wide_view_holds_each_column_once()
    {
        // The world is only 512 pixels wide at zoom 1, so a view of 2000 could hold it almost four
        // times; no tile may be listed twice.
        var view = new MapViewport(2000, 600) { Zoom = 1 };
        var tiles = new List<(TileId Tile, double X, double Y, double Size)>();
        view.VisibleTiles(tiles);
        Assert.Equal(tiles.Count, tiles.Select(t => t.Tile).Distinct().Count());
    }

    [Fact]
    public void Great_circle_distance_is_right_on_known_pairs()
    {
        // London to Paris, about 344 km; a degree of latitude is about 111.2 km.
        Assert.InRange(WebMercator.DistanceKm(-0.1278, 51.5074, 2.3522, 48.8566), 342, 346);
        Assert.Equal(111.19, WebMercator.DistanceKm(5, 10, 5, 11), 1);
        Assert.Equal(0, WebMercator.DistanceKm(5, 10, 5, 10), 9);
    }
}
