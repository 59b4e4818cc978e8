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

    /// <summary>Longer messages are cut here, with a note of how much was left out.</summary>
    public const int MaxMessageChars = 8 * 1024;

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(DateTime.UtcNow, level, Shorten(message ?? ""));
        foreach (var sink in Volatile.Read(ref sinks))
        {
            try { sink.Write(entry); }
            catch { /* a failing sink must never take the caller down */ }
        }
    }

    /// <summary>
    /// <paramref name="text"/> as a log line may hold it: whole when short, else its head and a
    /// note of how many characters were left out. Cutting before joining the text to a message
    /// spares a copy of a long document.
    /// </summary>
    public static string Shorten(string text, int max = MaxMessageChars)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length <= max) return text;
        var keep = max;
        // never split a character in two
        if (keep > 0 && char.IsHighSurrogate(text[keep - 1])) keep--;
        return string.Concat(text.AsSpan(0, keep), $" [... {(text.Length - keep).ToString(System.Globalization.CultureInfo.InvariantCulture)} more characters left out]");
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
