using Tarnwick.Engine;

namespace Tarnwick.TileMap;

/// <summary>
/// A line drawn over the tiles through a list of points, in a colour and a width in pixels.
/// Lines are not hit by clicks. Lines with a fixed draw order are drawn by that order, after
/// those without one, which keep the order they were added in.
/// </summary>
public sealed class MapLine
{
    GeoPoint[] points;
    Color colorV;
    float widthV;
    bool visibleV = true;

    public MapLine(IEnumerable<GeoPoint> points, Color color, float width = 4, int? drawOrder = null)
    {
        ArgumentNullException.ThrowIfNull(points);
        this.points = [.. points];
        colorV = color;
        widthV = width;
        DrawOrder = drawOrder;
        RecomputeBounds();
    }

    internal MapView? Map { get; set; }
    internal int Serial { get; set; }
    internal int PointsVersion { get; private set; }

    /// <summary>The points in projection units (0..1), worked out once per change of points.</summary>
    internal double[] Units
    {
        get
        {
            if (unitsVersion == PointsVersion && units is not null) return units;
            units = new double[points.Length * 2];
            for (var i = 0; i < points.Length; i++)
                (units[2 * i], units[2 * i + 1]) = WebMercator.ToUnit(points[i].Lon, points[i].Lat);
            unitsVersion = PointsVersion;
            return units;
        }
    }

    double[]? units;
    int unitsVersion = -1;

    public IReadOnlyList<GeoPoint> Points => points;
    public int? DrawOrder { get; }

    /// <summary>Smallest and largest longitude and latitude of the points.</summary>
    public GeoRange Bounds { get; private set; }

    public bool HitTest => false;

    public void SetPoints(IEnumerable<GeoPoint> newPoints)
    {
        ArgumentNullException.ThrowIfNull(newPoints);
        points = [.. newPoints];
        PointsVersion++;
        RecomputeBounds();
        Map?.MarkDirty();
    }

    public Color color
    {
        get => colorV;
        set { colorV = value; Map?.MarkDirty(); }
    }

    public float width
    {
        get => widthV;
        set { widthV = value; Map?.MarkDirty(); }
    }

    public bool visible
    {
        get => visibleV;
        set
        {
            if (visibleV == value) return;
            visibleV = value;
            Map?.MarkDirty();
        }
    }

    void RecomputeBounds()
    {
        if (points.Length == 0)
        {
            Bounds = default;
            return;
        }
        double minLat = double.MaxValue, minLon = double.MaxValue, maxLat = double.MinValue, maxLon = double.MinValue;
        foreach (var p in points)
        {
            minLat = Math.Min(minLat, p.Lat);
            maxLat = Math.Max(maxLat, p.Lat);
            minLon = Math.Min(minLon, p.Lon);
            maxLon = Math.Max(maxLon, p.Lon);
        }
        Bounds = new GeoRange(minLat, minLon, maxLat, maxLon);
    }
}
