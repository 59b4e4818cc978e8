using System.Diagnostics;
using Tarnwick.Engine;
using Tarnwick.Testing;

namespace Tarnwick.Bench.Ar;

/// <summary>
/// Frames at 60 a second on the real clock for a headless run: each frame advances the app's clock
/// by the real time that passed, and the longest frame is kept. Time counts from construction.
/// </summary>
sealed class RealTimeFrames(HeadlessHost host)
{
    readonly Stopwatch watch = Stopwatch.StartNew();
    double last;

    public double Seconds => watch.Elapsed.TotalSeconds;

    public double LongestMs { get; private set; }

    public void Step()
    {
        var now = Seconds;
        host.Clock.Advance(now - last);
        var frame = Stopwatch.StartNew();
        Runtime.Step();
        LongestMs = Math.Max(LongestMs, frame.Elapsed.TotalMilliseconds);
        last = now;
        var wait = 1.0 / 60 - (Seconds - now);
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }
}
