/*
 * Starts the real program as a separate process, asks it to stop by a signal or by closing its
 * window, and checks how it ended. Launch waits for a line showing that the scene is up,
 * WaitForDecoders lists the child processes, and AssertStoppedCleanly checks exit code, stored
 * preferences and children. The children and the time have to be recorded before the request,
 * because the checks afterwards compare against them.
 */
using System.Diagnostics;
using Tarnwick.Engine.Raylib;

namespace Tarnwick.Guide.Tests;

/// <summary>The real program asked to stop from outside: it quits as on its own quit, promptly, leaving nothing running.</summary>
[Collection("App")]
public sealed class ProgramStopTests
{
    /// <summary>What a stopped program must have done, checked after it ended.</summary>
    static void AssertStoppedCleanly(GuideWindowProcess app, string scene, DateTime askedAt, IReadOnlyList<(int Pid, string Name)> children)
    {
        // Null means that the program was still running after two seconds, which is reported apart
        // from a wrong exit code.
        var code = app.WaitForExit(2);
        Assert.True(code is not null, $"Still running 2 s after being asked to stop:\n{app.Output}");
        Assert.Equal(0, code);
        // the usage time is kept on quit, with the preferences (the main scene keeps it)
        if (scene == "main")
        {
            var prefs = Path.Combine(app.DataFolder, "data", "prefs.json");
            Assert.True(File.Exists(prefs), "No stored preferences.\n" + app.Output);
            // The 50 milliseconds allow for a file time that is slightly behind the clock reading.
            Assert.True(File.GetLastWriteTimeUtc(prefs) >= askedAt.AddMilliseconds(-50), "The preferences were not stored on quit.\n" + app.Output);
        }
        // a decoder left behind would be re-parented and live on
        foreach (var (pid, name) in children)
            Assert.False(Directory.Exists($"/proc/{pid}") && !File.ReadAllText($"/proc/{pid}/stat").Contains(") Z ", StringComparison.Ordinal),
                $"'{name}' ({pid}) outlived the program.");
    }

    static GuideWindowProcess Launch(string scene, bool headless)
    {
        var args = new List<string> { "--scene", scene };
        if (headless) args.Add("--headless");
        var app = GuideWindowProcess.Start([.. args]);
        // Each scene announces itself differently; the last arm serves the media scene.
        app.WaitForLine(scene switch { "main" => "Startup:", "gallery" => "Gallery ready", _ => "Content server on" }, 60);
        return app;
    }

    static IReadOnlyList<(int Pid, string Name)> WaitForDecoders(GuideWindowProcess app, string scene)
    {
        // Only the media scene is expected to start decoders, so the others return whatever
        // children they have, possibly none.
        if (scene != "media") return app.Children();
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < 20)
        {
            var children = app.Children();
            // Returns all the children, not just ffmpeg, so each of them is checked after the
            // stop.
            if (children.Any(c => c.Name == "ffmpeg")) return children;
            Thread.Sleep(50);
        }
        throw new TimeoutException("No ffmpeg started for the media scene:\n" + app.Output);
    }

    [Theory]
    [InlineData("main", "TERM")]
    [InlineData("main", "INT")]
    [InlineData("media", "TERM")]
    public void A_headless_run_stops_on_a_signal(string scene, string signal) => StopsOnSignal(scene, signal, headless: true);

    [DesktopTheory]
    [InlineData("gallery", "TERM")]
    [InlineData("main", "INT")]
    [InlineData("media", "TERM")]
    public void A_windowed_run_stops_on_a_signal(string scene, string signal) => StopsOnSignal(scene, signal, headless: false);

    static void StopsOnSignal(string scene, string signal, bool headless)
    {
        using var app = Launch(scene, headless);
        var children = WaitForDecoders(app, scene);
        var askedAt = DateTime.UtcNow;
        app.Signal(signal);
        // The children are looked up under /proc: a missing entry, or one in state Z (ended but
        // not yet reaped), counts as gone.
        AssertStoppedCleanly(app, scene, askedAt, children);
        // Shows that the signal caused the quit: for TERM the line reads "SIGTERM received:
        // quitting."
        Assert.Contains($"SIG{signal} received: quitting.", app.Output, StringComparison.Ordinal);
    }

    [DesktopTheory]
    [InlineData("main")]
    [InlineData("media")]
    public void Closing_the_window_quits_the_program(string scene)
    {
        using var app = Launch(scene, headless: false);
        app.FindWindow();
        var children = WaitForDecoders(app, scene);
        var askedAt = DateTime.UtcNow;
        app.CloseWindow();
        AssertStoppedCleanly(app, scene, askedAt, children);
    }
}
