namespace Tarnwick.Engine;

/// <summary>
/// The device's location service as the app sees it: whether the visitor enabled it, the
/// permission, start and stop, status and the last fix. The program chooses the
/// <see cref="Source"/>; the seam adds what every device does: permission, the update distance
/// filter, and stepping the source once a frame on the main thread.
/// </summary>
public static class DeviceLocation
{
    /// <summary>The runtime permission that gives precise positions.</summary>
    public const string FineLocation = "android.permission.ACCESS_FINE_LOCATION";

    static ILocationSource source = new NoLocationSource();
    static LocationInfo? last;
    static bool grantPending, failedWhileOff;

    static DeviceLocation()
    {
        // sources move on between updates and drawing, so every reader in a frame sees one state
        Runtime.RegisterPreRender(Tick);
        Runtime.RegisterReset(Reset);
    }

    /// <summary>Where positions come from; replacing it stops the one before.</summary>
    public static ILocationSource Source
    {
        get => source;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, source)) return;
            Stop();
            source = value;
        }
    }

    public static LocationPermission Permission { get; set; } = LocationPermission.Granted;

    /// <summary>Whether location is on and allowed: without both, starting fails.</summary>
    public static bool IsEnabledByUser => source.IsAvailable && Permission == LocationPermission.Granted;

    public static bool HasUserAuthorizedPermission(string permission) =>
        permission == FineLocation && Permission == LocationPermission.Granted;

    /// <summary>Asks for a permission; the answer comes on a later frame and is not reported.</summary>
    public static void RequestUserPermission(string permission)
    {
        if (permission != FineLocation) return;
        Log.Info("Location permission requested");
        if (Permission == LocationPermission.Ask) grantPending = true;
    }

    public static float DesiredAccuracyInMeters { get; private set; } = 10;
    public static float UpdateDistanceInMeters { get; private set; } = 10;

    /// <summary>The status the device reports; a start refused because location is off reads as failed.</summary>
    public static LocationServiceStatus Status => failedWhileOff ? LocationServiceStatus.Failed : source.Status;

    /// <summary>The last fix that moved at least the update distance; zeros before the first.</summary>
    public static LocationInfo LastData => last ?? default;

    public static bool HasFix => last is not null;

    public static void Start(float desiredAccuracyInMeters = 10, float updateDistanceInMeters = 10)
    {
        DesiredAccuracyInMeters = desiredAccuracyInMeters;
        UpdateDistanceInMeters = Math.Max(0, updateDistanceInMeters);
        if (source.Status is LocationServiceStatus.Running or LocationServiceStatus.Initializing) return;
        if (!IsEnabledByUser)
        {
            // as a phone does when location is off: the start fails at once
            source.Stop();
            failedWhileOff = true;
            return;
        }
        failedWhileOff = false;
        Log.Info("Location service starting: " + source.Description);
        source.Start();
        Take();
    }

    public static void Stop()
    {
        failedWhileOff = false;
        if (source.Status != LocationServiceStatus.Stopped) source.Stop();
    }

    static void Tick()
    {
        if (grantPending)
        {
            grantPending = false;
            if (Permission == LocationPermission.Ask) Permission = LocationPermission.Granted;
        }
        try { source.Tick(); }
        catch (Exception e) { Log.Exception(e, "Location source " + source.Description); }
        Take();
    }

    static void Take()
    {
        if (source.Last is not { } fix) return;
        if (last is { } previous)
        {
            if (previous == fix) return;
            var moved = GeoMath.DistanceMetres(previous.Latitude, previous.Longitude, fix.Latitude, fix.Longitude);
            if (moved < UpdateDistanceInMeters) return;
        }
        last = fix;
    }

    static void Reset()
    {
        try { source.Stop(); }
        catch (Exception e) { Log.Exception(e, "Stopping location source"); }
        source = new NoLocationSource();
        Permission = LocationPermission.Granted;
        DesiredAccuracyInMeters = UpdateDistanceInMeters = 10;
        last = null;
        grantPending = failedWhileOff = false;
    }
}
