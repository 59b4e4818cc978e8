using System.Collections;
using System.Globalization;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// Starts the device location, waits a bounded time for it to come up, then samples the position
/// every <see cref="updateIntervalSeconds"/> and publishes it through the static members.
/// One start and one sampling loop run at a time, however often a start is asked for.
/// </summary>
public class LocationService : Component
{
    /// <summary>One-second waits allowed for the location to leave initialising, for each start.</summary>
    public int maxWaitTimeSeconds = 20;
    public int updateIntervalSeconds = 15;
    /// <summary>A configurable map centre; the service does not read it.</summary>
    public AF_Point? CentreMapLocation;
    public bool bootOnAwake = true;

    public static LocationService? Instance { get; set; }
    /// <summary>Called with every new sample.</summary>
    public static Action<AF_Point>? OnLocationUpdated { get; set; }
    public static AF_Point LastLocation { get; set; } = new(0, 0);
    public static bool IsRunning { get; set; }

    Routine? startRoutine, samplingRoutine;
    bool starting, sampling;

    static LocationService() => Runtime.RegisterReset(() =>
    {
        Instance = null;
        OnLocationUpdated = null;
        LastLocation = new AF_Point(0, 0);
        IsRunning = false;
    });

    protected override void Awake()
    {
        if (bootOnAwake) Instance = this;
    }

    protected override void Start() => BeginStart();

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Starts the service again (a retry button); nothing new while a start is under way.</summary>
    public void RetryStartService() => BeginStart();

    public void StopService()
    {
        IsRunning = false;
        StopRoutine(startRoutine);
        StopRoutine(samplingRoutine);
        startRoutine = samplingRoutine = null;
        DeviceLocation.Stop();
    }

    void BeginStart()
    {
        if (starting || !isActiveAndEnabled) return;
        startRoutine = StartRoutine(StartService());
    }

    public IEnumerator StartService()
    {
        if (starting) yield break;
        starting = true;
        try
        {
            while (LocationPlugin.instance is null) yield return null;
            if (!DeviceLocation.IsEnabledByUser)
            {
                if (!DeviceLocation.HasUserAuthorizedPermission(DeviceLocation.FineLocation))
                    DeviceLocation.RequestUserPermission(DeviceLocation.FineLocation);
                Log.Info("USER DENIED LOCATION SERVICES");
                yield break;
            }
            var plugin = LocationPlugin.instance;
            DeviceLocation.Start(plugin.desiredAccuracy, plugin.updateDistance);
            // counted down on a copy, so every start gets the whole budget
            var budget = maxWaitTimeSeconds;
            while (DeviceLocation.Status == LocationServiceStatus.Initializing && budget > 0)
            {
                yield return new WaitForSeconds(1);
                budget--;
            }
            if (DeviceLocation.Status == LocationServiceStatus.Initializing)
            {
                Log.Error("LOCATION SERVICES TOOK TOO LONG TO BOOT");
                yield break;
            }
            if (DeviceLocation.Status == LocationServiceStatus.Failed)
            {
                Log.Error("COULD NOT GET USER LOCATION");
                yield break;
            }
            Log.Info("LOCATION SERVICE STARTED");
            IsRunning = true;
            if (!sampling) samplingRoutine = StartRoutine(GetLocationUpdate());
        }
        finally
        {
            starting = false;
        }
    }

    public IEnumerator GetLocationUpdate()
    {
        if (sampling) yield break;
        sampling = true;
        try
        {
            while (true)
            {
                if (DeviceLocation.Status != LocationServiceStatus.Running)
                {
                    IsRunning = false;
                    yield break;
                }
                var data = DeviceLocation.LastData;
                float lat = (float)data.Latitude, lon = (float)data.Longitude;
                var point = new AF_Point(lat, lon);
                Log.Info(string.Format(CultureInfo.InvariantCulture, "GOT NEW LOCATION: {0},{1}", lat, lon));
                Publish(point);
                LastLocation = point;
                yield return new WaitForSeconds(updateIntervalSeconds);
            }
        }
        finally
        {
            sampling = false;
        }
    }

    static void Publish(AF_Point point)
    {
        if (OnLocationUpdated is not { } handlers) return;
        foreach (var h in handlers.GetInvocationList().Cast<Action<AF_Point>>())
        {
            try { h(point); }
            catch (Exception e) { Log.Exception(e, "Location listener"); }
        }
    }

    /// <summary>
    /// Metres from <see cref="LastLocation"/> to <paramref name="point"/> on a sphere of 12,742 km
    /// diameter; starts the service when it is not running (the answer does not wait for it).
    /// </summary>
    public static double CalculateUserDistanceFrom(AF_Point point)
    {
        ArgumentNullException.ThrowIfNull(point);
        if (!IsRunning) Instance?.BeginStart();
        // π/180 as single precision gives it, widened
        const double k = 0.01745329238474369;
        var from = LastLocation;
        var a = 0.5 - Math.Cos((point.Latitude - from.Latitude) * k) / 2
            + Math.Cos(from.Latitude * k) * Math.Cos(point.Latitude * k) * (1 - Math.Cos((point.Longitude - from.Longitude) * k)) / 2;
        // rounding takes a past 1 for nearly opposite points, and asin of more than 1 is NaN
        a = Math.Clamp(a, 0, 1);
        return Math.Asin(Math.Sqrt(a)) * 12742 * 1000;
    }
}
