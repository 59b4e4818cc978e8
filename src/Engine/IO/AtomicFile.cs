using System.Text;

namespace Tarnwick.Engine;

/// <summary>
/// Writes a file whole or not at all: the bytes go to a temporary file in the same folder, are
/// flushed to disk and then renamed over the target. On any failure the temporary file is removed,
/// the previous copy stays as it was, and the exception reaches the caller.
/// </summary>
public static class AtomicFile
{
    public static void WriteAllBytes(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Write(path, s => s.Write(bytes));
    }

    public static void WriteAllText(string path, string text, Encoding encoding)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(encoding);
        Write(path, s =>
        {
            s.Write(encoding.GetPreamble());
            s.Write(encoding.GetBytes(text));
        });
    }

    public static void Write(string path, Action<Stream> write)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        ArgumentNullException.ThrowIfNull(write);
        var full = Path.GetFullPath(path);
        var temp = CreateTemp(full, out var stream);
        try
        {
            using (stream)
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Opens a new, uniquely named temporary file beside <paramref name="target"/> (hidden, so folder listings skip it).</summary>
    internal static string CreateTemp(string target, out FileStream stream)
    {
        var dir = Path.GetDirectoryName(target) ?? throw new ArgumentException($"'{target}' names no folder.", nameof(target));
        Directory.CreateDirectory(dir);
        var temp = TempPathFor(target);
        stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 64 * 1024);
        return temp;
    }

    internal static string TempPathFor(string target) =>
        Path.Combine(Path.GetDirectoryName(target)!, "." + Path.GetFileName(target) + "." + Guid.NewGuid().ToString("N")[..10] + ".tmp");

    internal static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
