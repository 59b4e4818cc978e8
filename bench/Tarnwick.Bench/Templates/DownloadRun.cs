/*
 * Measures the list downloader's throughput on many small files against a plain HttpClient
 * fetching the same addresses. Run fills a local server with files and builds one download list,
 * which both sides use; each round then takes the bare rate at the downloader's concurrency, the
 * best bare rate and one Downloader pass. Downloader resets the runtime, points the data paths at
 * an empty folder and steps frames by hand until the list is done. It changes static runtime and
 * path state, so passes must not overlap.
 */
using System.Diagnostics;
using Tarnwick.Appframework;
using Tarnwick.Engine;
using Tarnwick.Testing;

namespace Tarnwick.Bench.Templates;

/// <summary>
/// Measured run: 200 files of 50 KB from the loopback content server, by the list downloader
/// (frames stepped as fast as they go, start pause off) against the same GETs streamed to disk by
/// a bare HttpClient, as many at once as the downloader runs and at the best number at once.
/// </summary>
public static class DownloadRun
{
    const int Files = 200;
    /// <summary>
    /// 51,200 bytes a file, 10,240,000 bytes a pass.
    /// </summary>
    const int Size = 50 * 1024;

    public static int Run(string[] args)
    {
        var rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 5;
        Log.SetSinks();
        using var server = ContentServerFixture.StartEmpty();
        var list = new List<APIRuntimeManager.Download>();
        // A fixed seed, so every run serves the same bytes.
        var random = new Random(7);
        for (var i = 0; i < Files; i++)
        {
            var name = $"f{i:D3}.bin";
            var bytes = new byte[Size];
            random.NextBytes(bytes);
            var path = server.MediaPath("bundles/" + name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            // The bundle type and the cache method decide where the file is stored: Downloader
            // counts what lands in the "bundle" folder of the cache path, so a change here needs
            // one there.
            list.Add(new APIRuntimeManager.Download { Url = server.MediaUrl("bundles/" + name), ContentType = ContentStorageType.bundle, ContentMethod = ContentStorageMethod.StoreCache, Size = Size });
        }

        using var client = new HttpClient();
        Runtime.Reset();
        // Asked of a freshly reset runtime, then reset again, so that the bare client can be run
        // at the same concurrency.
        var parallel = APIRuntimeManager.Instance.ListDownloadParallel;
        Runtime.Reset();
        var urls = list.Select(d => d.Url!).ToList();
        var same = new List<double>();
        var best = new List<(double Rate, int Concurrency)>();
        var ours = new List<double>();
        for (var round = 0; round < rounds; round++)
        {
            same.Add(BareClient.Rate(client, urls, parallel));
            best.Add(BareClient.Best(client, urls));
            ours.Add(Downloader(list));
        }
        // With the default 5 rounds this is index 2, the third smallest; an even count gives the
        // upper of the middle two.
        static double Median(List<double> v) => v.Order().ElementAt(v.Count / 2);
        var (s, o) = (Median(same), Median(ours));
        // Sorted by rate with the concurrency kept alongside, so the two printed numbers belong to
        // the same round.
        var top = best.OrderBy(x => x.Rate).ElementAt(best.Count / 2);
        Console.WriteLine($"bare HttpClient to disk, {parallel} at once (as the list downloader): {s / 1e6:F1} MB/s (median of {rounds})");
        Console.WriteLine($"bare HttpClient to disk, best of {string.Join("/", BareClient.Concurrencies)} at once: {top.Rate / 1e6:F1} MB/s at {top.Concurrency} (median of {rounds})");
        Console.WriteLine($"list downloader: {o / 1e6:F1} MB/s (median of {rounds}), {o / s:F2} x the bare client at the same concurrency, {o / top.Rate:F2} x the best bare client");
        return 0;
    }

    /// <summary>
    /// Returns bytes a second for one pass over the list. The time covers starting the routine and
    /// every frame up to its success callback, but not the check of the stored files.
    /// </summary>
    static double Downloader(List<APIRuntimeManager.Download> list)
    {
        using var folder = new TempFolder();
        // When BENCH_DATA_ROOT is set, files go under it, which lets another disk be measured. The
        // Guid gives each pass its own empty folder, without which files of an earlier pass would
        // count towards the stored size.
        var root = Environment.GetEnvironmentVariable("BENCH_DATA_ROOT") is { Length: > 0 } r ? Directory.CreateDirectory(Path.Combine(r, Guid.NewGuid().ToString("N"))).FullName : folder.Path;
        Runtime.Reset();
        Runtime.Clock = new SystemClock();
        DataPaths.UseRoot(root);
        try
        {
            var runtime = APIRuntimeManager.Instance;
            // Set on the instance that exists after the reset and before the routine starts, so no
            // start pause is timed.
            runtime.ListDownloadStartDelay = 0;
            var done = false;
            var watch = Stopwatch.StartNew();
            // Only the success callback sets done. The error callback throws instead, since
            // nothing else would end the loop below.
            runtime.StartRoutine(runtime.DownloadFileRoutine(list, null, null, () => done = true, e => throw new InvalidOperationException(e)));
            while (!done) Runtime.Step();
            var seconds = watch.Elapsed.TotalSeconds;
            var stored = Directory.EnumerateFiles(Path.Combine(DataPaths.CachePath, "bundle")).Sum(f => new FileInfo(f).Length);
            // Guards the figure: a pass that stored anything other than 200 x 51,200 bytes is
            // thrown out, not reported as a rate.
            if (stored != (long)Files * Size) throw new InvalidOperationException($"stored {stored} bytes");
            return stored / seconds;
        }
        finally
        {
            // Runs after a failure too, so the next pass and the bare client never start from this
            // pass's paths.
            DataPaths.UseDefaults();
            Runtime.Reset();
        }
    }
}
