using System.Diagnostics;
using System.Globalization;
using System.Net;
using Tarnwick.Engine;
using Tarnwick.Testing;
using Tarnwick.TileMap;
using WebRequest = Tarnwick.Engine.WebRequest;

namespace Tarnwick.Bench.Map;

/// <summary>
/// 200 tiles the server has cached, fetched by the map's tile source against a bare HttpClient loop
/// at the same concurrency, in many interleaved rounds of the same run (one round takes a few
/// milliseconds, so one alone is mostly noise).
/// <list type="bullet">
/// <item>bare: the fastest plain way, an HttpClient on a SocketsHttpHandler set as the engine's,
/// headers-read, each body read into an array of its Content-Length, as many workers as the tile
/// source has places;</item>
/// <item>web requests: the engine's <see cref="WebRequest"/> through a gate of the same size, polled
/// from the main thread, nothing else (where the engine's transfer costs show);</item>
/// <item>tile source, fetched: the map's own path, until the main thread holds every tile's bytes,
/// with decoding and storing running beside it as they do in the app;</item>
/// <item>tile source, decoded and stored: until every tile is a texture in memory and on disk.</item>
/// </list>
/// Each variant starts after a full collection, so none pays for another's garbage; the order of
/// the variants turns round each round, so drift in the machine's load falls on all of them.
/// </summary>
public static class TileFetchRun
{
    const int WarmRounds = 5;

    public static void Run(MapType type, string serverUrl, IReadOnlyList<TileId> tiles, TempFolder folder, int rounds)
    {
        var urls = tiles.Select(t => type.TileUrl(t, serverUrl)).ToArray();
        int places;
        using (var probe = new TileSource(new MemoryTileCache(), new DiskTileCache(folder.Combine("probe")))) places = probe.NetworkPlaces;

        using var bareClient = new HttpClient(new SocketsHttpHandler
        {
            UseCookies = false,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            MaxConnectionsPerServer = places,
        })
        { Timeout = Timeout.InfiniteTimeSpan };
        // The server draws each tile once and keeps it: this pass makes every one "cached" there.
        foreach (var u in urls) bareClient.GetByteArrayAsync(u).GetAwaiter().GetResult();

        var bare = new List<double>();
        var requests = new List<double>();
        var fetched = new List<double>();
        var shown = new List<double>();
        var variants = new Action<bool>[]
        {
            keep => Keep(keep, bare, Bare(bareClient, urls, places)),
            keep => Keep(keep, requests, Requests(urls, places)),
            keep =>
            {
                var (f, s) = Ours(type, serverUrl, tiles, folder.Combine("tiles"));
                Keep(keep, fetched, f);
                Keep(keep, shown, s);
            },
        };
        var load0 = Load();
        for (var round = 0; round < WarmRounds + rounds; round++)
        {
            for (var v = 0; v < variants.Length; v++)
            {
                Settle();
                variants[(round + v) % variants.Length](round >= WarmRounds);
            }
        }
        var load1 = Load();

        Console.WriteLine($"map fetch: {tiles.Count} tiles cached by the server, {places} at once, {rounds} interleaved rounds after {WarmRounds} warm-up, load {load0} -> {load1}");
        Console.WriteLine("  (median, p10-p90 of the rounds; ratio = bare time / our time, per round)");
        Line("bare HttpClient loop", bare, null, tiles.Count);
        Line("engine WebRequest loop", requests, bare, tiles.Count);
        Line("tile source, fetched", fetched, bare, tiles.Count);
        Line("tile source, decoded and stored", shown, bare, tiles.Count);
    }

    static void Keep(bool keep, List<double> into, double value)
    {
        if (keep) into.Add(value);
    }

    static void Settle()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    static string Load()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }

    static double Quantile(List<double> values, double q)
    {
        var sorted = values.Order().ToList();
        return sorted[Math.Clamp((int)Math.Round(q * (sorted.Count - 1)), 0, sorted.Count - 1)];
    }

    static void Line(string name, List<double> times, List<double>? bare, int tiles)
    {
        var m = Quantile(times, 0.5);
        var text = string.Create(CultureInfo.InvariantCulture, $"  {name,-32} {m,6:F2} ms ({Quantile(times, 0.1):F2}-{Quantile(times, 0.9):F2}), {tiles / m * 1000,6:F0} tiles/s");
        if (bare is not null)
        {
            var ratios = bare.Zip(times, (b, o) => b / o).ToList();
            text += string.Create(CultureInfo.InvariantCulture, $", ratio {Quantile(ratios, 0.5):F2} ({Quantile(ratios, 0.1):F2}-{Quantile(ratios, 0.9):F2}), {ratios.Count(r => r >= 0.8) * 100 / ratios.Count}% of rounds >= 0.8");
        }
        Console.WriteLine(text);
    }

    static double Bare(HttpClient client, string[] urls, int places)
    {
        var watch = Stopwatch.StartNew();
        var next = -1;
        var workers = new Task[places];
        for (var w = 0; w < places; w++)
        {
            workers[w] = Task.Run(async () =>
            {
                int i;
                while ((i = Interlocked.Increment(ref next)) < urls.Length)
                {
                    using var response = await client.GetAsync(urls[i], HttpCompletionOption.ResponseHeadersRead);
                    response.EnsureSuccessStatusCode();
                    var length = response.Content.Headers.ContentLength ?? throw new InvalidOperationException("no Content-Length");
                    var body = new byte[length];
                    await using var stream = await response.Content.ReadAsStreamAsync();
                    await stream.ReadExactlyAsync(body);
                }
            });
        }
        Task.WaitAll(workers);
        return watch.Elapsed.TotalMilliseconds;
    }

    static double Requests(string[] urls, int places)
    {
        var gate = new WebRequestGate(places);
        var watch = Stopwatch.StartNew();
        var sent = new List<WebRequest>(urls.Length);
        foreach (var u in urls)
        {
            var request = WebRequest.Get(u).Through(gate);
            request.decodeImages = false;
            request.maxBodyBytes = 4L << 20;
            request.timeout = 15;
            sent.Add(request.Send());
        }
        var left = urls.Length;
        var seen = new bool[urls.Length];
        while (left > 0)
        {
            for (var i = 0; i < sent.Count; i++)
            {
                if (seen[i] || !sent[i].isDone) continue;
                if (sent[i].result != WebRequestResult.Success) throw new InvalidOperationException(sent[i].error);
                seen[i] = true;
                left--;
            }
            if (watch.Elapsed.TotalSeconds > 60) throw new TimeoutException("the tiles did not arrive");
        }
        return watch.Elapsed.TotalMilliseconds;
    }

    static (double Fetched, double Decoded) Ours(MapType type, string serverUrl, IReadOnlyList<TileId> tiles, string root)
    {
        Runtime.Reset();
        Runtime.Clock = new SystemClock();
        double toMemory, decoded;
        using (var source = new TileSource(new MemoryTileCache(maxTiles: 1024), new DiskTileCache(root)))
        {
            var key = type.CacheKey();
            var failed = 0;
            source.TileFailed += _ => failed++;
            var watch = Stopwatch.StartNew();
            toMemory = 0;
            var inMemory = 0;
            source.TileArrived += _ => inMemory++;
            while (inMemory < tiles.Count)
            {
                foreach (var t in tiles) source.Request(new TileKey(key, t), type, serverUrl);
                source.Update();
                if (toMemory == 0 && source.Downloads >= tiles.Count) toMemory = watch.Elapsed.TotalMilliseconds;
                Runtime.Step();
                if (failed > 0) throw new InvalidOperationException("a tile failed");
                if (watch.Elapsed.TotalSeconds > 60) throw new TimeoutException("the tiles did not arrive");
            }
            decoded = watch.Elapsed.TotalMilliseconds;
        }
        Directory.Delete(root, recursive: true);
        return (toMemory, decoded);
    }
}
