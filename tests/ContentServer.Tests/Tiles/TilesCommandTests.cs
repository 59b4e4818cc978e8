/*
 * Runs the "tiles" command in process and checks its exit code, its text output and the files it
 * leaves. Content lays down the lake map, Run calls the command, and Tiles reads a finished pack
 * with plain SQL, so the rows are checked without relying on MBTilesReader. Expected tiles come
 * from TileAddress.Range, and one stored picture is compared with what TileRenderer draws
 * directly. Input and output lie in a temporary folder held by the test instance.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Tarnwick.ContentServer.Tiles;
using Tarnwick.Testing;

namespace Tarnwick.ContentServer.Tests.Tiles;

public sealed class TilesCommandTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    string Content()
    {
        var content = Path.Combine(folder.Path, "content");
        TileTestData.WriteGeoJson(content, TileTestData.LakeGeoJson);
        return content;
    }

    /// <summary>
    /// Blocks on the async command so that callers can stay synchronous. The error text is returned
    /// as well, so a failed exit code can be reported with its reason.
    /// </summary>
    static (int Code, string Out, string Err) Run(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = CommandLine.RunAsync(["tiles", .. args], output, error).GetAwaiter().GetResult();
        return (code, output.ToString(), error.ToString());
    }

    static List<(int Z, int X, int Row, byte[] Data)> Tiles(string pack)
    {
        // Read-only mode makes a missing pack an error instead of creating an empty database.
        // Without pooling, disposing the connection closes the file, so no open handle hinders the
        // folder's removal.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = pack, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var q = c.CreateCommand();
        q.CommandText = "SELECT zoom_level, tile_column, tile_row, tile_data FROM tiles ORDER BY 1, 2, 3";
        using var r = q.ExecuteReader();
        var found = new List<(int, int, int, byte[])>();
        while (r.Read()) found.Add((r.GetInt32(0), r.GetInt32(1), r.GetInt32(2), (byte[])r[3]));
        return found;
    }

    [Fact]
    public void Render_writes_every_tile_of_the_box_in_pack_row_order_with_progress()
    {
        var content = Content();
        // Nothing has created the "out" folder yet, so the command has to make it.
        var pack = Path.Combine(folder.Path, "out", "lake.mbtiles");
        var (code, output, error) = Run("render", "--content", content, "--bbox", "-0.02,50.99,0.02,51.01", "--zoom", "13-14", "--style", "relief", pack);

        Assert.True(code == CommandLine.Ok, error);
        var expected = new List<TileAddress>();
        for (var z = 13; z <= 14; z++)
        {
            // Both ends of the range are inclusive, hence <= below. At zoom 13 a tile is 360 /
            // 8192, about 0.044 degrees wide, so the box from -0.02 to 0.02 touches columns 4095
            // and 4096.
            var (x0, y0, x1, y1) = TileAddress.Range(-0.02, 50.99, 0.02, 51.01, z);
            for (var x = x0; x <= x1; x++)
                for (var y = y0; y <= y1; y++) expected.Add(new TileAddress(z, x, y));
        }
        var tiles = Tiles(pack);
        // TMS rows count from the south, so a pack that stored Y itself would fail. Both lists are
        // sorted, which ignores writing order but still catches a missing, extra or repeated tile.
        Assert.Equal(expected.Select(t => (t.Z, t.X, t.TmsRow)).Order(), tiles.Select(t => (t.Z, t.X, t.Row)).Order());
        // The pack holds what the server would draw for the same tile and style.
        var lake = TileTestData.LakeTile;
        var stored = tiles.Single(t => t.Z == lake.Z && t.X == lake.X && t.Row == lake.TmsRow).Data;
        Assert.Equal(new TileRenderer(GeoData.Load([Path.Combine(TileTestData.MapsFolder(content), "site.geojson")])).RenderPng(TileStyles.Relief, lake), stored);

        Assert.Contains("100% " + expected.Count.ToString(CultureInfo.InvariantCulture) + "/", output, StringComparison.Ordinal);
        Assert.Contains($"Wrote {pack}: {expected.Count} relief tiles, zoom 13-14", output, StringComparison.Ordinal);
        // The pack must be alone in its folder, so a leftover working or journal file fails the
        // test.
        Assert.Equal([pack], Directory.GetFiles(Path.GetDirectoryName(pack)!));

        using var reader = new MBTilesReader(pack);
        Assert.Equal("png", reader.Metadata["format"]);
        Assert.Equal("13", reader.Metadata["minzoom"]);
        Assert.Equal("-0.02,50.99,0.02,51.01", reader.Metadata["bounds"]);
    }

    /// <summary>
    /// The box cases have too few numbers, or a west edge (3) beyond the east edge (1). The zoom
    /// cases run backwards, or end above the highest level accepted.
    /// </summary>
    [Theory]
    [InlineData("render --bbox 1,2,3 OUT", "--bbox must be")]
    [InlineData("render --bbox 3,0,1,1 OUT", "--bbox must be")]
    [InlineData("render --zoom 18-12 OUT", "--zoom must be")]
    [InlineData("render --zoom 12-23 OUT", "--zoom must be")]
    [InlineData("render --style satellite OUT", "Unknown style \"satellite\"")]
    [InlineData("render", "Name the output file")]
    [InlineData("render --wat 1 OUT", "Unknown option \"--wat\"")]
    [InlineData("preview OUT", "preview needs one --zoom level")]
    [InlineData("preview --zoom 3-4 OUT", "preview needs one --zoom level")]
    [InlineData("draw OUT", "tiles needs \"render\" or \"preview\"")]
    public void Bad_arguments_are_refused_with_a_reason(string args, string reason)
    {
        var content = Content();
        var list = args.Split(' ').Select(a => a == "OUT" ? Path.Combine(folder.Path, "x.mbtiles") : a).ToList();
        // The content folder goes in right after the verb, so it is not the reason for refusal.
        // "draw" is left alone because the verb itself is under test.
        if (list[0] is "render" or "preview") list.InsertRange(1, ["--content", content]);
        var (code, _, error) = Run([.. list]);
        Assert.Equal(CommandLine.BadUsage, code);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(folder.Path, "x.mbtiles")));
    }

    [Fact]
    public void Preview_stitches_the_tiles_round_a_point_into_one_picture()
    {
        var content = Content();
        var picture = Path.Combine(folder.Path, "look.png");
        var (code, _, error) = Run("preview", "--content", content, "--center", "0,51", "--zoom", "14", "--size", "2", picture);
        Assert.True(code == CommandLine.Ok, error);
        using var bitmap = SkiaSharp.SKBitmap.Decode(picture);
        // The size counts tiles along a side: 2 × 256 = 512 pixels.
        Assert.Equal((512, 512), (bitmap.Width, bitmap.Height));
        // The lake covers the tile the point is in, which is the bottom-right one of a 2 × 2 block.
        Assert.Equal(TilePalette.Road.Water, bitmap.GetPixel(384, 384));
    }

    [Fact]
    public void A_content_folder_without_geodata_is_reported()
    {
        // The tenant folder exists but holds no maps folder, so the arguments are good and the
        // content is what gets reported.
        var empty = Path.Combine(folder.Path, "empty", "tarnwick");
        Directory.CreateDirectory(empty);
        var (code, _, error) = Run("render", "--content", Path.GetDirectoryName(empty)!, Path.Combine(folder.Path, "x.mbtiles"));
        Assert.Equal(CommandLine.ContentProblems, code);
        Assert.Contains("No map geodata", error, StringComparison.Ordinal);
    }
}
