using System.Collections;
using System.Xml;
using System.Xml.Serialization;
using Tarnwick.Engine;
using Tarnwick.TileMap;

namespace Tarnwick.Appframework;

/// <summary>
/// A trail's route from a route file shipped with the map screen: one line per section, built over
/// several frames, then only shown or hidden (by its object's activation and by its key toggle).
/// </summary>
public class PresetRouteLine : Component
{
    public const int PointsPerPause = 800;

    [Serializable]
    public class Section
    {
        public string? Title;
        public float Distance;
        public RoutePoint[]? Points;
    }

    /// <summary>A point of a route file: with <see cref="ReverseLongLat"/> x is the latitude.</summary>
    [Serializable]
    [XmlType("Vector2")]
    public struct RoutePoint
    {
        public float x;
        public float y;

        public RoutePoint(float x, float y)
        {
            this.x = x;
            this.y = y;
        }
    }

    public Color RouteColor = new(0, 1, 0, 1);
    public float lineWidth = 4;
    public int RouteQueueOffset = -20;
    [NonSerialized] public List<MapLine>? RouteLines;
    public bool ReverseLongLat = true;
    public bool OverridePathsResEditor, ResOverride;
    [NonSerialized] public bool Filtered;
    /// <summary>The route file's text.</summary>
    public string? RouteSource;
    public bool SetOnAwake;
    [NonSerialized] public bool gotdisabled;
    [NonSerialized] public List<Section> Sections = new();
    /// <summary>The map drawn on; the map manager's when unset.</summary>
    public MapView? map;

    static readonly XmlSerializer Serializer = new(typeof(Section[]));
    static readonly XmlReaderSettings SafeXml = new() { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };

    MapView? drawnOn;

    MapView? Map => map.IsAlive() ? map : MapManager.instance?.map;

    protected override void Start()
    {
        if (SetOnAwake && RouteLines is null) StartRoutine(CreatePaths());
    }

    /// <summary>Reads a route file: its sections, or null with the reason logged.</summary>
    public static Section[]? Parse(string? xml)
    {
        if (string.IsNullOrWhiteSpace(xml)) return null;
        try
        {
            using var reader = XmlReader.Create(new StringReader(xml), SafeXml);
            return Serializer.Deserialize(reader) as Section[];
        }
        catch (Exception e) when (e is InvalidOperationException or XmlException)
        {
            Log.Error("Route file could not be read: " + (e.InnerException?.Message ?? e.Message));
            return null;
        }
    }

    public IEnumerator CreatePaths()
    {
        Sections = [.. Parse(RouteSource) ?? []];
        // a second build replaces the first lines instead of leaving them on the map
        if (RouteLines is not null)
        {
            foreach (var line in RouteLines) drawnOn?.RemoveLine(line);
        }
        RouteLines = new();
        var lines = RouteLines;
        foreach (var section in Sections)
        {
            var points = new List<GeoPoint>(section.Points?.Length ?? 0);
            var sincePause = 0;
            foreach (var p in section.Points ?? [])
            {
                points.Add(ReverseLongLat ? new GeoPoint(p.y, p.x) : new GeoPoint(p.x, p.y));
                if (++sincePause > PointsPerPause)
                {
                    sincePause = 0;
                    yield return null;
                }
            }
            yield return null;
            if (!ReferenceEquals(lines, RouteLines)) yield break;
            var made = new MapLine(points, RouteColor, lineWidth) { visible = !Filtered && !gotdisabled && sceneObject.activeInHierarchy };
            drawnOn = Map;
            drawnOn?.AddLine(made);
            lines.Add(made);
        }
    }

    public void ToggleVisability(bool status)
    {
        Filtered = !status;
        foreach (var line in RouteLines ?? []) line.visible = status && !gotdisabled;
    }

    protected override void OnDisable()
    {
        if (Filtered || RouteLines is not { Count: > 0 } lines) return;
        foreach (var line in lines) line.visible = false;
        gotdisabled = true;
    }

    protected override void OnEnable()
    {
        if (gotdisabled && !Filtered)
        {
            foreach (var line in RouteLines ?? []) line.visible = true;
        }
        gotdisabled = false;
    }

    protected override void OnDestroy()
    {
        foreach (var line in RouteLines ?? []) drawnOn?.RemoveLine(line);
    }
}
