/*
 * Builds an SQLite tile pack in a temporary file and puts it at the target path only when
 * finished. The constructor creates the tables and writes the metadata; Add then inserts tiles in
 * batched transactions, which Commit closes. Complete has to follow the last Add: it commits the
 * rest, closes the database and moves the file. Dispose without Complete deletes the temporary
 * file and leaves the target as it was.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Tarnwick.ContentServer.Tiles;

/// <summary>Writes a new tile pack; <see cref="Complete"/> moves it into place whole.</summary>
public sealed class MBTilesWriter : IDisposable
{
    readonly SqliteConnection connection;
    readonly string target;
    readonly string temp;
    SqliteTransaction? transaction;
    SqliteCommand? insert;
    int pending;
    bool done;

    public MBTilesWriter(string path, IReadOnlyDictionary<string, string> metadata)
    {
        target = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(target)!;
        Directory.CreateDirectory(dir);
        // Being in the target's own folder lets the final move be a plain rename, and the Guid
        // keeps two writers of one pack apart.
        temp = System.IO.Path.Combine(dir, $".{System.IO.Path.GetFileName(target)}.{Guid.NewGuid():N}.tmp");
        // Without pooling, closing the connection releases the file, which the later move or
        // delete depends on.
        connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = temp, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString());
        connection.Open();
        // With no journal and no syncing, an interrupted write can ruin the database, but until
        // Complete that is only the temporary file. The page size must be set before the first
        // table exists.
        Execute("PRAGMA journal_mode = OFF; PRAGMA synchronous = OFF; PRAGMA page_size = 4096;");
        Execute("""
            CREATE TABLE metadata (name TEXT NOT NULL, value TEXT);
            CREATE TABLE tiles (zoom_level INTEGER NOT NULL, tile_column INTEGER NOT NULL, tile_row INTEGER NOT NULL, tile_data BLOB NOT NULL);
            CREATE UNIQUE INDEX tile_index ON tiles (zoom_level, tile_column, tile_row);
            CREATE UNIQUE INDEX metadata_name ON metadata (name);
            """);
        using (var meta = connection.CreateCommand())
        {
            meta.CommandText = "INSERT INTO metadata (name, value) VALUES ($n, $v)";
            var n = meta.Parameters.Add("$n", SqliteType.Text);
            var v = meta.Parameters.Add("$v", SqliteType.Text);
            foreach (var (name, value) in metadata)
            {
                n.Value = name;
                v.Value = value;
                meta.ExecuteNonQuery();
            }
        }
    }

    void Execute(string sql)
    {
        using var c = connection.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    /// <summary>Adds a tile by its map address; the row is turned to the pack's order here.</summary>
    public void Add(TileAddress tile, byte[] png)
    {
        // Commit clears both fields, so the first tile of each batch starts a new transaction and
        // command.
        if (transaction is null)
        {
            transaction = connection.BeginTransaction();
            insert = connection.CreateCommand();
            insert.Transaction = transaction;
            // With the unique tile_index, a tile added twice replaces the earlier one instead of
            // failing.
            insert.CommandText = "INSERT OR REPLACE INTO tiles (zoom_level, tile_column, tile_row, tile_data) VALUES ($z, $x, $y, $d)";
            insert.Parameters.Add("$z", SqliteType.Integer);
            insert.Parameters.Add("$x", SqliteType.Integer);
            insert.Parameters.Add("$y", SqliteType.Integer);
            insert.Parameters.Add("$d", SqliteType.Blob);
        }
        insert!.Parameters["$z"].Value = tile.Z;
        insert.Parameters["$x"].Value = tile.X;
        insert.Parameters["$y"].Value = tile.TmsRow;
        insert.Parameters["$d"].Value = png;
        insert.ExecuteNonQuery();
        // For 1,200 tiles this commits at 500 and 1,000, and Complete commits the last 200.
        if (++pending >= 500) Commit();
    }

    /// <summary>
    /// Does nothing harmful when no batch is open, so Complete can call it on an empty pack or just
    /// after a full batch.
    /// </summary>
    void Commit()
    {
        transaction?.Commit();
        transaction?.Dispose();
        insert?.Dispose();
        transaction = null;
        insert = null;
        pending = 0;
    }

    public void Complete()
    {
        Commit();
        connection.Close();
        SqliteConnection.ClearPool(connection);
        File.Move(temp, target, overwrite: true);
        // Set only after the move, so if the move throws, Dispose still removes the temporary
        // file.
        done = true;
    }

    public void Dispose()
    {
        if (!done)
        {
            transaction?.Dispose();
            insert?.Dispose();
        }
        // The connection goes before the delete, because it holds the temporary file open.
        connection.Dispose();
        if (!done && File.Exists(temp)) File.Delete(temp);
    }
}
