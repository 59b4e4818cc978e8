using System.Diagnostics;
using System.Globalization;
using Tarnwick.ContentServer;
using Tarnwick.Testing;

namespace Tarnwick.Bench.Reporting;

/// <summary>
/// Usage reports against the real content server on loopback: parallel clients, each a set of
/// devices, paced to a target rate. Prints reports/s, latency percentiles and the server's memory
/// as the reports add up.
/// dotnet run -c Release --project bench/Tarnwick.Bench -- serverload [--reports N] [--rate R] [--clients C]
/// </summary>
public static class ServerLoadRun
{
    const string Tenant = "tarnwick";
    static readonly TimeSpan MaxRun = TimeSpan.FromMinutes(5);

    public static int Run(string[] args)
    {
        int reports = 100_000, rate = 2_000, clients = 50, devicesPerClient = 20;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var n = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--reports": reports = n; break;
                case "--rate": rate = n; break;
                case "--clients": clients = n; break;
                default: Console.Error.WriteLine($"Unknown option {args[i]}"); return 2;
            }
        }
        return RunAsync(reports, rate, clients, devicesPerClient).GetAwaiter().GetResult();
    }

    static async Task<int> RunAsync(int reports, int rate, int clients, int devicesPerClient)
    {
        using var data = new TempFolder();
        await using var server = await ContentServerHost.StartAsync(new ContentServerOptions
        {
            ContentFolder = ContentServerFixture.DemoContentFolder,
            DataFolder = data.Path,
            Port = 0,
            MinimumAppVersion = "1.0",
            // Every simulated device reports far more often than a real one, all from one address.
            NewDeviceLimit = int.MaxValue,
            CheckInLimit = int.MaxValue,
        });
        var url = server.BaseUrl + Tenant + "/api/checkupdate";
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2, PooledConnectionLifetime = TimeSpan.FromMinutes(10) });
        Console.WriteLine($"Server load: {reports:N0} reports at {rate:N0}/s from {clients} clients ({clients * devicesPerClient} devices), {Environment.ProcessorCount} cores");

        // Warm up: every device registers, then the measured run starts from a settled server.
        var ids = new string[clients * devicesPerClient];
        await Parallel.ForAsync(0, ids.Length, new ParallelOptions { MaxDegreeOfParallelism = clients }, async (d, _) =>
            ids[d] = await Send(http, url, MetricsService.PlaceholderDeviceId, d));
        if (ids.Distinct().Count() != ids.Length) throw new InvalidOperationException("Two devices were given the same ID.");

        var latencies = new double[reports];
        var sent = 0;
        var failures = 0;
        var memory = new List<(int Reports, long Managed, long WorkingSet)>();
        var nextSample = 0;
        var sampleEvery = Math.Max(1, reports / 10);
        var interval = TimeSpan.FromSeconds((double)clients / rate);
        var clock = Stopwatch.StartNew();
        var sampler = Task.Run(async () =>
        {
            while (Volatile.Read(ref sent) < reports && clock.Elapsed < MaxRun)
            {
                var done = Volatile.Read(ref sent);
                if (done >= nextSample)
                {
                    // A forced collection would pause the server under test; the heap as the last collection left it is enough to see growth.
                    memory.Add((done, GC.GetGCMemoryInfo().HeapSizeBytes, Environment.WorkingSet));
                    nextSample += sampleEvery;
                }
                await Task.Delay(200);
            }
        });

        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var due = clock.Elapsed + interval * ((double)c / clients);
            for (var k = 0; clock.Elapsed < MaxRun; k++)
            {
                var slot = Interlocked.Increment(ref sent) - 1;
                if (slot >= reports) break;
                var wait = due - clock.Elapsed;
                if (wait > TimeSpan.Zero) await Task.Delay(wait);
                var device = c * devicesPerClient + k % devicesPerClient;
                var start = Stopwatch.GetTimestamp();
                try
                {
                    var answer = await Send(http, url, ids[device], slot);
                    if (answer != MetricsService.OkAnswer) Interlocked.Increment(ref failures);
                }
                catch (HttpRequestException)
                {
                    Interlocked.Increment(ref failures);
                }
                latencies[slot] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                due += interval;
            }
        })));
        var elapsed = clock.Elapsed.TotalSeconds;
        await sampler;
        var count = Math.Min(sent, reports);
        memory.Add((count, GC.GetTotalMemory(forceFullCollection: true), Environment.WorkingSet));

        using (var connection = server.Database.Connect())
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT COUNT(*) FROM usage_reports;";
            var stored = (long)command.ExecuteScalar()!;
            Console.WriteLine($"Stored reports: {stored:N0} (expected {count + ids.Length:N0})");
        }

        var sorted = latencies.Take(count).Order().ToArray();
        double P(double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
        Console.WriteLine($"Reports: {count:N0} in {elapsed:0.0} s = {count / elapsed:N0} reports/s; failures {failures}");
        Console.WriteLine($"Latency ms: p50 {P(0.50):0.00}  p90 {P(0.90):0.00}  p99 {P(0.99):0.00}  max {sorted.LastOrDefault():0.00}");
        Console.WriteLine("Memory as reports add up (managed heap after the latest collection; the last line after a full one):");
        foreach (var (n, managed, set) in memory)
            Console.WriteLine($"  {n,8:N0} reports: managed {managed / 1048576.0,7:0.0} MiB, working set {set / 1048576.0,7:0.0} MiB");
        return failures == 0 ? 0 : 1;
    }

    static async Task<string> Send(HttpClient http, string url, string device, int n)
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
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadAsStringAsync();
    }
}
