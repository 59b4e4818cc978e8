namespace Tarnwick.Engine;

/// <summary>
/// The memory every decoded picture holds together, counted from the pixel arrays the decoder
/// made while they live. Pictures decoded once the budget is spent are kept smaller.
/// </summary>
public static class PictureBudget
{
    public const long DefaultBudgetBytes = 256L * 1024 * 1024;

    static readonly object gate = new();
    static readonly List<(WeakReference<byte[]> Pixels, long Bytes)> live = [];
    static long budget = DefaultBudgetBytes;

    /// <summary>Bytes all decoded pictures may hold at once.</summary>
    public static long BudgetBytes
    {
        get => Interlocked.Read(ref budget);
        set => Interlocked.Exchange(ref budget, Math.Max(0, value));
    }

    /// <summary>Bytes held by decoded pictures still in use.</summary>
    public static long HeldBytes
    {
        get
        {
            lock (gate) return Count();
        }
    }

    internal static void Track(byte[] pixels)
    {
        lock (gate) live.Add((new WeakReference<byte[]>(pixels), pixels.LongLength));
    }

    /// <summary>What is left of the budget for a picture of <paramref name="wanted"/> bytes.</summary>
    internal static long Remaining(long wanted)
    {
        lock (gate)
        {
            var left = BudgetBytes - Count();
            if (left >= wanted) return left;
        }
        // Pictures no view holds any more are only known gone after a collection: have one
        // before a picture is made smaller for their sake.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        lock (gate) return BudgetBytes - Count();
    }

    static long Count()
    {
        long total = 0;
        live.RemoveAll(e => !e.Pixels.TryGetTarget(out _));
        foreach (var e in live) total += e.Bytes;
        return total;
    }
}
