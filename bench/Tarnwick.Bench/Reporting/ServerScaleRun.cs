using System.Diagnostics;
using System.Globalization;
using Tarnwick.ContentServer;
using Tarnwick.Testing;

namespace Tarnwick.Bench.Reporting;

/// <summary>
/// Highest sustained check-in rate: one server on SQLite against three servers behind nginx on one
/// PostgreSQL database, measured in the same run on this machine. The offered load rises in steps
/// (open loop: each request has its due time, and its latency counts from then, so a server that
/// falls behind cannot hide it) until p99 passes the limit or the servers stop keeping up.
/// Also prints each server process's resident memory as the reports add up.
/// dotnet run -c Release --project bench/Tarnwick.Bench -- serverscale [--step-seconds S] [--p99 MS] [--devices N]
/// </summary>
public static class ServerScaleRun
{
    const string Tenant = "tarnwick";
    static readonly int[] Rates = [2_500, 5_000, 7_500, 10_000, 12_500, 15_000, 17_500, 20_000, 22_500, 25_000, 27_500, 30_000, 35_000, 40_000, 45_000, 50_000];

    sealed record Step(int Offered, double Achieved, double P50, double P99, int Errors, long[] ResidentBytes, long Stored);

    public static int Run(string[] args)
    {
        double stepSeconds = 3, p99Limit = 20;
        var devices = 4_000;
        var only = 0;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var value = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--step-seconds": stepSeconds = value; break;
                case "--p99": p99Limit = value; break;
                case "--devices": devices = (int)value; break;
                case "--only": only = (int)value; break;
                default: Console.Error.WriteLine($"Unknown option {args[i]}"); return 2;
            }
        }
        return RunAsync(stepSeconds, p99Limit, devices, only).GetAwaiter().GetResult();
    }

    static async Task<int> RunAsync(double stepSeconds, double p99Limit, int devices, int only)
    {
        // The load comes from many waiting tasks; a pool that starts wide keeps the client from being the bottleneck.
        ThreadPool.SetMinThreads(256, 256);
        Console.WriteLine($"Check-in scale-out: {Environment.ProcessorCount} cores; steps of {stepSeconds:0.#} s; limit p99 {p99Limit:0.#} ms; {devices:N0} devices");
        // Limits as a real site never needs them: every simulated device reports many times a minute, all from one address.
        string[] limits = ["--new-device-limit", "100000000", "--checkin-limit", "100000000"];
        var content = ContentServerFixture.DemoContentFolder;

        List<Step> sqlite = [], scaled = [];
        if (only != 3)
        {
            using var data = new TempFolder();
            using var one = ServerProcess.Start(content, ["--data", data.Path, .. limits]);
            sqlite = await Measure("1 server, SQLite", one.BaseUrl, [one], stepSeconds, p99Limit, devices);
        }
        if (only == 1) return Report(sqlite, scaled, p99Limit);

        var cluster = PostgresCluster.Start(durable: true);
        try
        {
            var database = cluster.NewDatabase();
            var servers = new List<ServerProcess>();
            try
            {
                for (var i = 0; i < 3; i++) servers.Add(ServerProcess.Start(content, ["--db", database, "--trusted-proxy", "127.0.0.1", .. limits]));
                using var nginx = NginxProxy.Start(servers.Select(s => s.Port), workers: 4);
                scaled = await Measure("3 servers behind nginx, PostgreSQL", nginx.BaseUrl, servers, stepSeconds, p99Limit, devices);
            }
            finally
            {
                foreach (var server in servers) server.Dispose();
            }
        }
        finally
        {
            cluster.Stop();
        }

        return Report(sqlite, scaled, p99Limit);
    }

    static int Report(List<Step> sqlite, List<Step> scaled, double p99Limit)
    {
        var best1 = Best(sqlite, p99Limit);
        var best3 = Best(scaled, p99Limit);
        var most1 = sqlite.Where(KeptUp).MaxBy(s => s.Offered);
        var most3 = scaled.Where(KeptUp).MaxBy(s => s.Offered);
        Console.WriteLine();
        Console.WriteLine($"Highest sustained rate with p99 <= {p99Limit:0.#} ms: 1 server on SQLite {best1?.Offered ?? 0:N0}/s (p99 {best1?.P99 ?? 0:0.0} ms); " +
            $"3 servers behind nginx on PostgreSQL {best3?.Offered ?? 0:N0}/s (p99 {best3?.P99 ?? 0:0.0} ms); ratio {(best1 is null || best3 is null ? 0 : (double)best3.Offered / best1.Offered):0.00}");
        Console.WriteLine($"Highest rate kept up with, whatever the latency: 1 server on SQLite {most1?.Offered ?? 0:N0}/s (p99 {most1?.P99 ?? 0:0.0} ms); " +
            $"3 servers behind nginx on PostgreSQL {most3?.Offered ?? 0:N0}/s (p99 {most3?.P99 ?? 0:0.0} ms); ratio {(most1 is null || most3 is null ? 0 : (double)most3.Offered / most1.Offered):0.00}");
        return 0;
    }

    static Step? Best(List<Step> steps, double p99Limit) => steps.Where(s => Passed(s, p99Limit)).MaxBy(s => s.Offered);

    static bool KeptUp(Step s) => s.Errors <= s.Offered / 1000 && s.Achieved >= s.Offered * 0.97;

    static bool Passed(Step s, double p99Limit) => s.P99 <= p99Limit && KeptUp(s);

    static async Task<List<Step>> Measure(string name, string baseUrl, IReadOnlyList<ServerProcess> servers, double stepSeconds, double p99Limit, int devices)
    {
        Console.WriteLine();
        Console.WriteLine(name + ":");
        var url = baseUrl + Tenant + "/api/checkupdate";
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1024, PooledConnectionLifetime = TimeSpan.FromMinutes(10) });
        var ids = new string[devices];
        await Parallel.ForAsync(0, devices, new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (d, _) =>
            ids[d] = (await Send(http, url, MetricsService.PlaceholderDeviceId, d)).Answer);
        if (ids.Distinct().Count() != ids.Length) throw new InvalidOperationException("Two devices were given the same ID.");

        var steps = new List<Step>();
        long sentSoFar = devices;
        // Unmeasured: compiles the hot paths, opens the connections and lets the first collections pass.
        sentSoFar += (await RunStep(http, url, ids, 2_000, 3)).Count;
        foreach (var rate in Rates)
        {
            var (count, latencies, failed, elapsed) = await RunStep(http, url, ids, rate, stepSeconds);
            sentSoFar += count;
            var sorted = latencies.Order().ToArray();
            double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
            var step = new Step(rate, count / elapsed, P(0.50), P(0.99), failed.Count(f => f), [.. servers.Select(s => Resident(s))], sentSoFar);
            steps.Add(step);
            Console.WriteLine($"  offered {rate,7:N0}/s  achieved {step.Achieved,8:N0}/s  p50 {step.P50,7:0.00} ms  p99 {step.P99,8:0.00} ms  errors {step.Errors,5}  " +
                $"reports so far {step.Stored,9:N0}  resident MiB per server: {string.Join(" ", step.ResidentBytes.Select(b => (b / 1048576.0).ToString("0", CultureInfo.InvariantCulture)))}");
            // Past the latency limit the steps go on while the servers still keep up, to show where throughput ends.
            if (!KeptUp(step)) break;
        }
        return steps;
    }

    /// <summary>Sends rate × seconds check-ins, each at its due time; latencies count from the due time.</summary>
    static async Task<(int Count, double[] Latencies, bool[] Failed, double Elapsed)> RunStep(HttpClient http, string url, string[] ids, int rate, double seconds)
    {
        var count = (int)(rate * seconds);
        var latencies = new double[count];
        var failed = new bool[count];
        var next = -1;
        var workers = Math.Clamp(rate / 40, 64, 1024);
        var clock = Stopwatch.StartNew();
        var start = clock.Elapsed + TimeSpan.FromMilliseconds(50);
        await Task.WhenAll(Enumerable.Range(0, workers).Select(_ => Task.Run(async () =>
        {
            while (true)
            {
                var i = Interlocked.Increment(ref next);
                if (i >= count) return;
                var due = start + TimeSpan.FromSeconds((double)i / rate);
                var wait = due - clock.Elapsed;
                if (wait > TimeSpan.FromMilliseconds(1)) await Task.Delay(wait);
                try
                {
                    var (answer, _) = await Send(http, url, ids[i % ids.Length], i);
                    failed[i] = answer != MetricsService.OkAnswer;
                }
                catch (HttpRequestException)
                {
                    failed[i] = true;
                }
                latencies[i] = (clock.Elapsed - due).TotalMilliseconds;
            }
        })));
        return (count, latencies, failed, (clock.Elapsed - start).TotalSeconds);
    }

    static long Resident(ServerProcess server)
    {
        try
        {
            var line = File.ReadLines($"/proc/{server.ProcessId.ToString(CultureInfo.InvariantCulture)}/status").FirstOrDefault(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
            return line is null ? 0 : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    static async Task<(string Answer, int Status)> Send(HttpClient http, string url, string device, int n)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, url)
        {
            Content = new FormUrlEncodedContent(
            [
                new("id", Tenant),
                new("ver", "1.2.0"),
                new("dur", "0.25"),
                new("dev", "Android"),
                new("geo", "-2.5874,54.1234"),
                new("vst", $$"""[{"id":{{101 + n % 8}},"loc":true,"count":2,"ticks":[638800000000000000],"locticks":[638800000000000001]},{"id":{{102 + n % 5}},"loc":false,"count":1,"ticks":null,"locticks":[638800000000000002]}]"""),
                new("rid", Guid.NewGuid().ToString("N")),
            ]),
        };
        request.Headers.Add("UNQID", device);
        using var response = await http.SendAsync(request);
        var body = await response.Content.ReadAsStringAsync();
        return (response.IsSuccessStatusCode ? body : "HTTP " + ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture), (int)response.StatusCode);
    }
}
