namespace Tarnwick.Engine;

/// <summary>Source of "now" for the frame loop: real time in the window, stepped in tests.</summary>
public interface IClock
{
    /// <summary>Seconds since an arbitrary start, never going backwards.</summary>
    double Now { get; }
}
