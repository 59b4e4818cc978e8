namespace Tarnwick.Engine;

/// <summary>
/// Anything a routine can yield to wait on: the routine resumes on the first frame where
/// <see cref="KeepWaiting"/> is false. Web requests, downloads and loads implement it.
/// </summary>
public interface IRoutineWait
{
    bool KeepWaiting { get; }
}

/// <summary>Resume after this many seconds of scaled game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public readonly float Seconds = seconds;
}

/// <summary>Resume after this many seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public readonly float Seconds = seconds;
}

/// <summary>Resume after the frame has been drawn, before deferred destroys.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

public sealed class WaitUntil(Func<bool> predicate) : IRoutineWait
{
    public bool KeepWaiting => !predicate();
}

public sealed class WaitWhile(Func<bool> predicate) : IRoutineWait
{
    public bool KeepWaiting => predicate();
}
