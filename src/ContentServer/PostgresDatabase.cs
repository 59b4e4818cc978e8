using System.Data.Common;
using System.Text.RegularExpressions;
using Npgsql;

namespace Tarnwick.ContentServer;

/// <summary>
/// Storage in PostgreSQL, which several servers can share: device IDs, resent reports, the
/// mailing list and the request limits then hold across all of them.
/// </summary>
public sealed partial class PostgresDatabase : ServerDatabase
{
    /// <summary>Any number: the lock every server takes while it migrates the schema.</summary>
    const long SchemaLock = 0x7461726E77636B;

    readonly NpgsqlDataSource source;

    PostgresDatabase(NpgsqlConnectionStringBuilder settings)
    {
        Location = $"{settings.Host}:{settings.Port}/{settings.Database}";
        source = NpgsqlDataSource.Create(settings);
    }

    public override string Kind => "PostgreSQL";

    public override string Location { get; }

    public override bool SharedByServers => true;

    /// <summary>
    /// PostgreSQL takes several writers at once; each commits its own batches, and the database flushes
    /// commits that meet together. Two per server keep one batch filling while the other commits; more
    /// (four or eight) commit smaller batches, each costing a round trip and a flush, and held three
    /// servers to a lower rate at the same latency.
    /// </summary>
    public override int Writers => 2;

    internal override CheckInStatements CheckInStatements(DbConnection writer) => new PostgresCheckInStatements((NpgsqlConnection)writer);

    public static bool IsPostgresSetting(string? setting) =>
        setting is not null && (setting.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase) ||
            setting.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase) ||
            setting.Contains("Host=", StringComparison.OrdinalIgnoreCase));

    internal static new PostgresDatabase Open(string setting, IReadOnlyList<Migration> migrations)
    {
        var db = new PostgresDatabase(ConnectionSettings(setting));
        try
        {
            db.Migrate(migrations);
        }
        catch (NpgsqlException e) when (e is not PostgresException)
        {
            db.Close();
            throw new IOException($"Cannot reach the PostgreSQL database {db.Location}: {e.Message}", e);
        }
        catch
        {
            db.Close();
            throw;
        }
        return db;
    }

    /// <summary>
    /// "postgres://user[:password]@host[:port]/database[?name=value&amp;...]" or Npgsql's own "Host=...;" form.
    /// A password is better left to PGPASSWORD or a password file than written on a command line.
    /// </summary>
    public static NpgsqlConnectionStringBuilder ConnectionSettings(string setting)
    {
        ArgumentNullException.ThrowIfNull(setting);
        NpgsqlConnectionStringBuilder settings;
        if (!setting.Contains("://", StringComparison.Ordinal))
        {
            settings = new NpgsqlConnectionStringBuilder(setting);
        }
        else
        {
            if (!Uri.TryCreate(setting, UriKind.Absolute, out var uri) || uri.Scheme is not ("postgres" or "postgresql") || uri.Host.Length == 0)
                throw new ArgumentException("A PostgreSQL address looks like postgres://user@host:port/database.", nameof(setting));
            settings = new NpgsqlConnectionStringBuilder { Host = uri.Host, Port = uri.IsDefaultPort || uri.Port < 0 ? 5432 : uri.Port };
            var database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/'));
            if (database.Length > 0) settings.Database = database;
            if (uri.UserInfo.Length > 0)
            {
                var colon = uri.UserInfo.IndexOf(':', StringComparison.Ordinal);
                settings.Username = Uri.UnescapeDataString(colon < 0 ? uri.UserInfo : uri.UserInfo[..colon]);
                if (colon >= 0) settings.Password = Uri.UnescapeDataString(uri.UserInfo[(colon + 1)..]);
            }
            foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                var eq = pair.IndexOf('=', StringComparison.Ordinal);
                if (eq <= 0) continue;
                settings[Uri.UnescapeDataString(pair[..eq])] = Uri.UnescapeDataString(pair[(eq + 1)..]);
            }
        }
        // The writers repeat the same few statements: prepared once per connection, not parsed each time.
        if (settings.MaxAutoPrepare == 0) settings.MaxAutoPrepare = 32;
        settings.ApplicationName ??= "Tarnwick content server";
        return settings;
    }

    public override DbConnection Connect() => source.OpenConnection();

    /// <summary>
    /// The writer runs one statement for every batch; left to choose, PostgreSQL plans it again for each
    /// batch (about as long as running it). A plan made once is reused; it is made again when the tables'
    /// statistics change.
    /// </summary>
    public override DbConnection ConnectWriter()
    {
        var connection = Connect();
        Sql.Execute(connection, null, "SET plan_cache_mode = force_generic_plan;");
        return connection;
    }

    /// <summary>Deadlocks and serialization failures between servers: the same batch succeeds when tried again.</summary>
    public override bool IsTransient(DbException e) => e is PostgresException { SqlState: "40P01" or "40001" } || e.IsTransient;

    public override void ReleaseConnections()
    {
        using var connection = source.CreateConnection();
        NpgsqlConnection.ClearPool(connection);
    }

    public override void Close()
    {
        ReleaseConnections();
        source.Dispose();
    }

    protected override void LockSchema(DbConnection connection, DbTransaction transaction) =>
        Sql.Execute(connection, transaction, "SELECT pg_advisory_xact_lock(@lock);", ("@lock", SchemaLock));

    protected override void Prepare(DbConnection connection)
    {
        // Two servers starting on an empty database would both make the table.
        using var transaction = connection.BeginTransaction();
        LockSchema(connection, transaction);
        Sql.Execute(connection, transaction, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL PRIMARY KEY, applied_utc TEXT NOT NULL);");
        transaction.Commit();
    }

    /// <summary>The schema is written in SQLite's words; these are PostgreSQL's for the same columns.</summary>
    protected override string Spell(string sql)
    {
        sql = AutoId().Replace(sql, "BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY");
        sql = IntegerType().Replace(sql, "BIGINT");
        return RealType().Replace(sql, "DOUBLE PRECISION");
    }

    [GeneratedRegex(@"\bINTEGER\s+PRIMARY\s+KEY\s+AUTOINCREMENT\b", RegexOptions.IgnoreCase)]
    private static partial Regex AutoId();

    [GeneratedRegex(@"\bINTEGER\b", RegexOptions.IgnoreCase)]
    private static partial Regex IntegerType();

    [GeneratedRegex(@"\bREAL\b", RegexOptions.IgnoreCase)]
    private static partial Regex RealType();
}
