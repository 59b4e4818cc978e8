using System.Collections.Concurrent;
using Tarnwick.Engine;

namespace Tarnwick.TileMap;

/// <summary>
/// Decodes tiles on a few threads of its own, beside the frame loop, so a view full of tiles
/// appears in the time of a few decodes rather than all of them in a row: stored tiles are read
/// and decoded; downloaded ones are decoded and, only when they are pictures, stored whole
/// (temporary file and rename). Results wait in each caller's queue until its next poll. The
/// threads run below normal priority (<see cref="ThreadPriorities"/>), so downloads still under
/// way and the frame loop get the cores first.
/// </summary>
internal static class TileDecoder
{
    internal readonly record struct Result(TileKey Key, DecodedImage? Image, bool Downloaded, bool Stored);

    readonly record struct Job(TileKey Key, string Path, byte[]? Downloaded, ConcurrentQueue<Result> Into);

    static readonly Lazy<BlockingCollection<Job>> jobs = new(Start);

    // A quarter of the cores: the transfers, the frame loop and an embedded server want the rest.
    // More decoders finish no sooner on a busy machine and slow the downloads they wait for (six
    // on 15 cores held the tile fetch to two thirds of a bare client's speed; three do not).
    public static int Threads { get; } = Math.Clamp(Environment.ProcessorCount / 4, 1, 4);

    /// <summary>Reads the stored tile at <paramref name="path"/> and decodes it.</summary>
    public static void Read(TileKey key, string path, ConcurrentQueue<Result> into) => jobs.Value.Add(new Job(key, path, null, into));

    /// <summary>Decodes a downloaded tile and stores it at <paramref name="path"/> when it is a picture.</summary>
    public static void Store(TileKey key, byte[] bytes, string path, ConcurrentQueue<Result> into) => jobs.Value.Add(new Job(key, path, bytes, into));

    static BlockingCollection<Job> Start()
    {
        var queue = new BlockingCollection<Job>();
        for (var i = 0; i < Threads; i++)
        {
            new Thread(() =>
            {
                ThreadPriorities.LowerCurrent();
                foreach (var job in queue.GetConsumingEnumerable()) job.Into.Enqueue(Run(job));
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
