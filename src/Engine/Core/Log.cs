namespace Tarnwick.Engine;

public enum LogLevel { Log, Warning, Error }

public readonly record struct LogEntry(DateTime TimeUtc, LogLevel Level, string Message);

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The engine's debug log. Lines go to every registered sink; the console sink is on by default.
/// Sinks are called on whichever thread logs, so each sink guards itself.
/// </summary>
public static class Log
{
    static readonly object gate = new();
    static ILogSink[] sinks = [new ConsoleLogSink()];

    public static void Info(string message) => Write(LogLevel.Log, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception ex, string? context = null) =>
        Write(LogLevel.Error, context is null ? ex.ToString() : context + ": " + ex);

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(DateTime.UtcNow, level, message);
        foreach (var sink in Volatile.Read(ref sinks))
        {
            try { sink.Write(entry); }
            catch { /* a failing sink must never take the caller down */ }
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (gate) sinks = [.. sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (gate) sinks = sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    /// <summary>Replaces every sink (used by hosts and tests to silence the console).</summary>
    public static void SetSinks(params ILogSink[] newSinks)
    {
        lock (gate) sinks = newSinks.ToArray();
    }

    public static IReadOnlyList<ILogSink> Sinks => Volatile.Read(ref sinks);
}

public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; set; } = LogLevel.Log;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel) return;
        var prefix = entry.Level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "" };
        var writer = entry.Level == LogLevel.Error ? Console.Error : Console.Out;
        lock (writer) writer.WriteLine(prefix + entry.Message);
    }
}

/// <summary>Keeps every line in memory; tests read it back.</summary>
public sealed class CaptureLogSink : ILogSink
{
    readonly List<LogEntry> entries = new();

    public void Write(in LogEntry entry)
    {
        lock (entries) entries.Add(entry);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (entries) return entries.ToArray(); }
    }

    public IEnumerable<string> Messages(LogLevel? level = null) =>
        Entries.Where(e => level is null || e.Level == level).Select(e => e.Message);

    public bool Contains(string text, LogLevel? level = null) =>
        Messages(level).Any(m => m.Contains(text, StringComparison.Ordinal));

    public void Clear()
    {
        lock (entries) entries.Clear();
    }
}
