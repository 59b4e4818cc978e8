using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Tarnwick.Engine.Raylib;

namespace Tarnwick.Bench.App;

/// <summary>
/// Measured whole-program starts: the built desktop program is launched again and again, each
/// time reporting when its first usable screen was fully shown (its "Startup:" log line), then
/// the working set at the main menu. Cold start with content already on disk, first start with
/// nothing on disk. Run: dotnet run -c Release --project bench/Tarnwick.Bench -- startup [RUNS]
/// </summary>
public static partial class StartupRun
{
    const double FadeSeconds = 0.8;

    /// <summary>The repository the bench was built in: the programs find the demo content from there.</summary>
    static string? repo;

    public static int Run(string[] args)
    {
        var runs = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 5;
        var dll = Path.Combine(AppContext.BaseDirectory, "Tarnwick.Guide.dll");
        if (!File.Exists(dll))
        {
            Console.Error.WriteLine("The desktop program was not built beside the bench: " + dll);
            return 2;
        }
        var window = DisplayCheck.Problem() is null;
        Console.WriteLine($"startup: {runs} runs each, {(window ? "in a window" : "headless (no display)")}");
        repo = Tarnwick.Testing.Repository.Root;
        var root = Path.Combine(Path.GetTempPath(), "tarnwick-startup-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            Directory.CreateDirectory(root);
            Measure("as built (compiled at run time)", dll, root, window, runs);
            // The program as it ships: published with its code compiled ahead of time.
            if (repo is null) Console.WriteLine("published (ReadyToRun): skipped, the repository was not found above the bench");
            else if (Publish(repo, Path.Combine(root, "published")) is { } published)
                Measure("published (ReadyToRun)", published, root, window, runs);
            return 0;
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    static void Measure(string variant, string dll, string root, bool window, int runs)
    {
        // the first start offers the walks for download: decline, and ask not to be asked at the next start
        var firstScript = Path.Combine(root, "first.txt");
        var script = Path.Combine(root, "menu.txt");
        File.WriteAllLines(firstScript, ["wait-state Welcome", "tap Start", "wait-shown OfflineOffer", "tap SkipBatched", "tap OfferNotNow", "wait-state Menu", "quit"]);
        File.WriteAllLines(script, ["wait-state Welcome", "tap Start", "wait-state Menu", "sleep 0.5", "log-memory", "quit"]);

        var first = new List<double>();
        var warm = new List<double>();
        var memory = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            var data = Path.Combine(root, "data-" + Guid.NewGuid().ToString("N")[..8]);
            var (ms, _) = Launch(dll, data, window, firstScript, "first start, nothing on disk");
            first.Add(ms);
            var (warmMs, output) = Launch(dll, data, window, script, "start with content on disk");
            warm.Add(warmMs);
            var m = WorkingSet().Match(output);
            if (m.Success) memory.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        }
        Console.WriteLine(variant + ":");
        Report("  first start, nothing on disk (to the starting state)", first);
        Report("  cold start, content on disk (to the starting state faded in)", warm);
        Report("    the same minus the 0.8 s fade", warm.ConvertAll(x => x - FadeSeconds * 1000));
        if (memory.Count > 0) Console.WriteLine($"  working set at the main menu: median {Median(memory):F0} MB, max {memory.Max():F0} MB (target 250 MB)");
    }

    /// <summary>Publishes the desktop program from the repository the bench was built in; null (with a note) when that fails.</summary>
    static string? Publish(string repo, string output)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "publish", Path.Combine(repo, "src", "Guide"), "-c", "Release", "-r", RuntimeInformation.RuntimeIdentifier, "--self-contained", "false", "-o", output })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var log = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var dll = Path.Combine(output, "Tarnwick.Guide.dll");
        if (p.ExitCode == 0 && File.Exists(dll)) return dll;
        Console.WriteLine($"published (ReadyToRun): skipped, publishing failed ({p.ExitCode}):\n{log}\n{stderr.Result}");
        return null;
    }

    static (double Ms, string Output) Launch(string dll, string data, bool window, string script, string what)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (repo is not null) start.WorkingDirectory = repo;
        // --verbose: the working set is read from the log lines, and the figures stay comparable with earlier runs
        foreach (var a in new[] { dll, "--verbose", "--data-dir", data, "--lang", "0", "--script", script }) start.ArgumentList.Add(a);
        if (!window) start.ArgumentList.Add("--headless");
        using var p = Process.Start(start)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var m = StartupLine().Match(output);
        if (p.ExitCode != 0 || !m.Success)
            throw new InvalidOperationException($"{what}: the program ended with {p.ExitCode} before its first screen\n{output}\n{stderr.Result}");
        return (double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), output);
    }

    static void Report(string what, List<double> ms) =>
        Console.WriteLine($"{what}: median {Median(ms):F0} ms, min {ms.Min():F0} ms, max {ms.Max():F0} ms");

    static double Median(List<double> xs)
    {
        var s = xs.Order().ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    [GeneratedRegex(@"Startup: .* shown (\d+) ms after the process started")]
    private static partial Regex StartupLine();

    [GeneratedRegex(@"Working set: ([\d.]+) MB")]
    private static partial Regex WorkingSet();
}
