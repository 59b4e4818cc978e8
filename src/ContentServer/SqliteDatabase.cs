using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Tarnwick.ContentServer;

/// <summary>The zero-setup storage: one SQLite file in the server's data folder, for one server process.</summary>
public sealed class SqliteDatabase : ServerDatabase
{
    public const long DefaultWalSizeLimit = 64 * 1024 * 1024;

    /// <summary>
    /// The write-ahead log is cut back to this once its reports are in the database file. Cutting
    /// it holds the writer up for a moment, so it is done only past a size no steady load reaches.
    /// </summary>
    public long WalSizeLimit { get; set; } = DefaultWalSizeLimit;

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
        // SQLite's own wait for a lock retries within a millisecond or two; without it the driver's
        // retry sleeps 150 ms whenever the check-in writer and another connection meet on a lock.
        Sql.Execute(connection, null, "PRAGMA busy_timeout=10000;");
        return connection;
    }

    public override DbConnection ConnectWriter()
    {
        var connection = Connect();
        // WAL keeps committed reports across a crash of the process; only a power cut can lose the last
        // batch. Checkpoints run between the writer's batches (see Maintain), not inside a report's commit.
        Sql.Execute(connection, null, $"PRAGMA synchronous=NORMAL; PRAGMA wal_autocheckpoint=0; PRAGMA journal_size_limit={WalSizeLimit};");
        return connection;
    }

    /// <summary>
    /// Moves committed reports from the log into the database file, between the writer's batches,
    /// and cuts the log back once it has grown past its limit, so a burst does not keep its size.
    /// </summary>
    public override void Maintain(DbConnection writer)
    {
        Sql.Execute(writer, null, "PRAGMA wal_checkpoint(PASSIVE);");
        var log = new FileInfo(Path + "-wal");
        if (log.Exists && log.Length > WalSizeLimit) Sql.Execute(writer, null, "PRAGMA wal_checkpoint(TRUNCATE);");
    }

    /// <summary>Leaves the database file whole, with an empty log, once the writers have stopped.</summary>
    public override void Close()
    {
        try
        {
            using var connection = Connect();
            Sql.Execute(connection, null, "PRAGMA wal_checkpoint(TRUNCATE);");
        }
        catch (SqliteException)
        {
            // A failed checkpoint loses nothing: the log is read again at the next start.
        }
        ReleaseConnections();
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
