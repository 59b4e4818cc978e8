namespace Tarnwick.Engine;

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
