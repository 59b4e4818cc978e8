/*
 * Reads tiles and metadata from an SQLite tile pack. The constructor resolves the path, takes the
 * file's time and length and loads the metadata once; after that, Read fetches one tile per call
 * over a connection of its own. The calls share only the read-only connection string, and pooling
 * keeps the repeated opens cheap.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Tarnwick.ContentServer.Tiles;

/// <summary>
/// A tile pack: an SQLite file with tiles(zoom_level, tile_column, tile_row, tile_data) in TMS row
/// order (row 0 is the southernmost) and a metadata(name, value) table.
/// </summary>
public sealed class MBTilesReader : IDisposable
{
    readonly string connectionString;

    public MBTilesReader(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        connectionString = new SqliteConnectionStringBuilder { DataSource = Path, Mode = SqliteOpenMode.ReadOnly, Pooling = true }.ToString();
        // Length throws for a missing file, so a wrong path fails here, before SQLite is asked to
        // open it.
        var info = new FileInfo(Path);
        LastModified = info.LastWriteTimeUtc;
        Length = info.Length;
        Metadata = ReadMetadata();
    }

    public string Path { get; }
    public DateTime LastModified { get; }
    public long Length { get; }
    public IReadOnlyDictionary<string, string> Metadata { get; }

    Dictionary<string, string> ReadMetadata()
    {
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        using var connection = new SqliteConnection(connectionString);
        connection.Open();
        using var check = connection.CreateCommand();
        // A pack without a metadata table or view gives an empty dictionary; selecting from it
        // directly would throw.
        check.CommandText = "SELECT count(*) FROM sqlite_master WHERE type IN ('table','view') AND name = 'metadata'";
        if (Convert.ToInt64(check.ExecuteScalar(), CultureInfo.InvariantCulture) == 0) return found;
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name, value FROM metadata";
        using var reader = command.ExecuteReader();
        while (reader.Read())
            if (!reader.IsDBNull(0) && !reader.IsDBNull(1)) found[reader.GetString(0)] = reader.GetString(1);
        return found;
    }

    /// <summary>The tile's bytes, or null when the pack does not hold it.</summary>
    public byte[]? Read(TileAddress tile)
    {
        using var connection = new SqliteConnection(connectionString);
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT tile_data FROM tiles WHERE zoom_level = $z AND tile_column = $x AND tile_row = $y";
        command.Parameters.AddWithValue("$z", tile.Z);
        command.Parameters.AddWithValue("$x", tile.X);
        // TmsRow flips the row: at zoom 3, row 1 from the north is stored as 8 - 1 - 1 = 6.
        command.Parameters.AddWithValue("$y", tile.TmsRow);
        // No matching row gives null and a NULL blob gives DBNull; the cast turns both into null.
        return command.ExecuteScalar() as byte[];
    }

    /// <summary>
    /// The pool is found by its connection string, so a connection that was never opened is enough
    /// to clear it.
    /// </summary>
    public void Dispose() => SqliteConnection.ClearPool(new SqliteConnection(connectionString));
}
