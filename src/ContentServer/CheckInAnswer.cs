namespace Tarnwick.ContentServer;

/// <summary>The answer to a check-in: the text the device reads, or refused for now when it has checked in too often.</summary>
public readonly record struct CheckInAnswer(string? Text, TimeSpan RetryAfter)
{
    public bool Admitted => Text is not null;

    public static CheckInAnswer Stored(string text) => new(text, TimeSpan.Zero);

    public static CheckInAnswer Limited(TimeSpan retryAfter) => new(null, retryAfter);
}
