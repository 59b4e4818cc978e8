namespace Tarnwick.Engine;

/// <summary>How well a tracked thing is known this frame.</summary>
public enum TrackingState
{
    /// <summary>Not tracked: out of view or lost.</summary>
    None = 0,
    /// <summary>Known, but not seen this frame: the last pose is kept.</summary>
    Limited = 1,
    Tracking = 2,
}
