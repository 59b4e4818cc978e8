using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Tarnwick.Engine;
using Tarnwick.Engine.Raylib;

namespace Tarnwick.Guide.Tests;

/// <summary>
/// The real desktop program in its own process, driven from outside through the X server the way
/// a person would: pointer and keys by xdotool, screenshots of the window by ffmpeg's X11 grabber.
/// </summary>
public sealed class GuideWindowProcess : IDisposable
{
    readonly Process process;
    readonly ConcurrentQueue<string> lines = new();
    readonly List<string> seen = [];
    string? windowId;
    Vector2 windowOrigin;
    Vector2 windowSize;

    public string DataFolder { get; }

    GuideWindowProcess(Process process, string dataFolder)
    {
        this.process = process;
        DataFolder = dataFolder;
    }

    /// <summary>Starts the program with <paramref name="arguments"/> and a fresh data folder.</summary>
    public static GuideWindowProcess Start(params string[] arguments) => Start(null, arguments);

    /// <summary>As <see cref="Start(string[])"/>, with <paramref name="prepare"/> filling the data folder first.</summary>
    public static GuideWindowProcess Start(Action<string>? prepare, params string[] arguments)
    {
        var data = Path.Combine(Path.GetTempPath(), "tarnwick-e2e-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(data);
        prepare?.Invoke(data);
        // A test run started in the background ignores Ctrl+C, and so would the program it starts
        // (the runtime keeps an ignored signal ignored): env puts the usual handling back, then
        // runs the program in its own place, under the same process id.
        var info = new ProcessStartInfo("env")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("--default-signal=INT");
        info.ArgumentList.Add("dotnet");
        info.ArgumentList.Add(typeof(GuideProgram).Assembly.Location);
        // the tests read the log lines from the terminal
        info.ArgumentList.Add("--verbose");
        foreach (var a in arguments) info.ArgumentList.Add(a);
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(data);
        var process = new Process { StartInfo = info };
        var driver = new GuideWindowProcess(process, data);
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) driver.lines.Enqueue(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) driver.lines.Enqueue("stderr: " + e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return driver;
    }

    public int Id => process.Id;

    /// <summary>Sends a signal as kill(1) would.</summary>
    public void Signal(string name) => Run("kill", "-" + name, process.Id.ToString(CultureInfo.InvariantCulture));

    /// <summary>The exit code once the program has ended within <paramref name="seconds"/>; null while it still runs.</summary>
    public int? WaitForExit(double seconds)
    {
        if (!process.WaitForExit(TimeSpan.FromSeconds(seconds))) return null;
        process.WaitForExit(); // the output's last lines
        return process.ExitCode;
    }

    /// <summary>Fails unless the program ends with 0 within <paramref name="seconds"/>, naming the script's last steps.</summary>
    public void AssertScriptEnded(double seconds)
    {
        var code = WaitForExit(seconds);
        Assert.True(code == 0, $"exit code {code}: " + string.Join('\n', Output.Split('\n').Where(l => l.Contains("Script", StringComparison.Ordinal)).TakeLast(4)));
    }

    /// <summary>The processes this one started (read from /proc), with their command names.</summary>
    public IReadOnlyList<(int Pid, string Name)> Children()
    {
        var found = new List<(int, string)>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            string stat;
            try { stat = File.ReadAllText(Path.Combine(dir, "stat")); }
            catch (IOException) { continue; }
            catch (UnauthorizedAccessException) { continue; }
            // pid (name) state ppid ...: the name may hold spaces, so read around its parentheses
            var open = stat.IndexOf('(', StringComparison.Ordinal);
            var close = stat.LastIndexOf(')');
            if (open < 0 || close < open) continue;
            var rest = stat[(close + 2)..].Split(' ');
            if (rest.Length > 1 && int.TryParse(rest[1], out var parent) && parent == process.Id)
                found.Add((pid, stat[(open + 1)..close]));
        }
        return found;
    }

    /// <summary>Everything the program printed so far.</summary>
    public string Output
    {
        get
        {
            Drain();
            return string.Join('\n', seen);
        }
    }

    void Drain()
    {
        while (lines.TryDequeue(out var line)) seen.Add(line);
    }

    /// <summary>Waits until a printed line contains <paramref name="text"/> (counting lines already seen).</summary>
    public void WaitForLine(string text, double seconds = 30) => WaitForLines(text, 1, seconds);

    public void WaitForLines(string text, int count, double seconds = 30)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            Drain();
            if (seen.Count(l => l.Contains(text, StringComparison.Ordinal)) >= count) return;
            if (process.HasExited)
                throw new InvalidOperationException($"The program ended (exit {process.ExitCode}) before printing \"{text}\":\n{string.Join('\n', seen)}");
            if (watch.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException($"No line with \"{text}\" after {seconds} s:\n{string.Join('\n', seen)}");
            Thread.Sleep(20);
        }
    }

    /// <summary>Finds the window by its title and reads where it is on the screen.</summary>
    public void FindWindow(string title = "Tarnwick Guide")
    {
        var watch = Stopwatch.StartNew();
        while (windowId is null)
        {
            var ids = Run("xdotool", "search", "--name", title).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (ids.Length > 0) windowId = ids[^1].Trim();
            else if (watch.Elapsed.TotalSeconds > 30) throw new TimeoutException($"No window titled \"{title}\":\n{Output}");
            else Thread.Sleep(100);
        }
        ReadGeometry();
    }

    public Vector2 WindowSize => windowSize;

    /// <summary>
    /// Asks the window to close as a window manager's close button does: a WM_DELETE_WINDOW
    /// message (the virtual X server has no window manager to send it).
    /// </summary>
    public void CloseWindow()
    {
        var display = XOpenDisplay(Environment.GetEnvironmentVariable("DISPLAY"));
        if (display == IntPtr.Zero) throw new InvalidOperationException("The X display cannot be opened.");
        var ev = Marshal.AllocHGlobal(192);
        try
        {
            var window = (nint)ulong.Parse(windowId!, CultureInfo.InvariantCulture);
            for (var i = 0; i < 192; i += 8) Marshal.WriteInt64(ev, i, 0);
            // XClientMessageEvent on 64 bits: type, serial, send_event, display, window, message_type, format, data.l[5]
            Marshal.WriteInt32(ev, 0, 33); // ClientMessage
            Marshal.WriteInt32(ev, 16, 1);
            Marshal.WriteIntPtr(ev, 24, display);
            Marshal.WriteIntPtr(ev, 32, window);
            Marshal.WriteIntPtr(ev, 40, XInternAtom(display, "WM_PROTOCOLS", false));
            Marshal.WriteInt32(ev, 48, 32);
            Marshal.WriteIntPtr(ev, 56, XInternAtom(display, "WM_DELETE_WINDOW", false));
            if (XSendEvent(display, window, false, 0, ev) == 0) throw new InvalidOperationException("The close message was not sent.");
            XFlush(display);
        }
        finally
        {
            Marshal.FreeHGlobal(ev);
            XCloseDisplay(display);
        }
    }

    [DllImport("libX11.so.6")]
    static extern IntPtr XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    static extern IntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);

    [DllImport("libX11.so.6")]
    static extern int XSendEvent(IntPtr display, IntPtr window, bool propagate, long mask, IntPtr ev);

    [DllImport("libX11.so.6")]
    static extern int XFlush(IntPtr display);

    /// <summary>Resizes the window as a window manager would, and reads its geometry again.</summary>
    public void Resize(int width, int height)
    {
        // to the corner first, so the larger window stays on the virtual screen
        Run("xdotool", "windowmove", windowId!, "0", "0");
        Run("xdotool", "windowsize", windowId!, width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture));
        var watch = Stopwatch.StartNew();
        do
        {
            Thread.Sleep(100);
            ReadGeometry();
        }
        while (windowSize != new Vector2(width, height) && watch.Elapsed.TotalSeconds < 10);
    }

    void ReadGeometry()
    {
        var geometry = Run("xdotool", "getwindowgeometry", "--shell", windowId!)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('=', 2))
            .Where(p => p.Length == 2)
            .ToDictionary(p => p[0], p => float.Parse(p[1], CultureInfo.InvariantCulture));
        windowOrigin = new Vector2(geometry["X"], geometry["Y"]);
        windowSize = new Vector2(geometry["WIDTH"], geometry["HEIGHT"]);
    }

    /// <summary>A press and a release 80 ms apart: the X server loses an instant click.</summary>
    public void Click(Vector2 at)
    {
        MoveTo(at);
        Run("xdotool", "mousedown", "1");
        Thread.Sleep(80);
        Run("xdotool", "mouseup", "1");
        Thread.Sleep(100);
    }

    /// <summary>Drags in small steps, one every frame or so, so the program sees the movement.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 20)
    {
        MoveTo(from);
        Run("xdotool", "mousedown", "1");
        Thread.Sleep(50);
        for (var i = 1; i <= steps; i++)
        {
            MoveTo(Vector2.Lerp(from, to, i / (float)steps));
            Thread.Sleep(16);
        }
        Thread.Sleep(50);
        Run("xdotool", "mouseup", "1");
    }

    /// <summary>Wheel notches at a point, up (positive) or down, each a held press of button 4 or 5.</summary>
    public void Wheel(Vector2 at, int notches)
    {
        MoveTo(at);
        var button = notches > 0 ? "4" : "5";
        for (var i = 0; i < Math.Abs(notches); i++)
        {
            Run("xdotool", "mousedown", button);
            Thread.Sleep(40);
            Run("xdotool", "mouseup", button);
            Thread.Sleep(80);
        }
    }

    public void Type(string text)
    {
        Run("xdotool", "type", "--delay", "40", text);
        Thread.Sleep(100);
    }

    /// <summary>Held for 80 ms like a real key tap: the window reads key states once a frame.</summary>
    public void Key(string key)
    {
        Run("xdotool", "keydown", key);
        Thread.Sleep(80);
        Run("xdotool", "keyup", key);
        Thread.Sleep(100);
    }

    void MoveTo(Vector2 at)
    {
        var screen = windowOrigin + at;
        Run("xdotool", "mousemove", ((int)MathF.Round(screen.X)).ToString(CultureInfo.InvariantCulture), ((int)MathF.Round(screen.Y)).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Grabs the window's pixels from the X server into a PNG and returns them decoded.</summary>
    public Texture2D Screenshot(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var display = Environment.GetEnvironmentVariable("DISPLAY") ?? ":0";
        var size = $"{(int)windowSize.X}x{(int)windowSize.Y}";
        var at = $"{display}+{(int)windowOrigin.X},{(int)windowOrigin.Y}";
        Run("ffmpeg", "-hide_banner", "-loglevel", "error", "-y", "-f", "x11grab", "-draw_mouse", "0", "-video_size", size, "-i", at, "-frames:v", "1", path);
        return Texture2D.FromFile(path) ?? throw new InvalidOperationException($"The screenshot {path} could not be read.");
    }

    static string Run(string tool, params string[] arguments)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(20_000)) { p.Kill(); throw new TimeoutException($"{tool} did not finish."); }
        if (p.ExitCode != 0 && !(tool == "xdotool" && arguments[0] == "search"))
            throw new InvalidOperationException($"{tool} {string.Join(' ', arguments)} failed ({p.ExitCode}): {errors.Result}");
        return output.Result;
    }

    internal static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

    /// <summary>Share of pixels inside <paramref name="area"/> (window pixels) that differ between two screenshots.</summary>
    public static double Difference(Texture2D a, Texture2D b, Rect area)
    {
        var changed = 0;
        var total = 0;
        for (var y = (int)area.yMin; y < (int)area.yMax; y++)
            for (var x = (int)area.xMin; x < (int)area.xMax; x++)
            {
                var pa = a.GetPixel(x, y);
                var pb = b.GetPixel(x, y);
                total++;
                if (Math.Abs(pa.r - pb.r) + Math.Abs(pa.g - pb.g) + Math.Abs(pa.b - pb.b) > 0.1f) changed++;
            }
        return total == 0 ? 0 : changed / (double)total;
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        process.Dispose();
        try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
