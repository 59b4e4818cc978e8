/*
 * Times how fast a batch of files gets from a local server to disk through the pre-downloader and
 * its download screen, and compares that with a plain HttpClient. Run writes the served files,
 * then in each round takes the bare rate at the pre-downloader's own concurrency, the best bare
 * rate, and one Batch, and prints the medians. Batch builds a fresh runtime around a single record
 * that names every file, finds the batch with a file check, and steps frames until the screen is
 * idle. Runtime, DataPaths, APIWorkspace and AppPlatform are shared static state, so batches must
 * run one after another.
 */
using System.Diagnostics;
using Tarnwick.Appframework;
using Tarnwick.Engine;
using Tarnwick.Testing;

namespace Tarnwick.Bench.Templates;

/// <summary>
/// Measured run: one batch of 200 files, 40 MB in all, from the loopback content server through
/// the pre-downloader and the download screen (files streamed to disk), against bare HttpClient
/// GETs that stream the same files to disk, as many at once as the pre-downloader runs and at
/// the best number at once. Reports throughput and the process's peak working set growth during
/// the batch.
/// </summary>
public static class BatchRun
{
    const int Files = 200;
    /// <summary>
    /// 204,800 bytes a file, so a batch is 200 x 204,800 = 40,960,000 bytes, which the report
    /// rounds to 41 MB.
    /// </summary>
    const int Size = 200 * 1024;
    /// <summary>
    /// Ends in the same "Walks" that Batch sets as the template's overridden type and display name;
    /// change the two together.
    /// </summary>
    const string Type = "Tarnwick.Appframework.AF_UITemplate_Article.Walks";

    public static int Run(string[] args)
    {
        var rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 3;
        // Optional frame rate: frames are then paced as a display would, not stepped as fast as they go.
        var fps = args.Length > 1 && int.TryParse(args[1], out var f) && f > 0 ? f : 0;
        Log.SetSinks();
        using var server = ContentServerFixture.StartEmpty();
        var urls = new List<string>();
        // The fixed seed gives the same file contents on every run, so runs can be compared.
        var random = new Random(11);
        for (var i = 0; i < Files; i++)
        {
            var bytes = new byte[Size];
            random.NextBytes(bytes);
            var path = server.MediaPath($"images/p{i:D3}.png");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            urls.Add(server.MediaUrl($"images/p{i:D3}.png"));
        }

        // One client serves all rounds, so connections it has pooled can be used again in later
        // ones.
        using var client = new HttpClient();
        // the pre-downloader's own number of transfers at once
        Runtime.Reset();
        // Read between two resets, so the value is that of a freshly reset runtime and the
        // instance is not carried into the measurements.
        var parallel = APIRuntimeManager.Instance.ListDownloadParallel;
        Runtime.Reset();
        var same = new List<double>();
        var best = new List<(double Rate, int Concurrency)>();
        var ours = new List<double>();
        var growth = new List<long>();
        // The three measurements take turns within a round, so a slow spell of the machine falls
        // on all of them and not on one alone.
        for (var round = 0; round < rounds; round++)
        {
            same.Add(BareClient.Rate(client, urls, parallel));
            best.Add(BareClient.Best(client, urls));
            var (rate, grown) = Batch(server, urls, fps);
            ours.Add(rate);
            growth.Add(grown);
        }
        // Takes the element at index Count / 2 of the sorted values: the second of 3, and the
        // upper of the two middle ones for an even count, such as the third of 4. The list must
        // not be empty.
        static double Median(List<double> v) => v.Order().ElementAt(v.Count / 2);
        var (s, o) = (Median(same), Median(ours));
        // The median is picked by rate but the whole pair is kept, so the concurrency printed is
        // the one that gave that rate.
        var top = best.OrderBy(x => x.Rate).ElementAt(best.Count / 2);
        Console.WriteLine($"batch of {Files} files, {Files * (long)Size / 1e6:F0} MB, frames {(fps > 0 ? $"paced at {fps} per second" : "stepped as fast as they go")}");
        Console.WriteLine($"bare HttpClient to disk, {parallel} at once (as the pre-downloader): {s / 1e6:F1} MB/s (median of {rounds})");
        Console.WriteLine($"bare HttpClient to disk, best of {string.Join("/", BareClient.Concurrencies)} at once: {top.Rate / 1e6:F1} MB/s at {top.Concurrency} (median of {rounds})");
        Console.WriteLine($"pre-downloader batch: {o / 1e6:F1} MB/s (median of {rounds}), {o / s:F2} x the bare client at the same concurrency, {o / top.Rate:F2} x the best bare client");
        // Memory is reported as the worst round, not the median, since the question is how high it
        // can go.
        Console.WriteLine($"peak working set growth during a batch: {growth.Max() / 1e6:F1} MB (the batch is {Files * (long)Size / 1e6:F0} MB)");
        return 0;
    }

    /// <summary>
    /// Runs one batch in an empty data folder and returns bytes a second and working set growth in
    /// bytes. Only the download itself is timed: building the template and the file check come
    /// before the watch starts, and the size check after it has been read.
    /// </summary>
    static (double Rate, long Growth) Batch(ContentServerFixture server, List<string> urls, int fps)
    {
        using var folder = new TempFolder();
        // The reset comes before the clock, data root and network are set, so it cannot undo them.
        Runtime.Reset();
        Runtime.Clock = new SystemClock();
        DataPaths.UseRoot(folder.Path);
        AppPlatform.Current.Network = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        try
        {
            APIWorkspace.Server = server.BaseUrl;
            APIWorkspace.PublicServer = server.BaseUrl;
            APIWorkspace.Manifest = new AFAppManifest { AppTenantID = ContentServerFixture.DefaultTenant };
            var template = ArticleTemplateObject.Build(null);
            template.OverrideTemplateName = true;
            template.OverrideTypeAndDisplayName = "Walks";
            // Each address becomes a picture field of its own with a fresh Guid, so one record
            // asks for all 200 files. The address goes into the JSON text unescaped and so must
            // hold no quotes or backslashes.
            var fields = urls.Select(u => new AFGuidTypeBase.Field
            {
                Guid = Guid.NewGuid().ToString(),
                Type = "Tarnwick.Appframework.AF_RawImage",
                Content = "{\"URL\":[\"" + u + "\"],\"LastUpdate\":\"2020-01-01T00:00:00\"}",
            }).ToArray();
            template.SetRecords([new AF_UITemplateBase.Template { ID = 1, Type = Type, EntryName = "Big walk", RequiredFields = fields }]);
            APIWorkspace.UITemplates = new AFUITemplates { Templates = [template] };
            var screenObject = new SceneObject("DownloadScreen");
            var screen = screenObject.AddComponent<DownloadController>();
            var pre = new SceneObject("Offer").AddComponent<PreDownloaderCheck>(p =>
            {
                p.PreDownloadOption = PreDownloadOptions.TemplateBatched;
                p.BaseBatchTemplate = template;
                p.DownloadScreen = screen;
            });
            APIRuntimeManager.Instance.ListDownloadStartDelay = 0;
            // The routine advances only when the runtime is stepped, so frames are stepped here
            // until it ends. BatchPreloads is read only after that.
            var check = pre.StartRoutine(pre.FileCheck());
            while (!check.IsDone) Runtime.Step();
            pre.BatchAddRemove(pre.BatchPreloads[0], true);

            using var process = Process.GetCurrentProcess();
            // Collecting first keeps garbage from the setup out of the baseline. Process caches
            // its figures, so Refresh is needed before each reading of WorkingSet64.
            GC.Collect();
            process.Refresh();
            var before = process.WorkingSet64;
            var peak = before;
            var done = false;
            var watch = Stopwatch.StartNew();
            screen.DownloadFiles(pre.BatchPreloads[0].ReqFileDownloads, () => done = true, () => done = true, true);
            screen.OnContinueSkip = () => done = true;
            var frame = Stopwatch.StartNew();
            // The screen's Busy flag ends the loop, whichever callback was called; whether
            // everything arrived is settled by the size check below.
            while (screen.Busy)
            {
                frame.Restart();
                Runtime.Step();
                // Sleeps for what is left of the frame: at 60 frames a second the budget is 16.7
                // ms, so a 4 ms step is followed by about 12.7 ms of sleep. A step that overran
                // gets none, and with fps at 0 the first test skips the division.
                if (fps > 0 && 1000.0 / fps - frame.Elapsed.TotalMilliseconds is var left and > 0) Thread.Sleep(TimeSpan.FromMilliseconds(left));
                // Refreshing on every frame would add its cost to the timed loop, so memory is
                // sampled on each 30th frame. The peak starts at the baseline, so growth is never
                // negative.
                if (Time.frameCount % 30 == 0)
                {
                    process.Refresh();
                    peak = Math.Max(peak, process.WorkingSet64);
                }
            }
            var elapsed = watch.Elapsed.TotalSeconds;
            _ = done;
            var stored = Directory.EnumerateFiles(Path.Combine(DataPaths.CachePath, "image")).Sum(f => new FileInfo(f).Length);
            // The data folder was new, so its image files must add up to exactly one batch. A
            // missing or cut-off file stops the run here before it can pass for a fast one.
            if (stored != (long)urls.Count * Size) throw new InvalidOperationException($"stored {stored} bytes, expected {(long)urls.Count * Size}");
            return (stored / elapsed, peak - before);
        }
        finally
        {
            // Puts the shared state back even after an exception. This runs before the temporary
            // folder is disposed, so DataPaths no longer points into it by then.
            AppPlatform.Use(new AppPlatform());
            Runtime.Reset();
            DataPaths.UseDefaults();
        }
    }
}
