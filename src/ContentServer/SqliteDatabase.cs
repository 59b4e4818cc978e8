using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Tarnwick.ContentServer;

/// <summary>The zero-setup storage: one SQLite file in the server's data folder, for one server process.</summary>
public sealed class SqliteDatabase : ServerDatabase
{
    /// <summary>The write-ahead log is cut back to this once its reports are in the database file.</summary>
    public const long WalSizeLimit = 4 * 1024 * 1024;

    const int Corrupt = 11, NotADatabase = 26;

    readonly string connectionString;

    SqliteDatabase(string path)
    {
        Path = path;
        connectionString = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true }.ToString();
    }

    public string Path { get; }

    public override string Kind => "SQLite";

    public override string Location => Path;

    internal static new SqliteDatabase Open(string folder, IReadOnlyList<Migration> migrations)
    {
        Directory.CreateDirectory(folder);
        var db = new SqliteDatabase(System.IO.Path.Combine(folder, FileName));
        try
        {
            db.Migrate(migrations);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is NotADatabase or Corrupt)
        {
            db.ReleaseConnections();
            throw new CorruptDatabaseException(db.Path, e);
        }
        return db;
    }

    /// <summary>Renames the database file (and its log) in the folder to a dated name beside it; returns the new path.</summary>
    public static string MoveAside(string folder)
    {
        var path = System.IO.Path.Combine(folder, FileName);
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = path + ".corrupt-" + stamp;
        for (var n = 2; File.Exists(target); n++) target = path + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        File.Move(path, target);
        foreach (var suffix in new[] { "-wal", "-shm" })
        {
            if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix);
        }
        return target;
    }

    public override DbConnection Connect()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        return connection;
    }

    public override DbConnection ConnectWriter()
    {
        var connection = Connect();
        // WAL keeps committed reports across a crash of the process; only a power cut can lose the last
        // batch. Checkpoints run beside the writer (see Maintain), not inside a report's commit.
        Sql.Execute(connection, null, $"PRAGMA synchronous=NORMAL; PRAGMA wal_autocheckpoint=0; PRAGMA journal_size_limit={WalSizeLimit};");
        return connection;
    }

    /// <summary>
    /// Moves committed reports from the log into the database file without holding up the writer,
    /// and cuts the log back once it has grown past its limit, so a burst does not keep its size.
    /// </summary>
    public override void Maintain()
    {
        Checkpoint("PASSIVE");
        var log = new FileInfo(Path + "-wal");
        if (log.Exists && log.Length > WalSizeLimit) Checkpoint("TRUNCATE");
    }

    public override void Close()
    {
        Checkpoint("TRUNCATE");
        ReleaseConnections();
    }

    void Checkpoint(string mode)
    {
        try
        {
            using var connection = Connect();
            Sql.Execute(connection, null, $"PRAGMA wal_checkpoint({mode});");
        }
        catch (SqliteException)
        {
            // The next round tries again; a failed checkpoint loses nothing.
        }
    }

    public override void ReleaseConnections()
    {
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
    }

    protected override void Prepare(DbConnection connection)
    {
        Sql.Execute(connection, null, "PRAGMA journal_mode=WAL;");
        base.Prepare(connection);
    }
}
