using System.Diagnostics;
using System.Globalization;
using Tarnwick.ContentServer;

namespace Tarnwick.Bench.Reporting;

/// <summary>
/// Check-ins as the app sends them, offered at a fixed rate (open loop): a pacing thread starts each
/// request at its due time whether or not earlier ones have been answered, and a latency counts from
/// the due time, so a server (or a client) that falls behind cannot hide it.
/// </summary>
static class CheckInLoad
{
    public const string Tenant = "tarnwick";

    public sealed record Result(int Count, double[] Latencies, int Failures, double Seconds)
    {
        public double Achieved => Count / Seconds;

        /// <summary>The latency at quantile q (0.99 for p99), in milliseconds.</summary>
        public double P(double q)
        {
            var sorted = Latencies.Order().ToArray();
            return sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
        }
    }

    public static HttpClient Client(int connections) =>
        new(new SocketsHttpHandler { MaxConnectionsPerServer = connections, PooledConnectionLifetime = TimeSpan.FromMinutes(30) });

    /// <summary>Registers <paramref name="count"/> devices; their IDs.</summary>
    public static async Task<string[]> RegisterAsync(HttpClient http, string url, int count)
    {
        var ids = new string[count];
        await Parallel.ForAsync(0, count, new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (d, _) =>
            ids[d] = (await SendAsync(http, url, MetricsService.PlaceholderDeviceId, d)).Answer);
        if (ids.Distinct().Count() != ids.Length) throw new InvalidOperationException("Two devices were given the same ID.");
        return ids;
    }

    /// <summary>Offers <paramref name="count"/> check-ins at <paramref name="rate"/> a second, the devices taking turns.</summary>
    public static async Task<Result> RunAsync(HttpClient http, string url, IReadOnlyList<string> devices, int rate, int count, int firstReport = 0)
    {
        var latencies = new double[count];
        var failures = 0;
        var clock = Stopwatch.StartNew();
        var start = clock.Elapsed.TotalSeconds + 0.02;
        var sends = new Task[count];
        var pacer = new Thread(() =>
        {
            for (var i = 0; i < count; i++)
            {
                var due = start + (double)i / rate;
                while (clock.Elapsed.TotalSeconds < due)
                {
                    if (due - clock.Elapsed.TotalSeconds > 0.0015) Thread.Sleep(1);
                    else Thread.Yield();
                }
                var n = i;
                sends[n] = Task.Run(async () =>
                {
                    try
                    {
                        var (answer, _) = await SendAsync(http, url, devices[n % devices.Count], firstReport + n);
                        if (answer != MetricsService.OkAnswer) Interlocked.Increment(ref failures);
                    }
                    catch (HttpRequestException)
                    {
                        Interlocked.Increment(ref failures);
                    }
                    latencies[n] = (clock.Elapsed.TotalSeconds - due) * 1000;
                });
            }
        })
        { IsBackground = true, Name = "Check-in pacer", Priority = ThreadPriority.AboveNormal };
        pacer.Start();
        await Task.Run(pacer.Join);
        await Task.WhenAll(sends);
        return new Result(count, latencies, failures, clock.Elapsed.TotalSeconds - start);
    }

    public static async Task<(string Answer, int Status)> SendAsync(HttpClient http, string url, string device, int n)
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
                // Keys as the app makes them: time-ordered.
                new("rid", Guid.CreateVersion7().ToString("N")),
            ]),
        };
        request.Headers.Add("UNQID", device);
        using var response = await http.SendAsync(request);
        var body = await response.Content.ReadAsStringAsync();
        return (response.IsSuccessStatusCode ? body : "HTTP " + ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture), (int)response.StatusCode);
    }
}
