using System.Globalization;
using Microsoft.Data.Sqlite;
using SkiaSharp;
using Tarnwick.ContentServer.Tiles;

namespace Tarnwick.ContentServer.Tests.Tiles;

/// <summary>Small maps for tile tests: GeoJSON written into a tenant's maps folder, and hand-made packs.</summary>
static class TileTestData
{
    /// <summary>Water over lon -0.05..0.05, lat 50.97..51.03, a field to its east and a building on it.</summary>
    public const string LakeGeoJson = """
        {"type":"FeatureCollection","features":[
          {"type":"Feature","properties":{"kind":"water","name":"Test Lake"},"geometry":{"type":"Polygon","coordinates":[[[-0.05,50.97],[0.05,50.97],[0.05,51.03],[-0.05,51.03],[-0.05,50.97]]]}},
          {"type":"Feature","properties":{"kind":"field"},"geometry":{"type":"Polygon","coordinates":[[[0.05,50.97],[0.09,50.97],[0.09,51.03],[0.05,51.03],[0.05,50.97]]]}},
          {"type":"Feature","properties":{"kind":"building"},"geometry":{"type":"Polygon","coordinates":[[[0.06,51.0],[0.0605,51.0],[0.0605,51.0003],[0.06,51.0003],[0.06,51.0]]]}}
        ]}
        """;

    /// <summary>The zoom-14 tile round the lake's middle, which the water covers whole.</summary>
    public static TileAddress LakeTile => TileAt(0, 51, 14);

    public static TileAddress TileAt(double lon, double lat, int z) =>
        new(z, (int)Math.Floor(TileAddress.LonToUnit(lon) * (1 << z)), (int)Math.Floor(TileAddress.LatToUnit(lat) * (1 << z)));

    public static string MapsFolder(string contentFolder, string tenant = "tarnwick")
    {
        var folder = Path.Combine(contentFolder, tenant, MapFolders.FolderName);
        Directory.CreateDirectory(folder);
        return folder;
    }

    public static void WriteGeoJson(string contentFolder, string json, string name = "site.geojson") =>
        File.WriteAllText(Path.Combine(MapsFolder(contentFolder), name), json);

    /// <summary>A pack written with plain SQL, rows in the pack's own (TMS) order, so the reader's order is what is tested.</summary>
    public static void WritePack(string path, IEnumerable<(int Z, int X, int TmsRow, byte[] Data)> tiles)
    {
        using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString()))
        {
            connection.Open();
            using var create = connection.CreateCommand();
            create.CommandText = """
                CREATE TABLE metadata (name TEXT, value TEXT);
                CREATE TABLE tiles (zoom_level INTEGER, tile_column INTEGER, tile_row INTEGER, tile_data BLOB);
                INSERT INTO metadata VALUES ('name', 'test'), ('format', 'png');
                """;
            create.ExecuteNonQuery();
            foreach (var (z, x, row, data) in tiles)
            {
                using var insert = connection.CreateCommand();
                insert.CommandText = "INSERT INTO tiles VALUES ($z, $x, $y, $d)";
                insert.Parameters.AddWithValue("$z", z);
                insert.Parameters.AddWithValue("$x", x);
                insert.Parameters.AddWithValue("$y", row);
                insert.Parameters.AddWithValue("$d", data);
                insert.ExecuteNonQuery();
            }
        }
    }

    /// <summary>A one-colour PNG, so tests can tell tiles apart by their bytes and their pixels.</summary>
    public static byte[] Png(SKColor colour, int size = 8)
    {
        using var bitmap = new SKBitmap(size, size);
        bitmap.Erase(colour);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    public static SKColor Pixel(byte[] png, int x, int y)
    {
        using var bitmap = SKBitmap.Decode(png) ?? throw new InvalidOperationException("not a picture");
        return bitmap.GetPixel(x, y);
    }

    public static string Path4(TileAddress t) => string.Create(CultureInfo.InvariantCulture, $"{t.Z}/{t.X}/{t.Y}");
}
