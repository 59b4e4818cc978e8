/*
 * Pins down the arithmetic of tile addresses: which texts parse, how rows flip for packs, and
 * which tiles a box of degrees covers.
 */
using Tarnwick.ContentServer.Tiles;

namespace Tarnwick.ContentServer.Tests.Tiles;

public sealed class TileAddressTests
{
    /// <summary>
    /// Zoom z has 2^z columns and rows, so zoom 3 allows 0 to 7 and 8 is refused.
    /// </summary>
    [Theory]
    [InlineData("0", "0", "0", true)]
    [InlineData("22", "4194303", "4194303", true)]
    [InlineData("3", "7", "7", true)]
    [InlineData("3", "8", "0", false)]
    [InlineData("3", "0", "8", false)]
    [InlineData("23", "0", "0", false)]
    [InlineData("-1", "0", "0", false)]
    [InlineData("1", "-1", "0", false)]
    [InlineData("1", "+1", "0", false)]
    [InlineData("1", "1.0", "0", false)]
    [InlineData("1", " 1", "0", false)]
    [InlineData("one", "0", "0", false)]
    [InlineData("", "0", "0", false)]
    [InlineData("1", "99999999999", "0", false)]
    [InlineData("1", "١", "0", false)]
    public void Only_plain_numbers_inside_the_zoom_grid_are_tiles(string z, string x, string y, bool valid) =>
        Assert.Equal(valid, TileAddress.TryParse(z, x, y, out _));

    /// <summary>
    /// The flipped row is 2^z - 1 - y: at zoom 3, row 2 becomes 7 - 2 = 5.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 0, 1)]
    [InlineData(1, 1, 0)]
    [InlineData(3, 2, 5)]
    [InlineData(18, 0, 262143)]
    public void Pack_rows_count_from_the_south(int z, int y, int tmsRow) =>
        Assert.Equal(tmsRow, new TileAddress(z, 0, y).TmsRow);

    [Fact]
    public void A_box_covers_the_tiles_its_corners_fall_in()
    {
        // Greenwich at zoom 1 is the boundary between columns 0 and 1; the northern hemisphere is row 0.
        Assert.Equal((0, 0, 1, 0), TileAddress.Range(-10, 10, 10, 20, 1));
        // A column is 360 / 65536 degrees wide, so 0.02 degrees span about 3.6 columns; Mercator
        // stretches the height by 1 / cos(54.14°) to about 6.2 rows.
        var (x0, y0, x1, y1) = TileAddress.Range(-1.63, 54.13, -1.61, 54.15, 16);
        Assert.True(x1 - x0 is >= 3 and <= 5 && y1 - y0 is >= 5 and <= 7, $"{x0}..{x1} × {y0}..{y1}");
        Assert.Equal(54.15, TileAddress.UnitToLat(TileAddress.LatToUnit(54.15)), 9);
    }
}
