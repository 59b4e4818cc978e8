/*
 * Measures the whole path of an augmented photo, from the panel's button handler to a finished
 * save. Run wraps two platform services before the loop: TimedGallery tells when a save is done,
 * and a replacement CaptureScreen times the screen reads. For each photo it presses the button,
 * runs frames until the gallery's count rises, then goes back to the live view. Every tenth photo
 * it forces a collection to sample memory, and keeps the cost of those samples apart so that it
 * can be taken off the totals. Run returns 2 when DisplayCheck reports a problem.
 */
using System.Diagnostics;
using System.Numerics;
using Tarnwick.Appframework;
using Tarnwick.Engine;
using Tarnwick.Engine.Raylib;
using Tarnwick.Guide;
using Tarnwick.Testing;

namespace Tarnwick.Bench.Controls;

/// <summary>
/// A timed run in a real 1280×1024 window: 50 augmented photos of a turning 3D scene under the AR
/// view's own photo panel (its buttons, watermark and photo on show), each from the button to its
/// JPEG saved in a temporary pictures folder, one after the other. Reports the time per photo, the
/// frames while photos were under way, the time the screen reads took, collections and their
/// pauses, memory every ten photos, and the machine's load.
/// Run: dotnet run -c Release --project bench/Tarnwick.Bench -- photo
/// </summary>
public static class PhotoRun
{
    const int Photos = 50;

    public static int Run(string[] args)
    {
        if (DisplayCheck.Problem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 2;
        }
        Log.SetSinks(new ConsoleLogSink { MinimumLevel = LogLevel.Warning });
        using var host = new WindowHost(new WindowOptions { Title = "Photo bench", Width = 1280, Height = 1024, TargetFps = -1, VSync = false, Msaa = false, Audio = false });
        host.Open();
        using var pictures = new TempFolder();
        // Saves have to pass through this wrapper, because the photo loop waits on its Saved count
        // to know when a photo is finished.
        var gallery = new TimedGallery(new DesktopGallery(() => pictures.Path));
        AppPlatform.Current.SetFeature<IPhotoGallery>(gallery);

        var camera = new SceneObject("Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.transform.position = new Vector3(0, 1.5f, 5);
        camera.transform.LookAt(Vector3.Zero);
        new SceneObject("Sun").AddComponent<Light>().transform.LookAt(new Vector3(-0.4f, -1f, -0.6f));
        var spinner = new SceneObject("Props");
        for (var i = 0; i < 12; i++)
        {
            var cube = SceneObject.CreatePrimitive(PrimitiveType.Cube, spinner.transform);
            // Twelve steps of 0.52 radians make 6.24, just short of a full turn (6.28), so the
            // cubes stand almost evenly on a ring of radius 2.
            cube.transform.localPosition = new Vector3(MathF.Cos(i * 0.52f) * 2, 0, MathF.Sin(i * 0.52f) * 2);
            cube.GetComponent<MeshRenderer>()!.sharedMaterial = new Material { color = new Color(i / 12f, 0.5f, 1 - i / 12f) };
        }
        spinner.AddComponent<CloudMover>(m => m.RotPerSec = new Vector3(0, 40, 0));
        var capture = ArPhotoPanel.Build();
        var reads = new List<double>();
        // Kept in a local because the replacement below must call the earlier delegate; going
        // through the property there would call itself without end.
        var read = AppPlatform.Current.CaptureScreen;
        AppPlatform.Current.CaptureScreen = reuse =>
        {
            var t = Stopwatch.GetTimestamp();
            var shot = read(reuse);
            reads.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            return shot;
        };
        var loadBefore = LoadAverage();

        // Up to 60 frames run before the baselines are taken, which keeps start-up work out of the
        // photo figures. The loop stops early if RunFrame returns false.
        for (var i = 0; i < 60 && host.RunFrame(); i++) { }
        var perPhoto = new List<double>();
        var frames = new List<double>();
        var memory = new List<(int photos, long managed, long workingSet)>();
        var proc = Process.GetCurrentProcess();
        var gen0 = GC.CollectionCount(0);
        var gen2 = GC.CollectionCount(2);
        var paused = GC.GetTotalPauseDuration();
        var allocated = GC.GetTotalAllocatedBytes();
        var firstFrames = new List<double>();
        // Running total of what the memory samples themselves cost, subtracted when the collection
        // figures are worked out.
        var sampling = (gen0: 0, gen2: 0, pause: TimeSpan.Zero);
        for (var n = 0; n < Photos && host.IsOpen; n++)
        {
            var before = gallery.Saved;
            var t0 = Stopwatch.GetTimestamp();
            capture.btn_TakeAugmentedPhoto();
            // Saved is polled once before each frame, so a photo's time is rounded up to the end
            // of the frame in which its save was found done. The IsOpen and RunFrame tests keep a
            // closed window from waiting forever.
            while (gallery.Saved == before && host.RunFrame())
            {
                frames.Add(host.LastFrameSeconds * 1000);
                if (n == 0) firstFrames.Add(host.LastFrameSeconds * 1000);
            }
            perPhoto.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            // Leaves the photo view and runs one frame, after the photo's time has been taken, so
            // neither counts towards it or the frame list.
            capture.btnBack_Click();
            host.RunFrame();
            // True at 10, 20, 30 and 40. The sample at 50 is taken after the loop, once the
            // collection totals have been read.
            if ((n + 1) % 10 == 0 && n + 1 < Photos)
            {
                int s0 = GC.CollectionCount(0), s2 = GC.CollectionCount(2);
                var sp = GC.GetTotalPauseDuration();
                GC.Collect();
                GC.WaitForPendingFinalizers();
                proc.Refresh();
                // GetTotalMemory(true) may collect as well, so the counters are compared only
                // after this line.
                memory.Add((n + 1, GC.GetTotalMemory(true), proc.WorkingSet64));
                // the samples' own collections are not the photos'
                sampling = (sampling.gen0 + GC.CollectionCount(0) - s0, sampling.gen2 + GC.CollectionCount(2) - s2, sampling.pause + GC.GetTotalPauseDuration() - sp);
            }
        }
        // Must come before the final forced collection below, which would otherwise be charged to
        // the photos. The runtime's gen-0 count also rises with collections of higher generations,
        // so a gen-2 collection shows up in both numbers.
        var collections = (gen0: GC.CollectionCount(0) - gen0 - sampling.gen0, gen2: GC.CollectionCount(2) - gen2 - sampling.gen2,
            pause: (GC.GetTotalPauseDuration() - paused - sampling.pause).TotalMilliseconds, mb: (GC.GetTotalAllocatedBytes() - allocated) / 1048576.0);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        proc.Refresh();
        memory.Add((Photos, GC.GetTotalMemory(true), proc.WorkingSet64));
        perPhoto.Sort();
        frames.Sort();
        reads.Sort();
        // The invariant culture keeps a point as the decimal mark, so the commas between values
        // can't be mistaken for it.
        static string Ms(IEnumerable<double> values) => string.Join(", ", values.Select(f => f.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)));
        Console.WriteLine($"{Photos} photos at {Screen.width}x{Screen.height}, JPEG quality {DesktopGallery.JpegQuality}, {Directory.GetFiles(Path.Combine(pictures.Path, APIWorkspace.ProductName)).Length} files saved");
        Console.WriteLine($"button to saved JPEG: mean {perPhoto.Average():0.0} ms, p50 {perPhoto[perPhoto.Count / 2]:0.0} ms, max {perPhoto[^1]:0.0} ms");
        // Frames is sorted by now, so the longest five print in ascending order; firstFrames is
        // left unsorted and shows the first photo's frames as they happened.
        Console.WriteLine($"frames while photos were under way: {frames.Count}, p50 {frames[frames.Count / 2]:0.0} ms, over 50 ms: {frames.Count(f => f > 50)}, longest five: {Ms(frames.TakeLast(5))} ms; the first photo's: {Ms(firstFrames)} ms");
        Console.WriteLine($"screen reads: p50 {reads[reads.Count / 2]:0.0} ms, max {reads[^1]:0.0} ms");
        Console.WriteLine($"while photos were under way: {collections.mb:0} MB allocated, {collections.gen0} gen-0 and {collections.gen2} gen-2 collections, {collections.pause:0.0} ms paused");
        Console.WriteLine($"load average before {loadBefore}, after {LoadAverage()} ({Environment.ProcessorCount} processors)");
        foreach (var (photos, managed, ws) in memory)
            Console.WriteLine($"after {photos,2} photos: managed {managed / 1048576.0:0.0} MB, working set {ws / 1048576.0:0.0} MB");
        return 0;
    }

    /// <summary>
    /// Takes the first three fields of the Linux load file, the averages over 1, 5 and 15 minutes.
    /// Where the file doesn't exist, the exception is a kind of IOException and the result is
    /// "unknown".
    /// </summary>
    static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }

    /// <summary>Counts the saves that have finished, polled each frame.</summary>
    sealed class TimedGallery(IPhotoGallery inner) : IPhotoGallery
    {
        readonly List<PhotoSave> pending = [];
        int saved;

        /// <summary>
        /// Reading this changes state: finished saves leave the pending list and join the running
        /// total, so each is counted once. With two pending and one done, a read adds 1 and leaves
        /// one pending.
        /// </summary>
        public int Saved
        {
            get
            {
                saved += pending.RemoveAll(s => s.IsDone);
                return saved;
            }
        }

        public PhotoSave SaveImageToGallery(Texture2D image, string album, string fileName)
        {
            var save = inner.SaveImageToGallery(image, album, fileName);
            pending.Add(save);
            return save;
        }
    }
}
