using System.Collections;
using Tarnwick.Engine;
using Tarnwick.TileMap;

namespace Tarnwick.Appframework;

/// <summary>
/// The map screen's controller: the map type, the trails on the map and their combined limits,
/// a marker for each of their points, the visitor's marker and GPS tracking, and the proximity
/// check that opens a point's record when the visitor walks up to it.
/// </summary>
public partial class MapManager : Component, IRecordListMap
{
    public enum MapProvider
    {
        Google_Satellite = 0,
        Google_Relief = 1,
        Google_Terrain = 2,
        VirtualEarth_Aerial = 3,
        VirtualEarth_Road = 4,
        Custom = 5,
    }

    /// <summary>The map component's type identifiers, indexed by <see cref="MapProvider"/>.</summary>
    public static readonly string[] providers = ["google.satellite", "google.relief", "google.terrain", "virtualearth.aerial", "virtualearth.road", "Custom"];

    /// <summary>One selectable map look.</summary>
    [Serializable]
    public class MapType
    {
        public MapProvider mapProvider;
        public Texture? ButtonTexture;
        public string? CustomProviderURL;
    }

    /// <summary>How the map is held. <see cref="CenterPoint"/> and the box are (latitude, longitude) ordered.</summary>
    [Serializable]
    public class MapConstraints
    {
        public bool LockZoom = true;
        public float[] ZoomRange = [7, 20];
        public int StartZoom = 14;
        public bool LockPosition = true;
        /// <summary>North latitude, west longitude, south latitude, east longitude.</summary>
        public float[] NWSERect = [54.20f, -1.75f, 54.09f, -1.50f];
        /// <summary>(latitude, longitude).</summary>
        public float[] CenterPoint = [0, 0];

        /// <summary>A copy that shares no array with this one.</summary>
        public MapConstraints Copy() => new()
        {
            LockZoom = LockZoom,
            ZoomRange = (float[])ZoomRange.Clone(),
            StartZoom = StartZoom,
            LockPosition = LockPosition,
            NWSERect = (float[])NWSERect.Clone(),
            CenterPoint = (float[])CenterPoint.Clone(),
        };

        public static float[] SwapToLonLat(float[] point)
        {
            ArgumentNullException.ThrowIfNull(point);
            return [point[1], point[0]];
        }
    }

    /// <summary>One trail on the map.</summary>
    public class MapTrail
    {
        public AF_UITemplate_Trail? trail;
        public List<MapMarker> Markers = [];
        public List<MapMarker> AreaMarker = [];
        /// <summary>Added as a layer over a trail.</summary>
        public bool IsLayer;
    }

    public static MapManager? instance;

    public MapType[] AvailableMapTypes = [];
    public int MapTypeIndx;
    public SceneObject? UserMarkerPrefab;
    public float UserMarkerScale = 0.15f;
    public SceneObject? MapHolder;
    public Camera? MapCam;
    /// <summary>The map component.</summary>
    public MapView? map;
    public MapConstraints mapConstraints = new();
    public bool AllowDistanceFail = true;
    public float DistanceFailKM = 16.09f;
    public float GPSFailWait = 8;
    public readonly UIEvent<string> onTrailLoadEvent = new();
    public readonly UIEvent<string> onTrailUnloadEvent = new();
    public readonly UIEvent GPSUpdatedEvent = new();
    public Action? ClearUIPopsExternal;

    [NonSerialized] public Dictionary<MapMarker, string> AllFilterableMarker = [];
    [NonSerialized] public MapMarker? UserPositionMarker;
    [NonSerialized] public List<MapMarker> AllGPSTargetMarkers = [];
    [NonSerialized] public List<MapTrail> LiveTrails = [];
    [NonSerialized] public MapConstraints? AllTrailConstraints;
    [NonSerialized] public MapConstraints? GblMapConstraintsBackup;
    [NonSerialized] public LocationPlugin? LService;
    [NonSerialized] public bool Busy;
    [NonSerialized] public bool ClickMode;
    [NonSerialized] public bool DistanceAsked;
    [NonSerialized] public bool CheckingProximity;
    [NonSerialized] public bool MeantToBeTracking;
    [NonSerialized] public bool IsTracking;
    /// <summary>(longitude, latitude).</summary>
    [NonSerialized] public double[] LastKnownPos = [0, 0];
    [NonSerialized] public float LastKnownAlt;
    [NonSerialized] public float failtime = 20;
    [NonSerialized] public bool GPSFailedChecking;
    /// <summary>The device had a position and lost it: it says it is starting again, and is watched as a failing one.</summary>
    [NonSerialized] public bool FixLost;
    [NonSerialized] public AF_POI? targPOI;
    [NonSerialized] public float targdist;
    [NonSerialized] public int distcount;
    [NonSerialized] public bool holdingtarget;
    /// <summary>The trail whose constraints are in force because it overrides the map's own.</summary>
    [NonSerialized] MapTrail? overridingTrail;

    readonly DirectMapUI fallbackUI = new();

    static MapManager() => Runtime.RegisterReset(() => instance = null);

    /// <summary>The map screen's UI: the registered one, else the direct answers.</summary>
    public IMapUI MapUI => AppPlatform.Current.Feature<IMapUI>() ?? fallbackUI;

    protected override void Awake()
    {
        instance = this;
        AppPlatform.Current.SetFeature<IRecordListMap>(this);
    }

    protected override void Start() => SetMapType(MapTypeIndx);

    protected override void OnDisable()
    {
        IsTracking = false;
        Unsubscribe();
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(instance, this)) return;
        instance = null;
        if (ReferenceEquals(AppPlatform.Current.Feature<IRecordListMap>(), this)) AppPlatform.Current.SetFeature<IRecordListMap>(null);
    }

    // ---- what record lists ask of the map ----

    public int LiveTrailCount => LiveTrails.Count;

    public int CurrentZoom => map.IsAlive() ? map.zoom : mapConstraints.StartZoom;

    void IRecordListMap.GoTo(double latitude, double longitude, int zoom) => GoTo([(float)latitude, (float)longitude], zoom);

    /// <summary>Opens the card (or taps the point) of the marker nearest the position within the squared distance in degrees.</summary>
    public bool OpenPopUpAt(double latitude, double longitude, double maxSquaredDistance)
    {
        MapMarker? best = null;
        var bestD = maxSquaredDistance;
        foreach (var trail in LiveTrails)
        {
            foreach (var marker in trail.Markers)
            {
                var dLat = marker.Position.Lat - latitude;
                var dLon = marker.Position.Lon - longitude;
                var d = dLat * dLat + dLon * dLon;
                if (d <= bestD)
                {
                    bestD = d;
                    best = marker;
                }
            }
        }
        if (best?.instance.GetComponentInChildren<AF_POI>(includeInactive: true) is not { } poi) return false;
        poi.Tapped(best);
        return true;
    }

    // ---- map look ----

    public void SetMapType(int indx)
    {
        if (AvailableMapTypes is not { Length: > 0 })
        {
            MapTypeIndx = 0;
            return;
        }
        if (indx < 0 || indx >= AvailableMapTypes.Length) indx = 0;
        MapTypeIndx = indx;
        var type = AvailableMapTypes[indx];
        if (map.IsAlive())
        {
            var id = type.mapProvider == MapProvider.Custom ? MapTypeSettings.CustomMapTypeId : providers[(int)type.mapProvider];
            if (!map.SetMapType(id)) Log.Warning("Map type " + id + " is not known to the map");
        }
        if (type.ButtonTexture is not null) MapUI.SetMapTypeButton(type.ButtonTexture);
    }

    public void ToggleMapType() => SetMapType(MapTypeIndx + 1);

    // ---- moves ----

    /// <summary>Jumps to (latitude, longitude) at <paramref name="toZoom"/>.</summary>
    public void GoTo(float[] LatLon, int toZoom)
    {
        ArgumentNullException.ThrowIfNull(LatLon);
        if (!map.IsAlive()) return;
        map.SetPositionAndZoom(LatLon[1], LatLon[0], toZoom);
    }

    public void MoveTo(AF_Point Coord, float sec)
    {
        ArgumentNullException.ThrowIfNull(Coord);
        MoveTo([(float)Coord.Latitude, (float)Coord.Longitude], -1, sec);
    }

    public void MoveTo(float lat, float lon, float sec) => MoveTo([lat, lon], -1, sec);

    /// <summary>Glides to (latitude, longitude); a zoom of 1 or more is reached at the end.</summary>
    public void MoveTo(float[] LatLon, int toZoom, float sec) => StartRoutine(MoveToCo(LatLon, toZoom, sec));

    public IEnumerator MoveToCo(float[] LatLon, int toZoom, float sec)
    {
        ArgumentNullException.ThrowIfNull(LatLon);
        if (!map.IsAlive()) yield break;
        Busy = true;
        map.allowUserControl = false;
        try
        {
            var start = map.position;
            var end = new GeoPoint(LatLon[1], LatLon[0]);
            var t = sec;
            while (sec > 0 && t > 0)
            {
                t -= Time.deltaTime;
                var w = Math.Clamp(t / sec, 0f, 1f);
                map.SetPosition(start.Lon * w + end.Lon * (1 - w), start.Lat * w + end.Lat * (1 - w));
                if (t > 0) yield return null;
            }
            map.SetPosition(end.Lon, end.Lat);
            if (toZoom >= 1) map.floatZoom = toZoom;
        }
        finally
        {
            if (map.IsAlive())
            {
                map.allowUserControl = true;
                map.UpdateCorners();
            }
            Busy = false;
        }
    }

    /// <summary>Glides to the centre that fits the points, at the fitting zoom less <paramref name="MinusZoomLvls"/>.</summary>
    public void GetCenterPointAndZoom(IReadOnlyList<GeoPoint> points, float secs, int MinusZoomLvls)
    {
        if (!map.IsAlive() || map.GetCenterPointAndZoom(points) is not { } fit) return;
        MoveTo([(float)fit.Center.Lat, (float)fit.Center.Lon], Math.Max(1, fit.Zoom - MinusZoomLvls), secs);
    }

    public void GoToCenterPointAndZoom(IReadOnlyList<GeoPoint> points, int MinusZoomLvls)
    {
        if (!map.IsAlive() || map.GetCenterPointAndZoom(points) is not { } fit) return;
        map.SetPositionAndZoom(fit.Center.Lon, fit.Center.Lat, Math.Max(1, fit.Zoom - MinusZoomLvls));
    }

    // ---- screen ----

    public void OnEnterMapUI()
    {
        if (MapCam.IsAlive()) MapCam.enabled = true;
        if (map.IsAlive())
        {
            map.redrawLocked = false;
            map.allowUserControl = true;
        }
        targPOI = null;
        targdist = 0;
        if (holdingtarget) StartRoutine(WaitToCheckLocationAgain());
        MapUI.CheckUIMap();
    }

    public void OnLeaveMapUI()
    {
        if (MapCam.IsAlive()) MapCam.enabled = false;
        if (map.IsAlive())
        {
            map.redrawLocked = true;
            map.allowUserControl = false;
        }
    }

    public void ClearAllUIPops() => ClearUIPopsExternal?.Invoke();

    /// <summary>Reports an on-location visit of the record to the usage reporter.</summary>
    public void RecordLocationLockedVisit(int recordid, string? templatetype)
    {
        if ((AppPlatform.Current.Feature<IOnLocationVisits>() ?? SceneObject.FindObjectOfType<IOnLocationVisits>()) is { } reporter) reporter.SetOnLocation(recordid, templatetype ?? "");
    }

    /// <summary>Opening a trail: whether this trail record is one of the live trails.</summary>
    public bool IsLive(int recordId, string? entryName) =>
        LiveTrails.Exists(t => t.trail.IsAlive() && t.trail.ID == recordId && string.Equals(t.trail.EntryName, entryName, StringComparison.Ordinal));
}
