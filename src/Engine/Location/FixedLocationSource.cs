/*
 * Reports one constant position while running; each Tick only renews its timestamp.
 */
namespace Tarnwick.Engine;

/// <summary>Always at one place, with a fix as soon as it starts.</summary>
public sealed class FixedLocationSource(double latitude, double longitude, double altitude = 0) : ILocationSource
{
    public string Description => FormattableString.Invariant($"fixed {latitude},{longitude}");
    public bool IsAvailable => true;
    public LocationServiceStatus Status { get; private set; }
    public LocationInfo? Last { get; private set; }

    public void Start()
    {
        Status = LocationServiceStatus.Running;
        // Needs Running set first, and gives DeviceLocation.Start a fix to take straight
        // afterwards.
        Tick();
    }

    /// <summary>
    /// Last is kept, so the final fix stays readable after a stop.
    /// </summary>
    public void Stop() => Status = LocationServiceStatus.Stopped;

    public void Tick()
    {
        if (Status == LocationServiceStatus.Running) Last = new LocationInfo(latitude, longitude, altitude, DateTime.UtcNow);
    }
}
