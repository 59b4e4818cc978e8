namespace Tarnwick.Appframework;

/// <summary>One share under way: the service answers a result name and the target the visitor chose.</summary>
public sealed class PhotoShare
{
    volatile bool done;

    public bool IsDone => done;
    public string Result { get; private set; } = "Unknown";
    public string? Target { get; private set; }

    public void Finish(string result, string? target)
    {
        if (done) return;
        Result = result;
        Target = target;
        done = true;
    }
}
