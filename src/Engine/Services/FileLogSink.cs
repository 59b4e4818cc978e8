using System.Globalization;
using System.Text;

namespace Tarnwick.Engine;

/// <summary>
/// Writes the log to "logs/guide.log" in the data folder, one entry per line: UTC time (ISO 8601),
/// level, message. Continuation lines of a message (stack traces) are indented, so every line that
/// starts at the margin begins an entry. At <see cref="MaxBytes"/> the file rolls to guide.1.log,
/// older ones to guide.2.log and guide.3.log; the oldest is dropped.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 1024 * 1024;
    public const int KeptFiles = 3;

    static readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false);

    readonly object gate = new();
    FileStream? stream;
    bool disposed;

    public string FilePath { get; }
    public long MaxBytes { get; }

    public FileLogSink() : this(Path.Combine(DataPaths.PersistentDataPath, "logs", "guide.log")) { }

    public FileLogSink(string filePath, long maxBytes = DefaultMaxBytes)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 256);
        FilePath = Path.GetFullPath(filePath);
        MaxBytes = maxBytes;
    }

    /// <summary>The name of roll <paramref name="n"/> (1 = newest): guide.1.log.</summary>
    public string RolledPath(int n) =>
        Path.Combine(Path.GetDirectoryName(FilePath)!, $"{Path.GetFileNameWithoutExtension(FilePath)}.{n}{Path.GetExtension(FilePath)}");

    public void Write(in LogEntry entry)
    {
        var line = utf8.GetBytes(Format(entry));
        lock (gate)
        {
            if (disposed) return;
            var s = stream ??= Open();
            if (s.Length > 0 && s.Length + line.Length > MaxBytes)
            {
                Roll();
                s = stream = Open();
            }
            s.Write(line);
            // Each line reaches the file at once, so a crash keeps the lines before it.
            s.Flush();
        }
    }

    public static string Format(in LogEntry entry)
    {
        var level = entry.Level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " };
        var message = entry.Message.ReplaceLineEndings("\n").TrimEnd('\n').Replace("\n", "\n\t", StringComparison.Ordinal);
        return entry.TimeUtc.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture) + " " + level + " " + message + "\n";
    }

    FileStream Open()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        return new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
    }

    void Roll()
    {
        stream?.Dispose();
        stream = null;
        File.Delete(RolledPath(KeptFiles));
        for (var n = KeptFiles - 1; n >= 1; n--)
        {
            var from = RolledPath(n);
            if (File.Exists(from)) File.Move(from, RolledPath(n + 1), overwrite: true);
        }
        File.Move(FilePath, RolledPath(1), overwrite: true);
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            stream?.Dispose();
            stream = null;
        }
    }
}
