using Tarnwick.Engine;

namespace Tarnwick.Testing;

/// <summary>
/// The engine without a window on a stepped clock: each frame advances the clock by
/// <see cref="FrameTime"/>, so a long wait costs only the frames it takes. Captures the log and
/// gives each test its own data folder. Disposing resets the engine.
/// </summary>
public sealed partial class HeadlessHost : IDisposable
{
    readonly IReadOnlyList<ILogSink> previousSinks;

    public ManualClock Clock { get; } = new();
    public float FrameTime { get; set; }
    public CaptureLogSink Logs { get; } = new();
    public TempFolder Folder { get; }

    public HeadlessHost(float frameTime = 1f / 60f, bool echoLog = false)
    {
        FrameTime = frameTime;
        Runtime.Reset();
        Runtime.Clock = Clock;
        previousSinks = Log.Sinks;
        Log.SetSinks(echoLog ? [Logs, new ConsoleLogSink()] : [Logs]);
        Folder = new TempFolder();
        OnCreated();
    }

    partial void OnCreated();
    partial void OnDisposing();

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(FrameTime);
            Runtime.Step();
        }
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of clock time have passed.</summary>
    public void AdvanceSeconds(double seconds)
    {
        var end = Clock.Now + seconds - 1e-9;
        while (Clock.Now < end) Step();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false if it did not within <paramref name="maxSeconds"/> of clock time.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 30)
    {
        var end = Clock.Now + maxSeconds;
        while (!condition())
        {
            if (Clock.Now >= end) return false;
            Step();
        }
        return true;
    }

    /// <summary>
    /// Like <see cref="RunUntil"/> for work that finishes on other threads (web requests):
    /// the stepped clock advances, and real time passes too, up to <paramref name="realSeconds"/>.
    /// </summary>
    public bool RunUntilReal(Func<bool> condition, double realSeconds = 10)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > realSeconds) return false;
            Step();
            Thread.Sleep(1);
        }
        return true;
    }

    public void Dispose()
    {
        OnDisposing();
        Runtime.Reset();
        Runtime.Clock = new SystemClock();
        Log.SetSinks([.. previousSinks]);
        Folder.Dispose();
    }
}

/// <summary>A fresh folder under the system temp folder, deleted on dispose.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tarnwick-test-" + Guid.NewGuid().ToString("N")[..12]);

    public TempFolder() => Directory.CreateDirectory(Path);

    public string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
