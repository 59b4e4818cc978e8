/*
 * Carries one log message, already shortened by Log.Write, unchanged to each registered sink.
 */
namespace Tarnwick.Engine;

public readonly record struct LogEntry(DateTime TimeUtc, LogLevel Level, string Message);
