using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.TileMap;

/// <summary>
/// A slippy tile map drawn into a <see cref="DrawingTexture"/> shown on a raw image: tiles of the
/// selected map type (the floor level scaled for a fractional zoom, a placeholder where a tile is
/// missing), lines, then markers. It redraws only when something changed. Set the scene fields,
/// then use the operations; all of it runs on the main thread.
/// </summary>
public sealed partial class MapView : Component
{
    /// <summary>The raw image that shows the map; the map's texture follows its size unless <see cref="textureWidth"/> is set.</summary>
    public RawImage? targetImage;
    public int textureWidth, textureHeight;
    public string mapTypeId = "virtualearth.road";
    public MapTypeCatalog? catalog;
    /// <summary>Marker pixels per unit of a marker's scale.</summary>
    public float markerPixelsPerUnit = 2;
    public Color backgroundColor = new(0.87f, 0.87f, 0.85f);
    public Color placeholderColor = new(0.82f, 0.82f, 0.8f);
    public Color placeholderLineColor = new(0.74f, 0.74f, 0.72f);
    /// <summary>The tile store; made over the cache folder when not given before the map wakes.</summary>
    public TileSource? tiles;

    public readonly UIEvent onZoomChanged = new();
    public readonly UIEvent onPositionChanged = new();
    /// <summary>Raised after the texture was drawn again.</summary>
    public readonly UIEvent onRedrawn = new();

    readonly MapViewport viewport = new();
    readonly MapGestures gestures = new();
    readonly List<MapMarker> markers = new();
    readonly List<MapLine> lines = new();
    readonly List<(TileId Tile, double X, double Y, double Size)> tileScratch = new();
    DrawingTexture? texture;
    MapType? mapType;
    string sourceKey = "";
    bool dirty = true, allowUserControlV = true, redrawLockedV, ownsTiles;
    int serial;
    long lookHash;

    public MapViewport Viewport => viewport;
    public MapGestures Gestures => gestures;
    public MapInputSources InputSources { get; } = new();
    public DrawingTexture? Texture => texture;
    public MapType? MapType => mapType;
    public IReadOnlyList<MapMarker> Markers => markers;
    public IReadOnlyList<MapLine> Lines => lines;

    /// <summary>How many times the texture was drawn.</summary>
    public int Redraws { get; private set; }

    /// <summary>Tiles of the last drawing that were not there yet (placeholders or a coarser level).</summary>
    public int MissingTiles { get; private set; }

    protected override void Awake()
    {
        catalog ??= new MapTypeCatalog();
        if (tiles is null)
        {
            tiles = new TileSource(new MemoryTileCache(), DiskTileCache.InCacheFolder());
            ownsTiles = true;
        }
        tiles.TileArrived += OnTileArrived;
        viewport.ZoomChanged += OnZoomChanged;
        viewport.PositionChanged += OnPositionChanged;
        gestures.Clicked += OnClicked;
        UseDefaultInput();
        if (mapType is null) SetMapType(mapTypeId);
    }

    protected override void OnDestroy()
    {
        if (tiles is not null)
        {
            tiles.TileArrived -= OnTileArrived;
            if (ownsTiles) tiles.Dispose();
        }
        foreach (var m in markers.ToArray()) m.Dispose();
        markers.Clear();
    }

    // ---- map type ----

    /// <summary>Selects a map type by "provider.type"; an unknown identifier is logged and changes nothing.</summary>
    public bool SetMapType(string id)
    {
        catalog ??= new MapTypeCatalog();
        if (catalog.Find(id) is not { } t)
        {
            Log.Error($"Unknown map type '{id}'; the map keeps {(mapType?.Id ?? "no type")}");
            return false;
        }
        mapType = t;
        mapTypeId = t.Id;
        sourceKey = t.CacheKey();
        gestures.Cancel();
        MarkDirty();
        return true;
    }

    // ---- zoom and position ----

    public double floatZoom
    {
        get => viewport.Zoom;
        set => viewport.Zoom = value;
    }

    /// <summary>The whole zoom level (rounded down); setting it sets the zoom exactly.</summary>
    public int zoom
    {
        get => viewport.TileZoom;
        set => viewport.Zoom = value;
    }

    public GeoPoint position
    {
        get => viewport.Center;
        set => viewport.Center = value;
    }

    public void SetPosition(double lon, double lat) => viewport.Center = new GeoPoint(lon, lat);

    public void SetPositionAndZoom(double lon, double lat, double z)
    {
        viewport.Zoom = z;
        viewport.Center = new GeoPoint(lon, lat);
    }

    /// <summary>Zoom range, held within 1..20.</summary>
    public void SetZoomRange(double min, double max) => viewport.SetZoomRange(min, max);

    /// <summary>Keeps the map's centre inside the area.</summary>
    public void SetPositionRange(double minLat, double minLon, double maxLat, double maxLon) =>
        viewport.PositionRange = new GeoRange(minLat, minLon, maxLat, maxLon);

    public void ClearPositionRange() => viewport.PositionRange = null;

    public GeoPoint topLeftPosition { get; private set; }
    public GeoPoint bottomRightPosition { get; private set; }

    /// <summary>Reads the corners of what the map shows now into <see cref="topLeftPosition"/> and <see cref="bottomRightPosition"/>.</summary>
    public void UpdateCorners()
    {
        FollowImageSize();
        topLeftPosition = viewport.TopLeft;
        bottomRightPosition = viewport.BottomRight;
    }

    /// <summary>The centre and whole zoom that show every point on this map, or null for none.</summary>
    public (GeoPoint Center, int Zoom)? GetCenterPointAndZoom(IReadOnlyList<GeoPoint> points, int padding = 16)
    {
        FollowImageSize();
        return MapFit.Fit(points, viewport.Width, viewport.Height, padding);
    }

    /// <summary>The map's location plug-in (device position for the map), made on the map's object on first use.</summary>
    public LocationPlugin locationService => GetComponent<LocationPlugin>() ?? sceneObject.AddComponent<LocationPlugin>();

    // ---- user control and redraw ----

    public bool allowUserControl
    {
        get => allowUserControlV;
        set
        {
            allowUserControlV = value;
            if (!value) gestures.Cancel();
        }
    }

    /// <summary>While set, the texture keeps its last drawing (the map is off screen).</summary>
    public bool redrawLocked
    {
        get => redrawLockedV;
        set => redrawLockedV = value;
    }

    public void MarkDirty() => dirty = true;

    // ---- conversions ----

    public Vector2 ToTexturePixel(double lon, double lat)
    {
        FollowImageSize();
        return viewport.ToPixel(lon, lat);
    }

    public GeoPoint FromTexturePixel(Vector2 pixel)
    {
        FollowImageSize();
        return viewport.ToGeo(pixel);
    }

    /// <summary>Window pixel of a point, through the raw image; null without one.</summary>
    public Vector2? ToScreen(double lon, double lat)
    {
        if (ImageRect() is not { } r) return null;
        var p = ToTexturePixel(lon, lat);
        return new Vector2(r.xMin + p.X / viewport.Width * r.width, r.yMin + p.Y / viewport.Height * r.height);
    }

    /// <summary>
    /// A window pixel where a tap reaches this marker: the middle of its picture, or the nearest
    /// spot of it that no marker drawn over it covers; null without the raw image or when it is covered whole.
    /// </summary>
    public Vector2? MarkerScreenPoint(MapMarker marker)
    {
        ArgumentNullException.ThrowIfNull(marker);
        if (ImageRect() is not { } r || viewport.Width <= 0 || viewport.Height <= 0) return null;
        FollowImageSize();
        var (tex, _, pivot, _) = marker.Look();
        var rect = MarkerRect(marker, tex, pivot);
        const int Steps = 4;
        Vector2? best = null;
        var bestDistance = float.MaxValue;
        for (var i = 0; i <= Steps; i++)
            for (var j = 0; j <= Steps; j++)
            {
                var p = new Vector2(rect.xMin + rect.width * (0.1f + 0.8f * i / Steps), rect.yMin + rect.height * (0.1f + 0.8f * j / Steps));
                if (!ReferenceEquals(MarkerAt(p), marker)) continue;
                var d = Vector2.DistanceSquared(p, rect.center);
                if (d >= bestDistance) continue;
                bestDistance = d;
                best = p;
            }
        return best is { } at ? new Vector2(r.xMin + at.X / viewport.Width * r.width, r.yMin + at.Y / viewport.Height * r.height) : null;
    }

    /// <summary>The point under a window pixel, through the raw image; null without one.</summary>
    public GeoPoint? FromScreen(Vector2 window) => ScreenToTexture(window) is { } p ? FromTexturePixel(p) : null;

    public Vector2? ScreenToTexture(Vector2 window)
    {
        if (ImageRect() is not { } r || r.width <= 0 || r.height <= 0) return null;
        FollowImageSize();
        return new Vector2((window.X - r.xMin) / r.width * viewport.Width, (window.Y - r.yMin) / r.height * viewport.Height);
    }

    readonly Vector3[] corners = new Vector3[4];

    Rect? ImageRect()
    {
        if (targetImage is null || !targetImage.IsAlive() || targetImage.rectTransform is not { } rt) return null;
        rt.GetWorldCorners(corners);
        return Rect.MinMax(corners[1].X, corners[1].Y, corners[3].X, corners[3].Y);
    }

    void FollowImageSize()
    {
        int w = textureWidth, h = textureHeight;
        if ((w <= 0 || h <= 0) && ImageRect() is { } r)
        {
            w = Math.Max(1, (int)MathF.Round(r.width));
            h = Math.Max(1, (int)MathF.Round(r.height));
        }
        if (w <= 0 || h <= 0) (w, h) = (viewport.Width, viewport.Height);
        if (w == viewport.Width && h == viewport.Height) return;
        viewport.SetSize(w, h);
        MarkDirty();
    }

    // ---- markers and lines ----

    /// <summary>A marker made by copying <paramref name="template"/> under the map's object.</summary>
    public MapMarker CreateMarker(double lon, double lat, SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        var copy = SceneObject.Instantiate(template, transform);
        copy.SetActive(true);
        // The map draws the marker; a renderer on the copy would draw it a second time in the 3D scene.
        foreach (var r in copy.GetComponentsInChildren<MeshRenderer>(true)) r.enabled = false;
        var m = new MapMarker(this, copy, new GeoPoint(lon, lat), ++serial);
        markers.Add(m);
        MarkDirty();
        return m;
    }

    internal void Detach(MapMarker m)
    {
        if (markers.Remove(m)) MarkDirty();
    }

    public void RemoveMarker(MapMarker m, bool dispose = true)
    {
        ArgumentNullException.ThrowIfNull(m);
        if (dispose) m.Dispose();
        else m.Remove();
    }

    public void RemoveAllMarkers()
    {
        foreach (var m in markers.ToArray()) m.Dispose();
    }

    public MapLine AddLine(MapLine line)
    {
        ArgumentNullException.ThrowIfNull(line);
        if (line.Map == this) return line;
        line.Map?.RemoveLine(line);
        line.Map = this;
        line.Serial = ++serial;
        lines.Add(line);
        MarkDirty();
        return line;
    }

    public MapLine AddLine(IEnumerable<GeoPoint> points, Color color, float width = 4, int? drawOrder = null) =>
        AddLine(new MapLine(points, color, width, drawOrder));

    public void RemoveLine(MapLine line)
    {
        ArgumentNullException.ThrowIfNull(line);
        if (!lines.Remove(line)) return;
        line.Map = null;
        MarkDirty();
    }

    /// <summary>The top-most shown marker under a texture pixel, or null.</summary>
    public MapMarker? MarkerAt(Vector2 pixel)
    {
        FollowImageSize();
        MapMarker? best = null;
        (int Order, int Serial) bestKey = default;
        foreach (var m in markers)
        {
            if (!m.IsShown) continue;
            var (tex, _, pivot, order) = m.Look();
            if (!MarkerRect(m, tex, pivot).Contains(pixel)) continue;
            if (best is null || (order, m.Serial).CompareTo(bestKey) > 0)
            {
                best = m;
                bestKey = (order, m.Serial);
            }
        }
        return best;
    }

    Rect MarkerRect(MapMarker m, Texture? tex, Vector2 pivot)
    {
        var p = viewport.ToPixel(m.Position.Lon, m.Position.Lat);
        var w = Math.Abs(m.scale) * markerPixelsPerUnit;
        var h = tex is { width: > 0 } ? w * tex.height / tex.width : w;
        return new Rect(p.X - pivot.X * w, p.Y - pivot.Y * h, w, h);
    }
}
