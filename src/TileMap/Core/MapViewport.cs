using System.Numerics;

namespace Tarnwick.TileMap;

/// <summary>
/// What part of the world a map of <see cref="Width"/>×<see cref="Height"/> pixels shows: its centre
/// and a fractional zoom, kept inside the zoom range (never beyond 1..20) and the position range.
/// Converts between longitude/latitude and the map's own pixels (origin top-left, y down). Raises
/// <see cref="ZoomChanged"/> and <see cref="PositionChanged"/> on every change, whoever made it.
/// Knows nothing of drawing or windows.
/// </summary>
public sealed class MapViewport
{
    public const double HardMinZoom = 1;
    public const double HardMaxZoom = 20;

    double zoom = 14, minZoom = HardMinZoom, maxZoom = HardMaxZoom;
    GeoPoint center;
    GeoRange? positionRange;

    public MapViewport(int width = 256, int height = 256) => SetSize(width, height);

    public int Width { get; private set; }
    public int Height { get; private set; }

    public event Action? ZoomChanged;
    public event Action? PositionChanged;

    public double Zoom
    {
        get => zoom;
        set
        {
            var z = Math.Clamp(double.IsFinite(value) ? value : zoom, minZoom, maxZoom);
            if (z == zoom) return;
            zoom = z;
            ZoomChanged?.Invoke();
        }
    }

    /// <summary>The integer level whose tiles are drawn (scaled) at the current zoom.</summary>
    public int TileZoom => (int)Math.Floor(zoom + 1e-9);

    public double MinZoom => minZoom;
    public double MaxZoom => maxZoom;

    /// <summary>Limits the zoom; both ends are held within 1..20 and put in order.</summary>
    public void SetZoomRange(double min, double max)
    {
        min = Math.Clamp(double.IsFinite(min) ? min : HardMinZoom, HardMinZoom, HardMaxZoom);
        max = Math.Clamp(double.IsFinite(max) ? max : HardMaxZoom, HardMinZoom, HardMaxZoom);
        if (min > max) (min, max) = (max, min);
        minZoom = min;
        maxZoom = max;
        Zoom = zoom;
    }

    public GeoPoint Center
    {
        get => center;
        set
        {
            var p = new GeoPoint(WebMercator.WrapLongitude(value.Lon), WebMercator.ClampLatitude(value.Lat));
            if (positionRange is { } r) p = r.Clamp(p);
            if (p == center) return;
            center = p;
            PositionChanged?.Invoke();
        }
    }

    /// <summary>The area the centre is kept in; null lets it go anywhere.</summary>
    public GeoRange? PositionRange
    {
        get => positionRange;
        set
        {
            positionRange = value;
            Center = center;
        }
    }

    public void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    double WorldSize => WebMercator.WorldSize(zoom);

    /// <summary>The map's pixel of a point. Longitudes take the copy of the world nearest the centre.</summary>
    public Vector2 ToPixel(double lon, double lat)
    {
        var (x, y) = ToPixelD(lon, lat);
        return new Vector2((float)x, (float)y);
    }

    internal (double X, double Y) ToPixelD(double lon, double lat)
    {
        var size = WorldSize;
        var (cx, cy) = WebMercator.ToUnit(center.Lon, center.Lat);
        var (px, py) = WebMercator.ToUnit(lon, lat);
        var dx = px - cx;
        dx -= Math.Round(dx); // across the antimeridian the short way
        return (Width / 2.0 + dx * size, Height / 2.0 + (py - cy) * size);
    }

    /// <summary>The point under a map pixel; longitudes come back wrapped into −180..180.</summary>
    public GeoPoint ToGeo(double x, double y)
    {
        var size = WorldSize;
        var (cx, cy) = WebMercator.ToUnit(center.Lon, center.Lat);
        var (lon, lat) = WebMercator.FromUnit(cx + (x - Width / 2.0) / size, cy + (y - Height / 2.0) / size);
        return new GeoPoint(WebMercator.WrapLongitude(lon), lat);
    }

    public GeoPoint ToGeo(Vector2 pixel) => ToGeo(pixel.X, pixel.Y);

    public GeoPoint TopLeft => ToGeo(0, 0);
    public GeoPoint BottomRight => ToGeo(Width, Height);

    /// <summary>Moves the map by a pixel offset: a drag of (dx, dy) moves what is under the pointer with it.</summary>
    public void PanPixels(double dx, double dy)
    {
        if (dx == 0 && dy == 0) return;
        Center = ToGeo(Width / 2.0 - dx, Height / 2.0 - dy);
    }

    /// <summary>Zooms so that the point under <paramref name="pixel"/> stays under it.</summary>
    public void ZoomAbout(Vector2 pixel, double newZoom)
    {
        var anchor = ToGeo(pixel);
        Zoom = newZoom;
        var (x, y) = ToPixelD(anchor.Lon, anchor.Lat);
        PanPixels(pixel.X - x, pixel.Y - y);
    }

    /// <summary>Tiles of <see cref="TileZoom"/> that cover the map, with where each is drawn (pixels, scaled for a fractional zoom).</summary>
    public void VisibleTiles(List<(TileId Tile, double X, double Y, double Size)> into, int margin = 0)
    {
        into.Clear();
        var z = TileZoom;
        var n = 1 << z;
        var tileSize = WebMercator.TileSize * Math.Pow(2, zoom - z);
        var (cx, cy) = WebMercator.ToUnit(center.Lon, center.Lat);
        var left = cx * n * tileSize - Width / 2.0;   // world pixels of the map's left edge
        var top = cy * n * tileSize - Height / 2.0;
        var x0 = (int)Math.Floor(left / tileSize) - margin;
        var x1 = (int)Math.Floor((left + Width) / tileSize) + margin;
        var y0 = Math.Max(0, (int)Math.Floor(top / tileSize) - margin);
        var y1 = Math.Min(n - 1, (int)Math.Floor((top + Height) / tileSize) + margin);
        // The world repeats east and west; a row holds each column at most once.
        if (x1 - x0 + 1 > n) x1 = x0 + n - 1;
        for (var ty = y0; ty <= y1; ty++)
            for (var tx = x0; tx <= x1; tx++)
            {
                var wrapped = ((tx % n) + n) % n;
                into.Add((new TileId(z, wrapped, ty), tx * tileSize - left, ty * tileSize - top, tileSize));
            }
    }
}
