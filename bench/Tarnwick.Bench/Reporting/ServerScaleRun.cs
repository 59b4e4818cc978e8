using System.Diagnostics;
using System.Globalization;
using Npgsql;
using Tarnwick.ContentServer;
using Tarnwick.Testing;

namespace Tarnwick.Bench.Reporting;

/// <summary>
/// Highest sustained check-in rate: one server on SQLite against three servers behind nginx on one
/// PostgreSQL database (durable commits), measured in the same run on this machine, with a bare
/// Kestrel endpoint (directly and behind the same nginx) to show what the load client and the proxy
/// can carry at all. The offered load (open loop, see <see cref="CheckInLoad"/>) rises in steps until
/// p99 passes the limit three times in a row (a blip on a shared machine should not end the climb) or the
/// setup stops keeping up. Then each setup takes 500,000 reports at the highest rate it held within the limit while each server process's resident memory is sampled, and the stored
/// reports are counted against the "ok" answers. The client, nginx, PostgreSQL and the servers share
/// this machine's cores. The 20,000 simulated devices each report several times a minute (a real one
/// every 15 minutes), so their rows are far hotter than a site's would be.
/// dotnet run -c Release --project bench/Tarnwick.Bench -- serverscale [--step-seconds S] [--p99 MS] [--devices N]
///     [--step R] [--soak N] [--only bare|sqlite|postgres]
/// </summary>
public static class ServerScaleRun
{
    sealed record Step(int Offered, CheckInLoad.Result Load, Cores Cores)
    {
        public double P50 { get; } = Load.P(0.50);
        public double P99 { get; } = Load.P(0.99);
    }

    sealed record Outcome(string Name, List<Step> Steps, Step? Best, string Memory, string Stored);

    sealed class Settings
    {
        public double StepSeconds = 3, P99Limit = 20;
        public int Devices = 20_000, RateStep = 2_500, Soak = 500_000;
        public string Only = "";
    }

    public static int Run(string[] args)
    {
        if (args is [BareCheckInServer.Option]) return BareCheckInServer.Serve();
        // The client runs with the servers' garbage collector and heap count: the workstation one stops every
        // request in flight for its collections, and those pauses would count as the servers' latency; with a
        // heap per core the bare endpoint measured through it held half the rate it holds with four.
        if (!System.Runtime.GCSettings.IsServerGC) return RunAgainWithServerGc(args);
        var settings = new Settings();
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var value = args[i + 1];
            double Number() => double.Parse(value, CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--step-seconds": settings.StepSeconds = Number(); break;
                case "--p99": settings.P99Limit = Number(); break;
                case "--devices": settings.Devices = (int)Number(); break;
                case "--step": settings.RateStep = (int)Number(); break;
                case "--soak": settings.Soak = (int)Number(); break;
                case "--only": settings.Only = value; break;
                default: Console.Error.WriteLine($"Unknown option {args[i]}"); return 2;
            }
        }
        return RunAsync(settings).GetAwaiter().GetResult();
    }

    static int RunAgainWithServerGc(string[] args)
    {
        var start = new ProcessStartInfo("dotnet", [typeof(ServerScaleRun).Assembly.Location, "serverscale", .. args]);
        start.Environment["DOTNET_gcServer"] = "1";
        start.Environment["DOTNET_GCDynamicAdaptationMode"] = "0";
        start.Environment["DOTNET_GCHeapCount"] = "4";
        using var process = Process.Start(start) ?? throw new InvalidOperationException("Cannot start the load client.");
        process.WaitForExit();
        return process.ExitCode;
    }

    static bool Wanted(Settings s, string setup) => s.Only.Length == 0 || s.Only == setup;

    static async Task<int> RunAsync(Settings settings)
    {
        ThreadPool.SetMinThreads(Environment.ProcessorCount * 4, Environment.ProcessorCount * 4);
        Console.WriteLine($"Check-in scale-out: {Environment.ProcessorCount} cores shared by the client, nginx, PostgreSQL and the servers; " +
            $"steps of {settings.StepSeconds:0.#} s and {settings.RateStep:N0}/s; limit p99 {settings.P99Limit:0.#} ms; {settings.Devices:N0} devices; " +
            $"client GC {(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")}");
        // Limits as a real site never needs them: every simulated device reports many times a minute, all from one address.
        string[] limits = ["--new-device-limit", "100000000", "--checkin-limit", "100000000"];
        var content = ContentServerFixture.DemoContentFolder;
        var outcomes = new List<Outcome>();

        if (Wanted(settings, "bare"))
        {
            using var bare = BareCheckInServer.Start();
            outcomes.Add(await Measure("Bare Kestrel endpoint (stores nothing)", bare.BaseUrl, [bare], settings, register: false, soak: false, count: null));
            using var bareProxied = NginxProxy.Start([bare.Port], workers: 4);
            outcomes.Add(await Measure("Bare Kestrel endpoint behind nginx", bareProxied.BaseUrl, [bare], settings, register: false, soak: false, count: null));
        }
        if (Wanted(settings, "sqlite"))
        {
            using var data = new TempFolder();
            var one = ServerProcess.Start(content, ["--data", data.Path, .. limits]);
            try
            {
                outcomes.Add(await Measure("1 server, SQLite", one.BaseUrl, [one], settings, register: true, soak: true, count: () =>
                {
                    using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={data.Combine(ServerDatabase.FileName)};Mode=ReadOnly;Pooling=False");
                    connection.Open();
                    return Count(connection);
                }));
            }
            finally
            {
                one.Dispose();
            }
        }
        if (Wanted(settings, "postgres"))
        {
            var cluster = PostgresCluster.Start(durable: true);
            var servers = new List<ServerProcess>();
            try
            {
                var database = cluster.NewDatabase();
                for (var i = 0; i < 3; i++) servers.Add(ServerProcess.Start(content, ["--db", database, "--trusted-proxy", "127.0.0.1", .. limits]));
                using var nginx = NginxProxy.Start(servers.Select(s => s.Port), workers: 4);
                NpgsqlConnection Open()
                {
                    var connection = new NpgsqlConnection(PostgresDatabase.ConnectionSettings(database).ConnectionString + ";Pooling=false");
                    connection.Open();
                    return connection;
                }
                outcomes.Add(await Measure("3 servers behind nginx, PostgreSQL", nginx.BaseUrl, servers, settings, register: true, soak: true, count: () =>
                {
                    using var connection = Open();
                    return Count(connection);
                }, registered: () =>
                {
                    // The devices table grew from nothing in seconds. Autovacuum brings the planner's figures up
                    // to date within its minute (a site's database has them long since); the climb should not
                    // wait for it, nor measure plans made for an empty table.
                    using var connection = Open();
                    using var command = connection.CreateCommand();
                    command.CommandText = "ANALYZE;";
                    command.ExecuteNonQuery();
                }));
            }
            finally
            {
                foreach (var server in servers) server.Dispose();
                cluster.Stop();
            }
        }

        Console.WriteLine();
        Console.WriteLine($"Highest sustained rate with p99 <= {settings.P99Limit:0.#} ms:");
        foreach (var o in outcomes)
            Console.WriteLine($"  {o.Name,-42} {o.Best?.Offered ?? 0,7:N0}/s  (p50 {o.Best?.P50 ?? 0:0.00} ms, p99 {o.Best?.P99 ?? 0:0.00} ms)");
        var sqlite = outcomes.FirstOrDefault(o => o.Name.Contains("SQLite", StringComparison.Ordinal))?.Best;
        var scaled = outcomes.FirstOrDefault(o => o.Name.Contains("PostgreSQL", StringComparison.Ordinal))?.Best;
        if (sqlite is not null && scaled is not null)
            Console.WriteLine($"  Ratio, 3 servers on PostgreSQL to 1 on SQLite: {(double)scaled.Offered / sqlite.Offered:0.00}");
        foreach (var o in outcomes.Where(o => o.Memory.Length > 0))
        {
            Console.WriteLine($"{o.Name}: {o.Stored}");
            Console.WriteLine(o.Memory);
        }
        return 0;
    }

    static long Count(System.Data.Common.DbConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM usage_reports;";
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    static bool KeptUp(Step s) => s.Load.Failures <= s.Offered / 1000 && s.Load.Achieved >= s.Offered * 0.97;

    static async Task<Outcome> Measure(string name, string baseUrl, IReadOnlyList<ServerProcess> servers, Settings settings, bool register, bool soak, Func<long>? count,
        Action? registered = null)
    {
        Console.WriteLine();
        Console.WriteLine(name + ":");
        var url = baseUrl + CheckInLoad.Tenant + "/api/checkupdate";
        using var http = CheckInLoad.Client(4096);
        var ids = register ? await CheckInLoad.RegisterAsync(http, url, settings.Devices) : [.. Enumerable.Range(0, settings.Devices).Select(d => "device" + d.ToString(CultureInfo.InvariantCulture))];
        long sent = ids.Length, answeredOk = register ? ids.Length : 0;
        registered?.Invoke();

        // Unmeasured: compiles the hot paths, opens the connections and lets the first collections pass.
        var warm = await CheckInLoad.RunAsync(http, url, ids, 2_000, 6_000, (int)sent);
        sent += warm.Count;
        answeredOk += warm.Count - warm.Failures;

        var steps = new List<Step>();
        var failedInARow = 0;
        for (var rate = settings.RateStep; failedInARow < 3; rate += settings.RateStep)
        {
            var cpu = Cpu(servers);
            var result = await CheckInLoad.RunAsync(http, url, ids, rate, (int)(rate * settings.StepSeconds), (int)sent);
            var cores = Cpu(servers).Since(cpu, result.Seconds);
            sent += result.Count;
            answeredOk += result.Count - result.Failures;
            var step = new Step(rate, result, cores);
            steps.Add(step);
            Console.WriteLine($"  offered {rate,7:N0}/s  achieved {result.Achieved,8:N0}/s  p50 {step.P50,7:0.00} ms  p99 {step.P99,8:0.00} ms  errors {result.Failures,5}  " +
                $"cores: client {cores.Client,4:0.0}, servers {cores.Servers,4:0.0}, nginx {cores.Proxy,4:0.0}, PostgreSQL {cores.Database,4:0.0}  load {Load()}  resident MiB: {Resident(servers)}");
            if (!KeptUp(step)) break;
            failedInARow = step.P99 > settings.P99Limit ? failedInARow + 1 : 0;
        }
        var best = steps.Where(s => s.P99 <= settings.P99Limit && KeptUp(s)).MaxBy(s => s.Offered);

        var memory = "";
        if (soak)
        {
            // At the highest rate held within the limit: memory at a rate the setup cannot sustain would only
            // show its backlog growing.
            var rate = best?.Offered ?? steps.Where(KeptUp).Select(s => s.Offered).DefaultIfEmpty(settings.RateStep).Max();
            var lines = new List<string> { $"  {settings.Soak:N0} reports at {rate:N0}/s, resident MiB per server:" };
            var chunk = settings.Soak / 10;
            var soaked = new List<CheckInLoad.Result>();
            lines.Add($"  {0,9:N0} reports: {Resident(servers)}");
            for (var done = 0; done < settings.Soak; done += chunk)
            {
                var result = await CheckInLoad.RunAsync(http, url, ids, rate, chunk, (int)sent);
                soaked.Add(result);
                sent += result.Count;
                answeredOk += result.Count - result.Failures;
                lines.Add($"  {done + chunk,9:N0} reports: {Resident(servers)}   (p50 {result.P(0.5):0.00} ms, p99 {result.P(0.99):0.00} ms, errors {result.Failures})");
            }
            memory = string.Join(Environment.NewLine, lines);
        }
        var stored = "";
        if (count is not null)
        {
            var inDatabase = count();
            stored = $"{inDatabase:N0} reports stored, {answeredOk:N0} answered \"ok\", {sent:N0} sent: " + (inDatabase >= answeredOk ? "none lost" : $"{answeredOk - inDatabase:N0} LOST");
        }
        return new Outcome(name, steps, best, memory, stored);
    }

    /// <summary>The machine's run queue over the last minute, as /proc/loadavg has it: above the core count, the setups wait for others.</summary>
    static string Load()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }

    /// <summary>CPU seconds (or, from <see cref="Since"/>, cores) of the client, the servers together, nginx and PostgreSQL.</summary>
    sealed record Cores(double Client, double Servers, double Proxy, double Database)
    {
        public Cores Since(Cores before, double seconds) =>
            new((Client - before.Client) / seconds, (Servers - before.Servers) / seconds, (Proxy - before.Proxy) / seconds, (Database - before.Database) / seconds);
    }

    static Cores Cpu(IReadOnlyList<ServerProcess> servers)
    {
        double proxy = 0, database = 0;
        foreach (var folder in Directory.EnumerateDirectories("/proc"))
        {
            var name = Path.GetFileName(folder);
            if (!int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out var pid)) continue;
            try
            {
                var command = File.ReadAllText(Path.Combine(folder, "comm")).Trim();
                if (command == "nginx") proxy += CpuSeconds(pid);
                else if (command == "postgres") database += CpuSeconds(pid);
            }
            catch (IOException) { }
        }
        return new(Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds, servers.Sum(s => CpuSeconds(s.ProcessId)), proxy, database);
    }

    /// <summary>Fields 14 and 15 of /proc/PID/stat: user and system time in clock ticks (100 a second); 0 once the process is gone.</summary>
    static double CpuSeconds(int pid)
    {
        try
        {
            var fields = File.ReadAllText($"/proc/{pid.ToString(CultureInfo.InvariantCulture)}/stat").Split(')')[1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    static string Resident(IReadOnlyList<ServerProcess> servers) => string.Join(" ", servers.Select(s =>
    {
        try
        {
            var line = File.ReadLines($"/proc/{s.ProcessId.ToString(CultureInfo.InvariantCulture)}/status").FirstOrDefault(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
            var bytes = line is null ? 0 : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
            return (bytes / 1048576.0).ToString("0", CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
            return "?";
        }
    }));
}
