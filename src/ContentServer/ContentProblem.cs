namespace Tarnwick.ContentServer;

/// <summary>One thing wrong in a content folder: the file (relative to the folder), where in it, and what.</summary>
public sealed record ContentProblem(string File, string? Where, string Message)
{
    public override string ToString() => Where is null ? $"{File}: {Message}" : $"{File}: {Where}: {Message}";
}
