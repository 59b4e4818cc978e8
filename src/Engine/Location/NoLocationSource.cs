namespace Tarnwick.Engine;

/// <summary>A device without location: it cannot be enabled and never starts.</summary>
public sealed class NoLocationSource : ILocationSource
{
    public string Description => "none";
    public bool IsAvailable => false;
    public LocationServiceStatus Status { get; private set; }
    public LocationInfo? Last => null;

    public void Start() => Status = LocationServiceStatus.Failed;
    public void Stop() => Status = LocationServiceStatus.Stopped;
    public void Tick() { }
}
