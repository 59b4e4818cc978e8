namespace Tarnwick.Appframework;

/// <summary>A parsed document (null for the JSON literal null), or why the text could not be read.</summary>
public readonly record struct ParsedDocument<T>(T? Value, string? Error) : IParsedDocument where T : class
{
    public bool Readable => Error is null && Value is not null;
}
