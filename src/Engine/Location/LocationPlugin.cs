namespace Tarnwick.Engine;

/// <summary>
/// A map's view of the device location: start it with the map's accuracy settings, hear when it
/// has come up and when the visitor has moved by at least <see cref="updateDistance"/> metres.
/// The last one enabled is <see cref="instance"/>.
/// </summary>
public sealed class LocationPlugin : Component
{
    public static LocationPlugin? instance;

    /// <summary>Accuracy asked of the device, in metres.</summary>
    public float desiredAccuracy = 10;

    /// <summary>Metres the visitor must move before a new position is reported.</summary>
    public float updateDistance = 10;

    /// <summary>The visitor's position (longitude, latitude), on the first fix and after each move.</summary>
    public event Action<LonLat>? OnLocationChanged;

    /// <summary>The device location has started delivering.</summary>
    public event Action? OnLocationInited;

    LonLat? reported;
    bool inited;

    static LocationPlugin() => Runtime.RegisterReset(() => instance = null);

    /// <summary>Starts the device location when the visitor allows it; false when they do not.</summary>
    public bool TryStartLocationService()
    {
        if (!DeviceLocation.IsEnabledByUser) return false;
        DeviceLocation.Start(desiredAccuracy, updateDistance);
        return DeviceLocation.Status is LocationServiceStatus.Running or LocationServiceStatus.Initializing;
    }

    public bool IsLocationServiceRunning() => DeviceLocation.Status == LocationServiceStatus.Running;

    /// <summary>Stops the device location (for every user of it).</summary>
    public void StopLocationService() => DeviceLocation.Stop();

    /// <summary>The last position reported, or null before the first.</summary>
    public LonLat? Position => reported;

    protected internal override void OnEnable() => instance = this;

    protected internal override void OnDisable()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected internal override void Update()
    {
        if (!IsLocationServiceRunning())
        {
            inited = false;
            return;
        }
        if (!inited)
        {
            inited = true;
            Raise(OnLocationInited);
        }
        if (!DeviceLocation.HasFix) return;
        var d = DeviceLocation.LastData;
        var now = new LonLat(d.Longitude, d.Latitude);
        if (reported is { } r && GeoMath.DistanceMetres(r.Latitude, r.Longitude, now.Latitude, now.Longitude) < Math.Max(0, updateDistance)) return;
        reported = now;
        var handlers = OnLocationChanged;
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList().Cast<Action<LonLat>>())
        {
            try { h(now); }
            catch (Exception e) { Log.Exception(e, "Location listener"); }
        }
    }

    static void Raise(Action? handlers)
    {
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList().Cast<Action>())
        {
            try { h(); }
            catch (Exception e) { Log.Exception(e, "Location listener"); }
        }
    }
}
