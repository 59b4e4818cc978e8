namespace Tarnwick.Engine;

/// <summary>
/// A position walked with the arrow keys, for use at a desk: each press moves
/// <see cref="StepMetres"/> north, south, east or west; <see cref="DropFixKey"/> loses the fix
/// (the service goes back to initialising) and pressing it again gets it back.
/// </summary>
public sealed class KeyLocationSource(double latitude, double longitude, double stepMetres = 10) : ILocationSource
{
    public const Key DropFixKey = Key.F8;

    readonly double startLat = latitude, startLon = longitude;
    double lat = latitude, lon = longitude;
    bool fixLost;

    public double StepMetres { get; } = stepMetres > 0 ? stepMetres : throw new ArgumentOutOfRangeException(nameof(stepMetres));
    public string Description => FormattableString.Invariant($"keys from {startLat},{startLon}, {StepMetres} m a press, {DropFixKey} drops the fix");
    public bool IsAvailable => true;
    public LocationServiceStatus Status { get; private set; }
    public LocationInfo? Last { get; private set; }

    public void Start()
    {
        Status = fixLost ? LocationServiceStatus.Initializing : LocationServiceStatus.Running;
        Publish();
    }

    public void Stop() => Status = LocationServiceStatus.Stopped;

    public void Tick()
    {
        if (Status == LocationServiceStatus.Stopped) return;
        if (Input.GetKeyDown(DropFixKey))
        {
            fixLost = !fixLost;
            Status = fixLost ? LocationServiceStatus.Initializing : LocationServiceStatus.Running;
        }
        Publish();
        // arrow keys in a text field move its caret, not the walker
        if (EventSystem.current.selected is InputField { isFocused: true }) return;
        // the walker moves whether or not the receiver can see it
        double north = 0, east = 0;
        if (Input.GetKeyDown(Key.Up)) north += StepMetres;
        if (Input.GetKeyDown(Key.Down)) north -= StepMetres;
        if (Input.GetKeyDown(Key.Right)) east += StepMetres;
        if (Input.GetKeyDown(Key.Left)) east -= StepMetres;
        if (north == 0 && east == 0) return;
        (lat, lon) = GeoMath.Offset(lat, lon, north, east);
        Publish();
    }

    void Publish()
    {
        if (Status == LocationServiceStatus.Running) Last = new LocationInfo(lat, lon, 0, DateTime.UtcNow);
    }
}
