namespace Tarnwick.Engine;

/// <summary>
/// Where positions come from (a receiver, a replayed file, the keyboard). Every member is called on
/// the main thread; <see cref="Tick"/> once a frame, so a source that works on another thread hands
/// its results over there.
/// </summary>
public interface ILocationSource
{
    /// <summary>Short text for the log ("gpsd 127.0.0.1:2947", "gpx walk.gpx").</summary>
    string Description { get; }

    /// <summary>False when the device has no location service at all (the visitor cannot enable it).</summary>
    bool IsAvailable { get; }

    LocationServiceStatus Status { get; }

    /// <summary>The latest fix, or null before the first.</summary>
    LocationInfo? Last { get; }

    void Start();
    void Stop();
    void Tick();
}
