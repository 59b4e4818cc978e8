using System.Globalization;
using Tarnwick.ContentServer;
using Tarnwick.Testing;

namespace Tarnwick.Bench.Reporting;

/// <summary>
/// Usage reports against the real content server on loopback, in this process, offered at a fixed
/// rate (see <see cref="CheckInLoad"/>). Prints reports/s, latency percentiles and the server's
/// memory as the reports add up.
/// dotnet run -c Release --project bench/Tarnwick.Bench -- serverload [--reports N] [--rate R] [--devices D]
/// </summary>
public static class ServerLoadRun
{
    public static int Run(string[] args)
    {
        int reports = 100_000, rate = 2_000, devices = 1_000;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var n = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--reports": reports = n; break;
                case "--rate": rate = n; break;
                case "--devices": devices = n; break;
                default: Console.Error.WriteLine($"Unknown option {args[i]}"); return 2;
            }
        }
        return RunAsync(reports, rate, devices).GetAwaiter().GetResult();
    }

    static async Task<int> RunAsync(int reports, int rate, int devices)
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
        var url = server.BaseUrl + CheckInLoad.Tenant + "/api/checkupdate";
        using var http = CheckInLoad.Client(1024);
        Console.WriteLine($"Server load: {reports:N0} reports at {rate:N0}/s from {devices:N0} devices, {Environment.ProcessorCount} cores");

        // Warm up: every device registers, then the measured run starts from a settled server.
        var ids = await CheckInLoad.RegisterAsync(http, url, devices);

        var results = new List<CheckInLoad.Result>();
        var memory = new List<(int Reports, long Managed, long WorkingSet)> { (0, GC.GetGCMemoryInfo().HeapSizeBytes, Environment.WorkingSet) };
        var chunk = Math.Max(1, reports / 10);
        for (var done = 0; done < reports; done += chunk)
        {
            var result = await CheckInLoad.RunAsync(http, url, ids, rate, Math.Min(chunk, reports - done), done);
            results.Add(result);
            // A forced collection would pause the server under test; the heap as the last collection left it is enough to see growth.
            memory.Add((done + result.Count, GC.GetGCMemoryInfo().HeapSizeBytes, Environment.WorkingSet));
        }
        memory.Add((reports, GC.GetTotalMemory(forceFullCollection: true), Environment.WorkingSet));
        var all = new CheckInLoad.Result(results.Sum(r => r.Count), [.. results.SelectMany(r => r.Latencies)], results.Sum(r => r.Failures), results.Sum(r => r.Seconds));

        using (var connection = server.Database.Connect())
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT COUNT(*) FROM usage_reports;";
            var stored = (long)command.ExecuteScalar()!;
            Console.WriteLine($"Stored reports: {stored:N0} (expected {all.Count + ids.Length:N0})");
        }

        Console.WriteLine($"Reports: {all.Count:N0} in {all.Seconds:0.0} s = {all.Achieved:N0} reports/s; failures {all.Failures}");
        Console.WriteLine($"Latency ms (from each report's due time): p50 {all.P(0.50):0.00}  p90 {all.P(0.90):0.00}  p99 {all.P(0.99):0.00}  max {all.P(1):0.00}");
        Console.WriteLine("Memory as reports add up (managed heap after the latest collection; the last line after a full one):");
        foreach (var (n, managed, set) in memory)
            Console.WriteLine($"  {n,8:N0} reports: managed {managed / 1048576.0,7:0.0} MiB, working set {set / 1048576.0,7:0.0} MiB");
        return all.Failures == 0 ? 0 : 1;
    }
}
