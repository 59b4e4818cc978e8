using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Tarnwick.Testing;

/// <summary>Where a test's server keeps its data.</summary>
public enum TestStorage
{
    Sqlite,
    Postgres,
}

/// <summary>
/// A throwaway PostgreSQL cluster for the test run: made with initdb in a temporary folder,
/// listening on a free loopback port, stopped when the process ends. Each test takes a database
/// of its own. Root cannot run the server, so as root the cluster runs as the "postgres" user.
/// </summary>
public sealed class PostgresCluster
{
    public const string User = "tarnwick";

    static readonly Lazy<PostgresCluster> TestCluster = new(() => Start(durable: false), LazyThreadSafetyMode.ExecutionAndPublication);

    readonly string folder;
    readonly string bin;
    int databases;

    PostgresCluster(string folder, string bin, int port)
    {
        this.folder = folder;
        this.bin = bin;
        Port = port;
    }

    public int Port { get; }

    /// <summary>The folder of initdb, pg_ctl and postgres, or null when PostgreSQL is not installed.</summary>
    public static string? BinFolder { get; } = FindBinaries();

    /// <summary>Why the PostgreSQL tests cannot run here, or null when they can.</summary>
    public static string? MissingReason => BinFolder is null
        ? "PostgreSQL server binaries not found (looked in /usr/lib/postgresql/*/bin and PG_BIN); install the postgresql package."
        : null;

    /// <summary>The run's cluster, started on first use; tests trade durability for speed in it.</summary>
    public static PostgresCluster Shared => TestCluster.Value;

    static string? FindBinaries()
    {
        if (Environment.GetEnvironmentVariable("PG_BIN") is { Length: > 0 } given && File.Exists(Path.Combine(given, "postgres"))) return given;
        if (!Directory.Exists("/usr/lib/postgresql")) return null;
        return Directory.EnumerateDirectories("/usr/lib/postgresql")
            .Select(d => Path.Combine(d, "bin"))
            .Where(b => File.Exists(Path.Combine(b, "postgres")) && File.Exists(Path.Combine(b, "initdb")))
            .OrderByDescending(b => int.TryParse(Path.GetFileName(Path.GetDirectoryName(b)), NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : 0)
            .FirstOrDefault();
    }

    /// <summary>
    /// A new cluster. <paramref name="durable"/> keeps PostgreSQL's own flushing on (for measurements);
    /// tests leave it off, as a lost cluster only loses a test's data.
    /// </summary>
    public static PostgresCluster Start(bool durable)
    {
        var bin = BinFolder ?? throw new InvalidOperationException(MissingReason);
        RemoveStale();
        var folder = Path.Combine(Path.GetTempPath(), "tarnwick-pg-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(folder);
        var asRoot = Environment.UserName == "root";
        if (asRoot) Run("chown", ["postgres:postgres", folder], asPostgres: false);
        var data = Path.Combine(folder, "data");
        Run(Path.Combine(bin, "initdb"), ["-D", data, "-U", User, "-A", "trust", "-E", "UTF8", "--no-locale", "--no-sync"], asRoot);

        var port = LoopbackPort.Free();
        var settings = new List<string> { "-p " + port.ToString(CultureInfo.InvariantCulture), "-k " + folder, "-c listen_addresses=127.0.0.1", "-c max_connections=400", "-c max_wal_size=512MB" };
        if (!durable) settings.AddRange(["-c fsync=off", "-c synchronous_commit=off", "-c full_page_writes=off"]);
        Run(Path.Combine(bin, "pg_ctl"), ["-D", data, "-l", Path.Combine(folder, "server.log"), "-w", "-t", "60", "-o", string.Join(' ', settings), "start"], asRoot);
        var cluster = new PostgresCluster(folder, bin, port);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => cluster.Stop();
        return cluster;
    }

    /// <summary>A new, empty database; its address for the server's --db setting.</summary>
    public string NewDatabase()
    {
        var name = "t" + Interlocked.Increment(ref databases).ToString(CultureInfo.InvariantCulture) + "_" + Guid.NewGuid().ToString("N")[..8];
        using (var connection = new NpgsqlConnection(ConnectionString("postgres") + ";Pooling=false"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = $"CREATE DATABASE {name};";
            command.ExecuteNonQuery();
        }
        return Url(name);
    }

    /// <summary>Drops a database <see cref="NewDatabase"/> made, whoever is still connected.</summary>
    public void DropDatabase(string url)
    {
        var name = new Uri(url).AbsolutePath.Trim('/');
        using var connection = new NpgsqlConnection(ConnectionString("postgres") + ";Pooling=false");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = $"DROP DATABASE IF EXISTS {name} WITH (FORCE);";
        command.ExecuteNonQuery();
    }

    public string Url(string database) => $"postgres://{User}@127.0.0.1:{Port.ToString(CultureInfo.InvariantCulture)}/{database}";

    public string ConnectionString(string database) => $"Host=127.0.0.1;Port={Port.ToString(CultureInfo.InvariantCulture)};Username={User};Database={database}";

    public void Stop()
    {
        try
        {
            Run(Path.Combine(bin, "pg_ctl"), ["-D", Path.Combine(folder, "data"), "-m", "immediate", "-w", "stop"], Environment.UserName == "root");
        }
        catch (InvalidOperationException) { }
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>Folders of earlier runs whose server is no longer running (a run that was killed leaves them).</summary>
    static void RemoveStale()
    {
        foreach (var stale in Directory.EnumerateDirectories(Path.GetTempPath(), "tarnwick-pg-*"))
        {
            var pidFile = Path.Combine(stale, "data", "postmaster.pid");
            try
            {
                if (File.Exists(pidFile) && int.TryParse(File.ReadLines(pidFile).FirstOrDefault(), NumberStyles.None, CultureInfo.InvariantCulture, out var pid)
                    && Directory.Exists("/proc/" + pid.ToString(CultureInfo.InvariantCulture))) continue;
                Directory.Delete(stale, recursive: true);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    static void Run(string program, string[] args, bool asPostgres)
    {
        var start = asPostgres ? new ProcessStartInfo("runuser", ["-u", "postgres", "--", program, .. args]) : new ProcessStartInfo(program, args);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.WorkingDirectory = Path.GetTempPath();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("Cannot start " + program);
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{Path.GetFileName(program)} did not finish");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(program)} failed ({process.ExitCode}): {error.Result}{output.Result}");
    }
}
