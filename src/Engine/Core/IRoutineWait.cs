namespace Tarnwick.Engine;

/// <summary>
/// Anything a routine can yield to wait on: the routine resumes on the first frame where
/// <see cref="KeepWaiting"/> is false. Web requests, downloads and loads implement it.
/// </summary>
public interface IRoutineWait
{
    bool KeepWaiting { get; }
}
