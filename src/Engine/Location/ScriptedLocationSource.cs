namespace Tarnwick.Engine;

/// <summary>
/// A source driven from code, for tests and tools: the status a start gives, and any status or
/// position later. <see cref="Starts"/> counts the starts it was given.
/// </summary>
public sealed class ScriptedLocationSource(LocationServiceStatus onStart = LocationServiceStatus.Running) : ILocationSource
{
    public string Description => "scripted";
    public bool IsAvailable { get; set; } = true;
    public LocationServiceStatus OnStart { get; set; } = onStart;
    public LocationServiceStatus Status { get; set; }
    public LocationInfo? Last { get; set; }
    public int Starts { get; private set; }

    public void MoveTo(double latitude, double longitude, double altitude = 0) =>
        Last = new LocationInfo(latitude, longitude, altitude, DateTime.UtcNow);

    public void Start()
    {
        Starts++;
        Status = OnStart;
    }

    public void Stop() => Status = LocationServiceStatus.Stopped;
    public void Tick() { }
}
