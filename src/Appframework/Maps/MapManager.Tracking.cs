/*
 * Follows the visitor by GPS and opens a point's record when they come near it. StartTracking
 * attaches to the location service; each position then goes through OnLocationChanged, which
 * stores it, moves the user marker and may start CheckProximity. Update watches the device status
 * and, when positions stop, leads through CheckTracking and GPSFailIssue to the delayed warning of
 * GPSFailChecker. Shared flags steer this: MeantToBeTracking is the wish, IsTracking says
 * positions arrive, FixLost marks a lost fix, and CheckingProximity and holdingtarget hold back
 * further checks. Point arrays here are (longitude, latitude).
 */
using System.Collections;
using System.Globalization;
using Tarnwick.Engine;
using Tarnwick.TileMap;

namespace Tarnwick.Appframework;

// Following the visitor: the user marker, GPS failure watch, far-away warning and proximity.
public partial class MapManager
{
    /// <summary>
    /// CheckProximity stays marked as running through this pause, so positions that arrive faster
    /// do not each start a check.
    /// </summary>
    public const float ProximityPauseSeconds = 0.8f;
    public const float HoldReleaseSeconds = 10f;

    Routine? failChecker;

    public void StartTracking()
    {
        DistanceAsked = false;
        GPSFailedChecking = false;
        ClickMode = false;
        distcount = 0;
        targdist = 0;
        MeantToBeTracking = true;
        IsTracking = false;
        FixLost = false;
        // Detaches from the old service before LService is replaced; otherwise a second start
        // would attach the handlers twice.
        Unsubscribe();
        LService = map.IsAlive() ? map.GetComponent<LocationPlugin>() ?? LocationPlugin.instance : LocationPlugin.instance;
        if (LService is not null)
        {
            LService.OnLocationChanged += OnLocationChanged;
            LService.OnLocationInited += OnLocationInited;
        }
        if (UserPositionMarker is null) CreateTargetMarker();
        CheckTracking();
    }

    public void StopTracking()
    {
        distcount = 0;
        ClickMode = false;
        MeantToBeTracking = false;
        IsTracking = false;
        Unsubscribe();
    }

    void Unsubscribe()
    {
        if (LService is null) return;
        LService.OnLocationChanged -= OnLocationChanged;
        LService.OnLocationInited -= OnLocationInited;
    }

    /// <summary>
    /// The location handlers stay attached, so the user marker still moves, but Update and the
    /// proximity check stop because both need MeantToBeTracking. Taps then count at any distance.
    /// </summary>
    public void GoClickMode()
    {
        MeantToBeTracking = false;
        ClickMode = true;
    }

    public void DistanceTryOtherMethod() => GoClickMode();

    /// <summary>
    /// CheckProximity then skips its far-away test and goes straight on to the nearest point.
    /// </summary>
    public void IgnoreDistance() => AllowDistanceFail = false;

    static bool DeviceStarting => DeviceLocation.Status is LocationServiceStatus.Running or LocationServiceStatus.Initializing;

    /// <summary>
    /// Gives the device a fresh 40 seconds, which Update counts down, and goes to the failure path
    /// at once when the service is neither up nor can be started.
    /// </summary>
    public void CheckTracking()
    {
        GPSFailedChecking = false;
        failtime = 40;
        if (!DeviceStarting && !(LService?.TryStartLocationService() ?? false)) GPSFailIssue();
    }

    public void GPSFailIssue()
    {
        Log.Info("GPS fail");
        if (!GPSFailedChecking) failChecker = StartRoutine(GPSFailChecker());
    }

    /// <summary>
    /// Waits GPSFailWait seconds, then looks again before warning. A device that says it is
    /// starting counts as recovered unless FixLost is set; then an arriving position is needed. The
    /// warning is held until the map is on screen.
    /// </summary>
    public IEnumerator GPSFailChecker()
    {
        GPSFailedChecking = true;
        var wait = GPSFailWait;
        while (wait > 0)
        {
            yield return null;
            wait -= Time.deltaTime;
        }
        if (IsTracking || (!FixLost && (DeviceStarting || (LService?.TryStartLocationService() ?? false))))
        {
            GPSFailedChecking = false;
            yield break;
        }
        while (!MapUI.IsMapState) yield return null;
        MapUI.ShowGPSIssue();
        GPSFailedChecking = false;
    }

    protected override void Update()
    {
        if (Busy || !MeantToBeTracking) return;
        var status = DeviceLocation.Status;
        if (IsTracking && status is LocationServiceStatus.Stopped or LocationServiceStatus.Failed)
        {
            IsTracking = false;
            CheckTracking();
        }
        else if (IsTracking && status == LocationServiceStatus.Initializing)
        {
            // a receiver that lost its fix says it is starting again, and would say so for ever
            IsTracking = false;
            FixLost = true;
            Log.Info("GPS fix lost");
            CheckTracking();
        }
        // Counts down while no positions come and the device is not starting, or has lost its fix.
        // Going below 0 raises the issue once, since the test for 0 or more then fails. After a
        // lost fix that means 40 seconds here plus GPSFailWait (8 by default) before the warning.
        if (!IsTracking && failtime >= 0 && (!DeviceStarting || FixLost))
        {
            failtime -= Time.deltaTime;
            if (failtime < 0) GPSFailIssue();
        }
    }

    /// <summary>
    /// Without a live map or prefab no marker is made, and OnLocationChanged tries again at the
    /// next position.
    /// </summary>
    public void CreateTargetMarker()
    {
        if (!map.IsAlive() || !UserMarkerPrefab.IsAlive()) return;
        var marker = map.CreateMarker(0, 0, UserMarkerPrefab);
        marker.scale = UserMarkerScale;
        marker.instance.name = "UserPosition";
        if (marker.instance.GetComponentInChildren<AF_POI>(includeInactive: true) is { } poi)
        {
            poi.Marker = marker;
            // Keeps the visitor's own marker from counting as a location-activated point.
            poi.content.LocationActivated = false;
            marker.OnClick = poi.UserMarkerTapped;
        }
        // The marker is made at (0, 0), so it stays hidden until OnLocationChanged gives it a real
        // position.
        marker.enabled = false;
        UserPositionMarker = marker;
    }

    public void OnLocationInited() => Tracked();

    /// <summary>Positions arrive: a GPS warning still showing goes.</summary>
    void Tracked()
    {
        var wasTracking = IsTracking;
        IsTracking = true;
        if (FixLost) Log.Info("GPS fix back");
        FixLost = false;
        if (!wasTracking) MapUI.HideGPSIssue();
    }

    public void OnLocationChanged(LonLat position)
    {
        Tracked();
        RemLocation(position);
        LastKnownPos = [position.Longitude, position.Latitude];
        if (LService is not null && LService.IsLocationServiceRunning()) LastKnownAlt = (float)DeviceLocation.LastData.Altitude;
        GPSUpdatedEvent.Invoke();
        if (UserPositionMarker is null || UserPositionMarker.Map is null) CreateTargetMarker();
        if (UserPositionMarker is { } marker)
        {
            marker.SetPosition(position.Longitude, position.Latitude);
            marker.enabled = true;
        }
        // No check starts while a glide has taken control from the user, while another check runs,
        // while a point is held, or in click mode.
        if ((!map.IsAlive() || map.allowUserControl) && !CheckingProximity && !holdingtarget && MeantToBeTracking)
            StartRoutine(CheckProximity());
    }

    /// <summary>Logs the position and stores it as "lon" and "lat" for the usage check-in.</summary>
    public static void RemLocation(LonLat lonlat)
    {
        // The invariant culture keeps a decimal point in the log whatever the device's language.
        Log.Info("Location " + lonlat.Longitude.ToString("0.000000", CultureInfo.InvariantCulture) + ", " + lonlat.Latitude.ToString("0.000000", CultureInfo.InvariantCulture));
        StoredPrefs.SetFloat("lon", (float)lonlat.Longitude);
        StoredPrefs.SetFloat("lat", (float)lonlat.Latitude);
        StoredPrefs.Save();
    }

    /// <summary>The visitor's position (longitude, latitude): the marker's, else the last report.</summary>
    double[] UserLonLat => UserPositionMarker is { } m ? [m.Position.Lon, m.Position.Lat] : LastKnownPos;

    public IEnumerator CheckProximity()
    {
        if (CheckingProximity) yield break;
        CheckingProximity = true;
        try
        {
            var user = UserLonLat;
            if (AllowDistanceFail && !DistanceAsked && MapUI.IsMapState && AllTrailConstraints is { } c)
            {
                // The centre is kept as (latitude, longitude); distances take (longitude, latitude).
                var centre = MapConstraints.SwapToLonLat(c.CenterPoint);
                if (DistanceBetweenPointsD(user, [centre[0], centre[1]]) > DistanceFailKM)
                {
                    // The first far result is merely counted; the second asks the visitor, and
                    // DistanceAsked then stops the question until tracking is started again.
                    // Either way the nearest point is not looked for in this run.
                    distcount++;
                    if (distcount > 1)
                    {
                        distcount = 0;
                        DistanceAsked = true;
                        MapUI.DistanceIssueShow();
                    }
                    yield break;
                }
            }
            var nearest = Nearest(user, out var km);
            yield return null;
            // A frame has passed since the search, so the marker may have been removed meanwhile
            // and is tested again.
            if (nearest is not null && nearest.instance.IsAlive() && nearest.instance.GetComponentInChildren<AF_POI>(includeInactive: true) is { } poi)
            {
                var trail = poi.LiveTrailParent;
                // Kilometres times 10000 gives tenths of a metre, rounded down: 0.01234 km becomes
                // 123, compared below as 12.3 metres.
                var tenths = (float)Math.Floor(km * 10000);
                if (trail.IsAlive() && LiveTrails.Exists(t => ReferenceEquals(t.trail, trail)) && tenths / 10f < trail.settings.GPSDistanceToTrigger)
                {
                    // The same point twice in a row does not open its record again.
                    if (!ReferenceEquals(targPOI, poi) && !Busy)
                    {
                        // The point is remembered and held when the UI accepts it; a refusal
                        // leaves it free to be offered at the next check.
                        if (MapUI.NearCharacter(poi, tenths))
                        {
                            targPOI = poi;
                            targdist = tenths / 10f;
                            holdingtarget = true;
                        }
                    }
                }
                else
                {
                    // Out of range, or its trail is gone: forgetting the point lets it open again
                    // when the visitor comes back.
                    targPOI = null;
                    targdist = 0;
                    holdingtarget = false;
                }
            }
            yield return new WaitForSeconds(ProximityPauseSeconds);
        }
        finally
        {
            // Runs on the early exits and on an exception too; a flag left set would block later
            // checks.
            CheckingProximity = false;
        }
    }

    /// <summary>The nearest proximity target; the first of equals wins.</summary>
    MapMarker? Nearest(double[] user, out double km)
    {
        MapMarker? best = null;
        // With no targets the result is null and km keeps this largest value.
        km = double.MaxValue;
        foreach (var marker in AllGPSTargetMarkers)
        {
            var d = DistanceBetweenPointsD(user, [marker.Position.Lon, marker.Position.Lat]);
            if (d < km)
            {
                km = d;
                best = marker;
            }
        }
        return best;
    }

    public void ClearTargetAndWaitABit() => StartRoutine(WaitToCheckLocationAgain());

    /// <summary>
    /// While holdingtarget is set OnLocationChanged starts no checks, so this delay decides when
    /// proximity resumes.
    /// </summary>
    public IEnumerator WaitToCheckLocationAgain()
    {
        yield return new WaitForSeconds(HoldReleaseSeconds);
        holdingtarget = false;
    }

    /// <summary>In click mode always; otherwise when the visitor is within the trail's tap distance of the point.</summary>
    public bool CheckTappedandIsCloseEnough(AF_POI poi)
    {
        ArgumentNullException.ThrowIfNull(poi);
        if (ClickMode) return true;
        if (poi.Marker is not { } marker || UserPositionMarker is not { } user || poi.LiveTrailParent is not { } trail) return false;
        // Metres rounded down to a tenth, so 0.01999 km gives 19.9. A distance equal to the tap
        // limit is refused.
        var metres = Math.Floor(DistanceBetweenPointsD([marker.Position.Lon, marker.Position.Lat], [user.Position.Lon, user.Position.Lat]) * 10000) / 10;
        return metres < trail.settings.GPSDistanceToTap;
    }

    public static bool CheckLocationPreVisited(AF_POI POI) => false;

    /// <summary>Distance in km between two (longitude, latitude) points: north-south and east-west parts combined.</summary>
    public static double DistanceBetweenPointsD(double[] point1, double[] point2)
    {
        ArgumentNullException.ThrowIfNull(point1);
        ArgumentNullException.ThrowIfNull(point2);
        const double k = 0.017453292519943295, R = 6371;
        var f1 = point1[1] * k;
        var f2 = point2[1] * k;
        // The longitude difference enters through its cosine, so its sign does not matter.
        var delta = Math.Cos((point1[0] - point2[0]) * k);
        var s1 = Math.Sin(f1);
        var c1 = Math.Cos(f1);
        var s2 = Math.Sin(f2);
        var c2 = Math.Cos(f2);
        // The east-west arc is taken at each point's own latitude and averaged below, because a
        // degree of longitude shrinks towards the poles: one degree is about 111.2 km at the
        // equator and 55.6 km at 60 degrees. Capping at 1 stops rounding from pushing Acos out of
        // its range and giving NaN.
        var e1 = Math.Acos(Math.Min(1, s1 * s1 + c1 * c1 * delta));
        var e2 = Math.Acos(Math.Min(1, s2 * s2 + c2 * c2 * delta));
        var n = Math.Acos(Math.Min(1, s1 * s2 + c1 * c2));
        var dNS = double.IsNaN(n) ? 0 : n * R;
        var dEW = (Math.Abs(double.IsNaN(e1) ? 0 : e1 * R) + Math.Abs(double.IsNaN(e2) ? 0 : e2 * R)) / 2;
        return Math.Sqrt(dNS * dNS + dEW * dEW);
    }
}
