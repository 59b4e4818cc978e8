using System.Diagnostics;
using System.Globalization;
using Tarnwick.Engine.Raylib;

namespace Tarnwick.Bench.App;

/// <summary>
/// Measured run: the desktop program in a window, left on the Welcome screen, and the CPU time its
/// process uses over a stretch of seconds, as a share of one core. Once as it runs, once with every
/// frame drawn (TARNWICK_REDRAW_ALWAYS=1), the way a still screen cost before the loop idled.
/// Run: dotnet run -c Release --project bench/Tarnwick.Bench -- idle [SECONDS]   (needs a display: xvfb-run -a)
/// </summary>
public static class IdleRun
{
    public static int Run(string[] args)
    {
        var seconds = args.Length > 0 && double.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 30;
        var dll = Path.Combine(AppContext.BaseDirectory, "Tarnwick.Guide.dll");
        if (!File.Exists(dll))
        {
            Console.Error.WriteLine("The desktop program was not built beside the bench: " + dll);
            return 2;
        }
        if (DisplayCheck.Problem() is { } problem)
        {
            Console.Error.WriteLine("idle needs a window: " + problem);
            return 2;
        }
        Console.WriteLine($"idle: the Welcome screen left still for {seconds:F0} s, CPU time of the program's process");
        var idle = Measure(dll, seconds, redrawAlways: false);
        var always = Measure(dll, seconds, redrawAlways: true);
        Console.WriteLine($"  still screen, idling loop:   {idle:F1} % of one core");
        Console.WriteLine($"  still screen, every frame:   {always:F1} % of one core");
        return 0;
    }

    static double Measure(string dll, double seconds, bool redrawAlways)
    {
        var data = Path.Combine(Path.GetTempPath(), "tarnwick-idle-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(data);
        var script = Path.Combine(data, "still.txt");
        File.WriteAllLines(script, ["wait-state Welcome", "sleep " + (seconds + 30).ToString(CultureInfo.InvariantCulture), "quit"]);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Tarnwick.Testing.Repository.Root is { } repo) start.WorkingDirectory = repo;
        foreach (var a in new[] { dll, "--data-dir", data, "--lang", "0", "--script", script }) start.ArgumentList.Add(a);
        if (redrawAlways) start.Environment["TARNWICK_REDRAW_ALWAYS"] = "1";
        using var p = Process.Start(start)!;
        var shown = new ManualResetEventSlim();
        p.OutputDataReceived += (_, e) => { if (e.Data?.StartsWith("Startup: ", StringComparison.Ordinal) == true) shown.Set(); };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            if (!shown.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException("the Welcome screen was not shown");
            // the screen's fade-in and the start's last work settle first
            Thread.Sleep(3000);
            p.Refresh();
            var cpu0 = p.TotalProcessorTime;
            var wall = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            p.Refresh();
            var cpu = p.TotalProcessorTime - cpu0;
            return 100 * cpu.TotalSeconds / wall.Elapsed.TotalSeconds;
        }
        finally
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
