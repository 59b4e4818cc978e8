using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Tarnwick.ContentServer;

/// <summary>The zero-setup storage: one SQLite file in the server's data folder, for one server process.</summary>
public sealed class SqliteDatabase : ServerDatabase
{
    public const long DefaultWalSizeLimit = 64 * 1024 * 1024;

    /// <summary>
    /// A write-ahead log grown past this is cut back once the reports stop and all of it is in the
    /// database file. Under load it keeps its size: it is written over from the start, which costs nothing.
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
        // In WAL mode with synchronous=NORMAL a commit is in the operating system's hands when it returns:
        // the server process dying loses no answered report; only a power cut or a crash of the system can
        // lose the last commits (never the file). The log is copied into the file beside the writer (see
        // MaintainBeside), not inside a report's commit, and not cut back as it starts over (that would hold a
        // commit up; see Maintain).
        Sql.Execute(connection, null, "PRAGMA synchronous=NORMAL; PRAGMA wal_autocheckpoint=0; PRAGMA journal_size_limit=-1;");
        return connection;
    }

    public override bool HasUpkeep => true;

    /// <summary>
    /// Copies committed pages from the log into the database file on a connection of its own, which
    /// holds up no writer; further passes copy what came in during the one before, each shorter. Only the
    /// writer itself can finish the job (the log starts over only once every page in it is copied, which
    /// needs a moment with no commit), and after these passes little is left for it.
    /// </summary>
    public override bool MaintainBeside()
    {
        using var connection = Connect();
        var before = 0L;
        for (var pass = 0; pass < 5; pass++)
        {
            var (log, copied) = Checkpoint(connection, "PASSIVE");
            // A pass that reached the end of the log flushed the database file itself.
            if (log == copied && log - before < FramesLeftToWriter) return true;
            before = log;
        }
        // A pass that stops short of the end of the log does not flush the pages it copied, so the writer's
        // finish would flush them all while no report is stored (30-40 ms a time once the file is large).
        // Flushing them here and copying what came in meanwhile leaves it a few hundred pages.
        for (var round = 0; round < 4; round++)
        {
            FlushFile();
            var (log, _) = Checkpoint(connection, "PASSIVE");
            var fresh = log - before;
            before = log;
            if (fresh < FramesLeftToWriter) break;
        }
        return true;
    }

    /// <summary>
    /// The database file, opened once by the upkeep to flush it to disk. It stays open until the database
    /// is closed: closing any descriptor of the file would drop the locks SQLite holds on it in this process.
    /// </summary>
    FileStream? flushHandle;

    void FlushFile()
    {
        flushHandle ??= new FileStream(Path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        flushHandle.Flush(flushToDisk: true);
    }

    /// <summary>About a millisecond's copying on this machine's disk.</summary>
    const long FramesLeftToWriter = 256;

    /// <summary>
    /// Copies the rest of the log on the writer's connection, so its next commit starts the log over.
    /// While reports come in, the log file keeps its size (it is written over from the start, which costs
    /// nothing); once they stop, a log grown past its limit is cut back, so a burst does not keep its size.
    /// </summary>
    public override void Maintain(DbConnection writer, bool idle)
    {
        var (log, copied) = Checkpoint(writer, "PASSIVE");
        var file = new FileInfo(Path + "-wal");
        if (idle && log == copied && file.Exists && file.Length > WalSizeLimit) Checkpoint(writer, "TRUNCATE");
    }

    /// <summary>Runs a checkpoint; the frames in the log and how many of them are in the database file now.</summary>
    static (long Log, long Copied) Checkpoint(DbConnection connection, string mode) =>
        Sql.Rows(connection, null, $"PRAGMA wal_checkpoint({mode});", r => (r.GetInt64(1), r.GetInt64(2))).FirstOrDefault();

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
        flushHandle?.Dispose();
        flushHandle = null;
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
