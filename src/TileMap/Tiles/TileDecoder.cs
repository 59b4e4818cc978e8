using System.Collections.Concurrent;
using System.Diagnostics;
using Tarnwick.Engine;

namespace Tarnwick.TileMap;

/// <summary>
/// Decodes tiles on a few threads of its own, beside the frame loop, so a view full of tiles
/// appears in the time of a few decodes rather than all of them in a row: stored tiles are read
/// and decoded; downloaded ones are decoded and, only when they are pictures, stored whole
/// (temporary file and rename). Results wait in each caller's queue until its next poll. The
/// threads run below normal priority (<see cref="ThreadPriorities"/>), so downloads still under
/// way and the frame loop get the cores first, and a downloaded tile waits a moment for the
/// downloads under way (<see cref="DownloadsFirst"/>).
/// </summary>
internal static class TileDecoder
{
    internal readonly record struct Result(TileKey Key, DecodedImage? Image, bool Downloaded, bool Stored);

    readonly record struct Job(TileKey Key, string Path, byte[]? Downloaded, ConcurrentQueue<Result> Into, long Queued);

    static readonly Lazy<BlockingCollection<Job>> jobs = new(Start);

    // A quarter of the cores: the transfers, the frame loop and an embedded server want the rest.
    // More decoders finish no sooner on a busy machine and slow the downloads they wait for (six
    // on 15 cores held the tile fetch to two thirds of a bare client's speed; three do not).
    public static int Threads { get; } = Math.Clamp(Environment.ProcessorCount / 4, 1, 4);

    /// <summary>Reads the stored tile at <paramref name="path"/> and decodes it.</summary>
    public static void Read(TileKey key, string path, ConcurrentQueue<Result> into) => jobs.Value.Add(new Job(key, path, null, into, Stopwatch.GetTimestamp()));

    /// <summary>Decodes a downloaded tile and stores it at <paramref name="path"/> when it is a picture.</summary>
    public static void Store(TileKey key, byte[] bytes, string path, ConcurrentQueue<Result> into) => jobs.Value.Add(new Job(key, path, bytes, into, Stopwatch.GetTimestamp()));

    /// <summary>
    /// How long a downloaded tile may wait for downloads still under way before it is decoded. A
    /// burst of downloads from a near server then finishes first: decoding beside it took a third
    /// of its speed on a busy machine, priorities or not. Over a slow link a tile shows this much
    /// later at most; a stored tile never waits, as the view is waiting for it.
    /// </summary>
    public static TimeSpan DownloadsFirst { get; } = TimeSpan.FromMilliseconds(30);

    static readonly object transfersLock = new();
    static readonly ManualResetEventSlim noTransfers = new(true, spinCount: 0);
    static int transfers;

    /// <summary>Counts the downloads under way, over every tile source.</summary>
    public static void TransfersChanged(int delta)
    {
        lock (transfersLock)
        {
            transfers = Math.Max(0, transfers + delta);
            if (transfers == 0) noTransfers.Set();
            else noTransfers.Reset();
        }
    }

    static void WaitForDownloads(Job job)
    {
        if (job.Downloaded is null || noTransfers.IsSet) return;
        var left = DownloadsFirst - Stopwatch.GetElapsedTime(job.Queued);
        if (left > TimeSpan.Zero) noTransfers.Wait(left);
    }

    static BlockingCollection<Job> Start()
    {
        var queue = new BlockingCollection<Job>();
        for (var i = 0; i < Threads; i++)
        {
            new Thread(() =>
            {
                ThreadPriorities.LowerCurrent();
                foreach (var job in queue.GetConsumingEnumerable())
                {
                    WaitForDownloads(job);
                    job.Into.Enqueue(Run(job));
                }
            })
            { IsBackground = true, Name = "Map tile decode " + (i + 1) }.Start();
        }
        return queue;
    }

    /// <summary>
    /// Beside the target, then renamed over it: a crash leaves the old file or none, never half of
    /// one. Not forced to the disk, as a lost tile is only fetched again.
    /// </summary>
    static void WriteWhole(string path, byte[] bytes)
    {
        var dir = System.IO.Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(dir);
        var temp = System.IO.Path.Combine(dir, "." + System.IO.Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..10] + ".tmp");
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); }
            catch (IOException) { }
            throw;
        }
    }

    static Result Run(Job job)
    {
        var bytes = job.Downloaded;
        if (bytes is null)
        {
            try { bytes = File.ReadAllBytes(job.Path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Stored map tile {job.Key} could not be read: {e.Message}");
                return new Result(job.Key, null, false, false);
            }
        }
        if (!ImageDecoder.TryDecode(bytes, out var image, $"map tile {job.Key}")) return new Result(job.Key, null, job.Downloaded is not null, false);
        var stored = job.Downloaded is null;
        if (!stored)
        {
            try
            {
                WriteWhole(job.Path, bytes);
                stored = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Map tile {job.Key} could not be stored: {e.Message}");
            }
        }
        return new Result(job.Key, image, job.Downloaded is not null, stored);
    }
}
