/*
 * Prints entries at or above MinimumLevel to the console, errors to standard error and the rest to
 * standard output, locking the writer so that threads take turns.
 */
namespace Tarnwick.Engine;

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
