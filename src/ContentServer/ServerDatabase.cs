using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Tarnwick.ContentServer;

/// <summary>
/// The server's own SQLite file: document change times, and the tables that device check-ins,
/// usage reports and the mailing list write into.
/// </summary>
public sealed class ServerDatabase
{
    public const string FileName = "contentserver.db";

    public static readonly IReadOnlyList<Migration> Migrations =
    [
        new(1, """
            CREATE TABLE document_versions (
                tenant      TEXT NOT NULL,
                edition     TEXT NOT NULL,
                document    TEXT NOT NULL,
                sha256      TEXT NOT NULL,
                changed_utc TEXT NOT NULL,
                PRIMARY KEY (tenant, edition, document)
            );
            CREATE TABLE devices (
                id            TEXT NOT NULL PRIMARY KEY,
                tenant        TEXT NOT NULL,
                first_seen_utc TEXT NOT NULL,
                last_seen_utc  TEXT NOT NULL
            );
            CREATE TABLE usage_reports (
                id             INTEGER PRIMARY KEY AUTOINCREMENT,
                tenant         TEXT NOT NULL,
                device_id      TEXT NOT NULL,
                received_utc   TEXT NOT NULL,
                app_version    TEXT,
                duration_hours REAL,
                platform       TEXT,
                geo            TEXT,
                visits         TEXT
            );
            CREATE TABLE subscribers (
                tenant         TEXT NOT NULL,
                email          TEXT NOT NULL,
                name           TEXT NOT NULL,
                display_name   TEXT,
                marketing      INTEGER,
                subscribed_utc TEXT NOT NULL,
                PRIMARY KEY (tenant, email)
            );
            """),
        // Usage reports carry the device's own report key so a resent report is stored once;
        // visits are kept per record for the staff summary; unsubscribing keeps the time.
        new(2, """
            ALTER TABLE usage_reports ADD COLUMN report_key TEXT;
            ALTER TABLE usage_reports ADD COLUMN registered INTEGER NOT NULL DEFAULT 0;
            CREATE UNIQUE INDEX usage_reports_key ON usage_reports (tenant, report_key) WHERE report_key IS NOT NULL;
            CREATE INDEX usage_reports_received ON usage_reports (tenant, received_utc);
            CREATE TABLE report_visits (
                report_id          INTEGER NOT NULL REFERENCES usage_reports (id),
                record_id          INTEGER NOT NULL,
                visits             INTEGER NOT NULL,
                on_location_visits INTEGER NOT NULL
            );
            CREATE INDEX report_visits_report ON report_visits (report_id);
            ALTER TABLE subscribers ADD COLUMN unsubscribed_utc TEXT;
            """),
        // Request counts per client or device and fixed time window, so limits hold for every writer of the database.
        new(3, """
            CREATE TABLE rate_limits (
                bucket       TEXT NOT NULL,
                window_start INTEGER NOT NULL,
                hits         INTEGER NOT NULL,
                PRIMARY KEY (bucket, window_start)
            );
            """),
    ];

    /// <summary>The write-ahead log is cut back to this once its reports are in the database file.</summary>
    public const long WalSizeLimit = 4 * 1024 * 1024;

    readonly string connectionString;

    ServerDatabase(string connectionString) => this.connectionString = connectionString;

    public string Path { get; private init; } = "";

    /// <summary>Opens the database in the folder, creating it and bringing its schema up to date.</summary>
    public static ServerDatabase Open(string folder) => Open(folder, Migrations);

    internal static ServerDatabase Open(string folder, IReadOnlyList<Migration> migrations)
    {
        Directory.CreateDirectory(folder);
        var path = System.IO.Path.Combine(folder, FileName);
        var builder = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true };
        var db = new ServerDatabase(builder.ToString()) { Path = path };
        try
        {
            db.Migrate(migrations);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is NotADatabase or Corrupt)
        {
            db.ReleaseConnections();
            throw new CorruptDatabaseException(path, e);
        }
        return db;
    }

    const int Corrupt = 11, NotADatabase = 26;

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

    public SqliteConnection Connect()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        return connection;
    }

    /// <summary>Closes pooled connections so the file can be moved or deleted.</summary>
    public void ReleaseConnections()
    {
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
    }

    public int SchemaVersion()
    {
        using var connection = Connect();
        return CurrentVersion(connection);
    }

    void Migrate(IReadOnlyList<Migration> migrations)
    {
        var ordered = migrations.OrderBy(m => m.Version).ToList();
        if (ordered.Select(m => m.Version).Distinct().Count() != ordered.Count)
            throw new InvalidOperationException("Two schema migrations share a version number.");

        using var connection = Connect();
        Execute(connection, null, "PRAGMA journal_mode=WAL;");
        Execute(connection, null, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL PRIMARY KEY, applied_utc TEXT NOT NULL);");

        var current = CurrentVersion(connection);
        var newest = ordered.Count == 0 ? 0 : ordered[^1].Version;
        if (current > newest)
            throw new InvalidOperationException($"The database {Path} has schema version {current}, newer than this server knows ({newest}); use a newer server.");

        foreach (var migration in ordered.Where(m => m.Version > current))
        {
            using var transaction = connection.BeginTransaction();
            Execute(connection, transaction, migration.Sql);
            using var mark = connection.CreateCommand();
            mark.Transaction = transaction;
            mark.CommandText = "INSERT INTO schema_version (version, applied_utc) VALUES ($v, $t);";
            mark.Parameters.AddWithValue("$v", migration.Version);
            mark.Parameters.AddWithValue("$t", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            mark.ExecuteNonQuery();
            transaction.Commit();
        }
    }

    static int CurrentVersion(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COALESCE(MAX(version), 0) FROM schema_version;";
        return Convert.ToInt32(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    static void Execute(SqliteConnection connection, SqliteTransaction? transaction, string sql)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
