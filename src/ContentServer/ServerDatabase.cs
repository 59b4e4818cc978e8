using System.Data.Common;
using System.Globalization;

namespace Tarnwick.ContentServer;

/// <summary>
/// The server's own storage: document change times, and the tables that device check-ins, usage
/// reports, the mailing list and the request limits write into. One schema and one list of
/// migrations for every kind; a kind only says how to connect and spells a few column types
/// its own way. SQLite in the data folder is the default; PostgreSQL lets several servers share one.
/// </summary>
public abstract class ServerDatabase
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
        // Media files by content, so every server behind one database dates a file alike.
        new(4, """
            CREATE TABLE media_versions (
                tenant      TEXT NOT NULL,
                path        TEXT NOT NULL,
                sha256      TEXT NOT NULL,
                changed_utc TEXT NOT NULL,
                PRIMARY KEY (tenant, path, sha256)
            );
            """),
    ];

    /// <summary>"SQLite" or "PostgreSQL".</summary>
    public abstract string Kind { get; }

    /// <summary>Where the data is, for messages: a file path, or host and database (never a password).</summary>
    public abstract string Location { get; }

    /// <summary>True when several servers may use this database at once.</summary>
    public virtual bool SharedByServers => false;

    /// <summary>How many writers may commit check-ins side by side: SQLite takes one at a time.</summary>
    public virtual int Writers => 1;

    public abstract DbConnection Connect();

    /// <summary>A connection set up for the check-in writer.</summary>
    public virtual DbConnection ConnectWriter() => Connect();

    /// <summary>The check-in steps on a writer's connection.</summary>
    internal virtual CheckInStatements CheckInStatements(DbConnection writer) => new RowCheckInStatements(writer);

    /// <summary>True when <see cref="MaintainBeside"/> has work, so a thread of its own runs it.</summary>
    public virtual bool HasUpkeep => false;

    /// <summary>
    /// Periodic upkeep on a connection of its own while the writers go on (SQLite copies its log into the
    /// file). True when a writer should finish it between two batches with <see cref="Maintain"/>.
    /// </summary>
    public virtual bool MaintainBeside() => false;

    /// <summary>The short end of the upkeep, on a writer's connection between its batches, or when it is <paramref name="idle"/>.</summary>
    public virtual void Maintain(DbConnection writer, bool idle)
    {
    }

    /// <summary>Upkeep once the writers have stopped.</summary>
    public virtual void Close() => ReleaseConnections();

    /// <summary>A failure that goes away when the same transaction is tried again (a deadlock between two servers).</summary>
    public virtual bool IsTransient(DbException e) => false;

    /// <summary>Closes pooled connections so the file can be moved or the database dropped.</summary>
    public abstract void ReleaseConnections();

    /// <summary>The SQL of a migration in this kind's spelling.</summary>
    protected virtual string Spell(string sql) => sql;

    /// <summary>Opens the SQLite database in the folder, creating it and bringing its schema up to date.</summary>
    public static ServerDatabase Open(string folder) => SqliteDatabase.Open(folder, Migrations);

    internal static ServerDatabase Open(string folder, IReadOnlyList<Migration> migrations) => SqliteDatabase.Open(folder, migrations);

    /// <summary>
    /// The database a setting names: a PostgreSQL address ("postgres://user@host:port/database" or
    /// "Host=...;Database=..."), or null/empty for SQLite in <paramref name="dataFolder"/>.
    /// </summary>
    public static ServerDatabase Open(string? setting, string dataFolder) => Open(setting, dataFolder, Migrations);

    internal static ServerDatabase Open(string? setting, string dataFolder, IReadOnlyList<Migration> migrations) =>
        PostgresDatabase.IsPostgresSetting(setting)
            ? PostgresDatabase.Open(setting!, migrations)
            : SqliteDatabase.Open(dataFolder, migrations);

    public int SchemaVersion()
    {
        using var connection = Connect();
        return CurrentVersion(connection, null);
    }

    /// <summary>Runs the migrations newer than the database's version, each in its own transaction.</summary>
    protected void Migrate(IReadOnlyList<Migration> migrations)
    {
        var ordered = migrations.OrderBy(m => m.Version).ToList();
        if (ordered.Select(m => m.Version).Distinct().Count() != ordered.Count)
            throw new InvalidOperationException("Two schema migrations share a version number.");

        using var connection = Connect();
        Prepare(connection);
        var newest = ordered.Count == 0 ? 0 : ordered[^1].Version;
        RefuseNewer(CurrentVersion(connection, null), newest);
        foreach (var migration in ordered)
        {
            using var transaction = connection.BeginTransaction();
            LockSchema(connection, transaction);
            var current = CurrentVersion(connection, transaction);
            RefuseNewer(current, newest);
            if (migration.Version <= current) continue;
            Sql.Execute(connection, transaction, Spell(migration.Sql));
            Sql.Execute(connection, transaction, "INSERT INTO schema_version (version, applied_utc) VALUES (@v, @t);",
                ("@v", migration.Version), ("@t", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture)));
            transaction.Commit();
        }
    }

    void RefuseNewer(int current, int newest)
    {
        if (current > newest)
            throw new InvalidOperationException($"The database {Location} has schema version {current}, newer than this server knows ({newest}); use a newer server.");
    }

    /// <summary>Makes the version table; SQLite also switches to its write-ahead log here.</summary>
    protected virtual void Prepare(DbConnection connection) =>
        Sql.Execute(connection, null, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL PRIMARY KEY, applied_utc TEXT NOT NULL);");

    /// <summary>Keeps two servers starting at once from running the same migration twice.</summary>
    protected virtual void LockSchema(DbConnection connection, DbTransaction transaction)
    {
    }

    static int CurrentVersion(DbConnection connection, DbTransaction? transaction) =>
        Convert.ToInt32(Sql.Scalar(connection, transaction, "SELECT COALESCE(MAX(version), 0) FROM schema_version;"), CultureInfo.InvariantCulture);
}
