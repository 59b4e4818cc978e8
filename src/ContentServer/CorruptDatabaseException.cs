namespace Tarnwick.ContentServer;

/// <summary>The server's database file exists but is not a database this server can read.</summary>
public sealed class CorruptDatabaseException : IOException
{
    public CorruptDatabaseException(string path, Exception inner)
        : base($"The server database {path} cannot be read ({inner.Message}). Move it aside (or restore it from a backup) and start again: " +
            "a fresh database is made where none is found.", inner)
    {
        Path = path;
    }

    public string Path { get; }
}
