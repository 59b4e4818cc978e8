namespace Tarnwick.Appframework;

/// <summary>
/// One picture being saved to the gallery: the service finishes it on a later frame, and the
/// routine that asked polls <see cref="IsDone"/>.
/// </summary>
public sealed class PhotoSave
{
    volatile bool done;

    public bool IsDone => done;
    public bool Success { get; private set; }
    public string? SavedPath { get; private set; }

    /// <summary>Called once by the service, from any thread.</summary>
    public void Finish(bool success, string? savedPath)
    {
        if (done) return;
        Success = success;
        SavedPath = savedPath;
        done = true;
    }
}
