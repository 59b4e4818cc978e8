using System.Collections.Concurrent;
using StbImageSharp;

namespace Tarnwick.Engine;

/// <summary>
/// Decodes PNG, JPEG, BMP, TGA and GIF (first frame) in managed code (the usual PNGs, map tiles
/// among them, through <see cref="PngDecoder"/> and the runtime's inflater). Safe on any thread: decode on a
/// worker, make the <see cref="Texture2D"/> wherever. Bad data is logged and answered with false.
/// </summary>
public static class ImageDecoder
{
    /// <summary>Larger images are refused before decoding, so a hostile header cannot exhaust memory.</summary>
    public const int MaxDimension = 16384;
    public const long MaxPixels = 64L * 1024 * 1024;

    public static bool TryDecode(ReadOnlySpan<byte> data, out DecodedImage image, string? source = null)
    {
        image = default;
        var what = source ?? "image data";
        if (data.IsEmpty)
        {
            Log.Error($"Could not decode {what}: no bytes.");
            return false;
        }
        try
        {
            if (Decode(data.ToArray(), out image) is not { } problem) return true;
            Log.Error($"Could not decode {what}: {problem}");
            return false;
        }
        catch (Exception e)
        {
            Log.Error($"Could not decode {what}: {e.Message}");
            return false;
        }
    }

    /// <summary>Decodes within the size limits; null when it did, otherwise what was wrong. Logs nothing.</summary>
    static string? Decode(byte[] bytes, out DecodedImage image)
    {
        image = default;
        int w, h;
        using (var probe = new MemoryStream(bytes, writable: false))
        {
            if (ImageInfo.FromStream(probe) is not { } info) return $"not a PNG, JPEG, BMP, TGA or GIF image ({bytes.Length} bytes).";
            (w, h) = (info.Width, info.Height);
            if (w <= 0 || h <= 0 || w > MaxDimension || h > MaxDimension || (long)w * h > MaxPixels) return $"size {w}x{h} is outside the supported range.";
        }
        DecodedImage? fitted;
        // one huge picture at a time: each takes several times its pixels while it decodes
        if ((long)w * h * 4 >= LargeDecodeBytes)
        {
            lock (largeDecodeGate) fitted = DecodeFitted(bytes);
        }
        else fitted = DecodeFitted(bytes);
        if (fitted is not { } done) return "the decoder gave no pixels.";
        image = done;
        PictureBudget.Track(image.Pixels);
        return null;
    }

    static readonly object largeDecodeGate = new();

    /// <summary>Pixels a full-size decode may leave behind before they are handed back at once.</summary>
    const long LargeDecodeBytes = 64L * 1024 * 1024;

    static DecodedImage? DecodeFitted(byte[] bytes)
    {
        var (image, full) = DecodeAndFit(bytes);
        // A huge picture made smaller leaves its full-size pixels on the large-object heap, which
        // is only collected now and then: a list of such pictures would hold gigabytes meanwhile.
        if (image is not null && full >= LargeDecodeBytes) GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        return image;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static (DecodedImage? Image, long FullBytes) DecodeAndFit(byte[] bytes)
    {
        if (PngDecoder.TryDecode(bytes, MaxDimension, MaxPixels) is { } png)
        {
            var fitted = Fit(png);
            return (fitted, ReferenceEquals(fitted.Pixels, png.Pixels) ? 0 : png.Pixels.LongLength);
        }
        var result = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        if (result?.Data is null || result.Width <= 0 || result.Height <= 0 || result.Data.Length != result.Width * result.Height * 4) return (null, 0);
        var image = Fit(new DecodedImage(result.Width, result.Height, result.Data));
        return (image, ReferenceEquals(image.Pixels, result.Data) ? 0 : result.Data.LongLength);
    }

    /// <summary>
    /// Largest side a decoded picture keeps: nothing is shown larger than the window can be, so a
    /// larger picture is scaled down as it is decoded. The window sets it from its display.
    /// </summary>
    public static int MaxShownDimension
    {
        get => Volatile.Read(ref maxShown);
        set => Volatile.Write(ref maxShown, Math.Max(MinShownDimension, value));
    }

    public const int DefaultMaxShownDimension = 2048;

    /// <summary>Pictures are never scaled below this side to stay within the budget.</summary>
    public const int MinShownDimension = 256;

    static int maxShown = DefaultMaxShownDimension;

    /// <summary>Scaled down by a whole factor until it fits the largest side shown and the pictures' budget.</summary>
    static DecodedImage Fit(DecodedImage image)
    {
        var side = Math.Max(image.Width, image.Height);
        var factor = (side + MaxShownDimension - 1) / MaxShownDimension;
        var left = PictureBudget.Remaining(BytesAt(image, factor));
        while (BytesAt(image, factor) > left && side / (factor + 1) >= MinShownDimension) factor++;
        if (factor > 1 && BytesAt(image, factor) > left)
            Log.Warning($"Decoded pictures are at their budget of {PictureBudget.BudgetBytes / (1024 * 1024)} MB; a {image.Width}x{image.Height} picture is kept at {image.Width / factor}x{image.Height / factor}.");
        return factor <= 1 ? image : Downscale(image, factor);
    }

    static long BytesAt(DecodedImage image, int factor) => (long)Math.Max(1, image.Width / factor) * Math.Max(1, image.Height / factor) * 4;

    /// <summary>Each pixel the mean of a <paramref name="factor"/>-square block.</summary>
    internal static DecodedImage Downscale(DecodedImage image, int factor)
    {
        int w = Math.Max(1, image.Width / factor), h = Math.Max(1, image.Height / factor);
        int bw = Math.Min(factor, image.Width), bh = Math.Min(factor, image.Height);
        var source = image.Pixels;
        var target = new byte[w * h * 4];
        var sums = new int[w * 4];
        var area = bw * bh;
        for (var y = 0; y < h; y++)
        {
            Array.Clear(sums);
            for (var dy = 0; dy < bh; dy++)
            {
                var row = (y * bh + dy) * image.Width * 4;
                for (var x = 0; x < w; x++)
                {
                    var at = row + x * bw * 4;
                    for (var dx = 0; dx < bw; dx++, at += 4)
                    {
                        sums[x * 4] += source[at];
                        sums[x * 4 + 1] += source[at + 1];
                        sums[x * 4 + 2] += source[at + 2];
                        sums[x * 4 + 3] += source[at + 3];
                    }
                }
            }
            var o = y * w * 4;
            for (var i = 0; i < sums.Length; i++) target[o + i] = (byte)((sums[i] + area / 2) / area);
        }
        return new DecodedImage(w, h, target);
    }

    /// <summary>True when the bytes open with the signature of a PNG, JPEG or GIF file.</summary>
    public static bool LooksLikeImage(ReadOnlySpan<byte> data) =>
        data.StartsWith(PngSignature) || data.StartsWith(JpegSignature) || data.StartsWith("GIF8"u8);

    static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    static ReadOnlySpan<byte> JpegSignature => [0xFF, 0xD8, 0xFF];

    /// <summary>
    /// Decodes <paramref name="bytes"/> ahead of need, off the frame loop: the pixels wait beside
    /// the array until <see cref="Texture2D.FromBytes(byte[], string)"/> takes them. Anything that
    /// does not decode is left for that call to decode and report. The task ends when the pixels
    /// are there (or will not be).
    /// </summary>
    internal static Task DecodeAheadAsync(byte[] bytes)
    {
        if (!LooksLikeImage(bytes)) return Task.CompletedTask;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        AheadQueue.Add((bytes, done));
        return done.Task;
    }

    // One thread decodes for every transfer: the decoder's native buffers then stay in one
    // allocator arena instead of one per pool thread, each keeping its high-water mark resident.
    static readonly Lazy<BlockingCollection<(byte[] Bytes, TaskCompletionSource Done)>> aheadQueue = new(StartAheadThread);

    static BlockingCollection<(byte[] Bytes, TaskCompletionSource Done)> AheadQueue => aheadQueue.Value;

    static BlockingCollection<(byte[] Bytes, TaskCompletionSource Done)> StartAheadThread()
    {
        var queue = new BlockingCollection<(byte[] Bytes, TaskCompletionSource Done)>();
        var thread = new Thread(() =>
        {
            foreach (var (bytes, done) in queue.GetConsumingEnumerable())
            {
                DecodeAhead(bytes);
                done.SetResult();
            }
        })
        { IsBackground = true, Name = "Image decode" };
        thread.Start();
        return queue;
    }

    static void DecodeAhead(byte[] bytes)
    {
        try
        {
            if (Decode(bytes, out var image) is null) lock (ahead) ahead.AddOrUpdate(bytes, new DecodedAhead(image));
        }
        catch (Exception)
        {
            // the main thread's decode reports it
        }
    }

    /// <summary>The pixels decoded ahead for exactly this array, handed out once.</summary>
    internal static bool TakeDecoded(byte[] bytes, out DecodedImage image)
    {
        lock (ahead)
        {
            if (ahead.TryGetValue(bytes, out var d))
            {
                ahead.Remove(bytes);
                image = d.Image;
                return true;
            }
        }
        image = default;
        return false;
    }

    sealed record DecodedAhead(DecodedImage Image);

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<byte[], DecodedAhead> ahead = new();

    /// <summary>Reads and decodes a file; a missing or unreadable file is logged and answers false.</summary>
    public static bool TryDecodeFile(string path, out DecodedImage image)
    {
        image = default;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Could not read image '{path}': {e.Message}");
            return false;
        }
        return TryDecode(bytes, out image, $"image '{path}'");
    }

    /// <summary>Width and height from the header alone, without decoding pixels.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        try
        {
            using var s = new MemoryStream(data.ToArray(), writable: false);
            var info = ImageInfo.FromStream(s);
            if (info is null) return false;
            (width, height) = (info.Value.Width, info.Value.Height);
            return width > 0 && height > 0;
        }
        catch (Exception)
        {
            return false;
        }
    }
}
