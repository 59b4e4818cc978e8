/*
 * Measures map tiles in three ways: drawn directly by the renderer, fetched for the first time
 * through the content server, and fetched again from it under parallel load. The bodies from the
 * first fetch are kept in memory and served by a minimal Kestrel app, which gets the same load
 * from the same HttpClient, so the ratio shows what the content server adds. Run reads the options
 * and RunAsync goes through the steps in order. That order matters: the first fetches fill the
 * server's tile cache and supply the bare server's payloads. Load drives both servers and returns
 * the Result that Report prints.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Tarnwick.ContentServer;
using Tarnwick.ContentServer.Tiles;
using Tarnwick.Testing;

namespace Tarnwick.Bench.Tiles;

/// <summary>
/// Map tiles from the content server: cached tiles under parallel clients, against a bare Kestrel
/// answering the same bytes from memory with the same clients in the same run; and how long an
/// uncached demo tile takes to draw.
/// dotnet run -c Release --project bench/Tarnwick.Bench -- tiles [--clients 32] [--seconds 5]
/// </summary>
public static class TileServeRun
{
    public static int Run(string[] args)
    {
        int clients = 32, seconds = 5;
        // Options are read as name and value pairs, and each value must be a whole number. An
        // unknown name ends the run with code 2.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var n = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--clients": clients = n; break;
                case "--seconds": seconds = n; break;
                default: Console.Error.WriteLine($"Unknown option {args[i]}"); return 2;
            }
        }
        return RunAsync(clients, TimeSpan.FromSeconds(seconds)).GetAwaiter().GetResult();
    }

    static async Task<int> RunAsync(int clients, TimeSpan duration)
    {
        // Declared before the server, so it is disposed after it and the server's data folder
        // outlives the server.
        using var data = new TempFolder();
        Console.WriteLine($"Machine: {Environment.ProcessorCount} cores, {clients} clients, {duration.TotalSeconds:0} s per measurement");

        // Uncached drawing: every tile distinct, zooms 14-18, all styles, one thread.
        var geo = GeoData.Load([.. MapFolders.GeoDataFiles(MapFolders.In(ContentServerFixture.DemoContentFolder))]);
        var renderer = new TileRenderer(geo);
        var centre = geo.Bounds.Centre;
        var jobs = new List<(string Style, TileAddress Tile)>();
        foreach (var style in TileStyles.All)
            for (var z = 14; z <= 18; z++)
            {
                var n = 1 << z;
                // The centre is a fraction of the map's width and height, scaled to tile numbers:
                // at zoom 14 there are 16,384 tiles a side, so 0.5 falls in tile 8,192.
                int cx = (int)(centre.X * n), cy = (int)(centre.Y * n);
                // A 3 x 3 block around the centre tile: i = 0 is one left and one up, i = 5 is one
                // right in the same row. Five zooms of 9 make 45 tiles a style.
                for (var i = 0; i < 9; i++) jobs.Add((style, new TileAddress(z, cx - 1 + i % 3, cy - 1 + i / 3)));
            }
        renderer.RenderPng(TileStyles.Road, jobs[0].Tile); // labels and fonts for the first zoom
        var drawTimes = new List<double>();
        var bytes = 0L;
        foreach (var (style, tile) in jobs)
        {
            var t = Stopwatch.GetTimestamp();
            bytes += renderer.RenderPng(style, tile).Length;
            drawTimes.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        // Sorted so that percentiles can be read by index: of 180 times, the median is at 90 and
        // p90 at 162.
        drawTimes.Sort();
        Console.WriteLine($"Uncached demo tile draw (z14-18, 4 styles, {jobs.Count} tiles, one thread, PNG included): median {drawTimes[drawTimes.Count / 2]:0.0} ms, p90 {drawTimes[(int)(drawTimes.Count * 0.9)]:0.0} ms, max {drawTimes[^1]:0.0} ms, {bytes / jobs.Count / 1024.0:0.0} KB a tile");

        await using var server = await ContentServerHost.StartAsync(new ContentServerOptions
        {
            ContentFolder = ContentServerFixture.DemoContentFolder,
            DataFolder = data.Path,
            Port = 0,
        });
        // Each client has one request open at a time, so twice as many connections as clients
        // means that none waits for the pool. The long lifetime keeps connections from being
        // replaced during a run.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2, PooledConnectionLifetime = TimeSpan.FromMinutes(10) });

        // The first request of each tile through the server: drawn, kept on disk, answered.
        var firstTimes = new List<double>();
        var urls = new List<string>();
        var payloads = new List<byte[]>();
        // Two styles of 45 tiles, so 90 addresses, fetched one after another so that each time is
        // that of a single request.
        foreach (var (style, tile) in jobs.Where(j => j.Style == TileStyles.Road).Concat(jobs.Where(j => j.Style == TileStyles.Aerial)))
        {
            // The drawn block covers cx - 1 to cx + 1, so a shift of 3 gives cx + 2 to cx + 4 and
            // the two never overlap.
            var fresh = tile with { X = tile.X + 3 }; // beside the ones drawn above, not drawn yet
            var url = $"{server.BaseUrl}tiles/{style}/{fresh.Z}/{fresh.X}/{fresh.Y}.png";
            var t = Stopwatch.GetTimestamp();
            var body = await http.GetByteArrayAsync(url);
            firstTimes.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            urls.Add(url);
            payloads.Add(body);
        }
        firstTimes.Sort();
        Console.WriteLine($"Uncached tile through the server (draw, keep on disk, send; {firstTimes.Count} tiles): median {firstTimes[firstTimes.Count / 2]:0.0} ms");

        // Every address has been fetched once above, so this load meets tiles the server has
        // already drawn and kept.
        var served = await Load(http, urls, clients, duration);
        Report("Content server, cached tiles", served);

        var bareApp = BareServer(payloads);
        await bareApp.StartAsync();
        // Port 0 lets the system pick a free port, so the address is known only after StartAsync.
        // Address i returns payload i, which keeps the order and sizes of the tiles the same as in
        // the content server's load.
        var bareUrls = Enumerable.Range(0, payloads.Count).Select(i => $"{bareApp.Urls.First()}/t/{i}").ToList();
        var bare = await Load(http, bareUrls, clients, duration);
        await bareApp.StopAsync();
        await bareApp.DisposeAsync();
        Report("Bare Kestrel, same bytes from memory", bare);
        Console.WriteLine($"Ratio: content server {served.Rate / bare.Rate:P0} of bare throughput; p99 {served.P99:0.00} ms vs {bare.P99:0.00} ms");
        return 0;
    }

    /// <summary>
    /// The comparison server: no log output, no disk and a single route. The list is captured, not
    /// copied, so it must not change while the server runs.
    /// </summary>
    static WebApplication BareServer(List<byte[]> payloads)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.MapGet("/t/{i:int}", async (int i, HttpContext ctx) =>
        {
            var body = payloads[i];
            ctx.Response.ContentType = "image/png";
            // With the length known, the body is sent whole and not in chunks.
            ctx.Response.ContentLength = body.Length;
            await ctx.Response.Body.WriteAsync(body);
        });
        return app;
    }

    /// <summary>
    /// Rate is in requests a second; the latencies P50, P99 and Max are in milliseconds.
    /// </summary>
    sealed record Result(long Requests, double Rate, double P50, double P99, double Max);

    static void Report(string what, Result r) =>
        Console.WriteLine($"{what}: {r.Rate:N0} tiles/s, p50 {r.P50:0.00} ms, p99 {r.P99:0.00} ms, max {r.Max:0.0} ms ({r.Requests:N0} requests)");

    /// <summary>
    /// Keeps a fixed number of clients busy for the given time, each sending its next request as
    /// soon as the last is answered. Used for both servers, so their figures are taken in the same
    /// way.
    /// </summary>
    static async Task<Result> Load(HttpClient http, List<string> urls, int clients, TimeSpan duration)
    {
        // Warm the connections and the paths first.
        await Task.WhenAll(Enumerable.Range(0, clients).Select(i => http.GetByteArrayAsync(urls[i % urls.Count])));
        var latencies = new List<double>[clients];
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            // Each client writes only to its own list in its own slot, so no lock is needed; the
            // lists are joined after all clients have ended.
            var mine = latencies[c] = new List<double>(100_000);
            // Clients start at different places in the list and wrap round at its end, so they do
            // not all ask for the same tile at once.
            var i = c;
            while (clock.Elapsed < duration)
            {
                var t = Stopwatch.GetTimestamp();
                // Completes only when the whole body has been read, so the latency covers the
                // transfer and not just the headers.
                using var response = await http.GetAsync(urls[i++ % urls.Count], HttpCompletionOption.ResponseContentRead);
                // A failed answer must not count as a fast one; the exception ends this client and
                // surfaces from WhenAll once the others have finished.
                if (!response.IsSuccessStatusCode) throw new InvalidOperationException($"{response.StatusCode} from {response.RequestMessage?.RequestUri}");
                mine.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
        })));
        // Read after the last client ends. Requests begun just before the deadline finish after
        // it, and dividing by the real time and not by the planned duration accounts for them.
        var elapsed = clock.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        // Indexes into the sorted latencies: of 1,000 requests, P50 is at 500, P99 at 990 and Max
        // is the last.
        return new Result(all.Length, all.Length / elapsed, all[all.Length / 2], all[(int)(all.Length * 0.99)], all[^1]);
    }
}
