namespace Tarnwick.TileMap;

/// <summary>An area the map's centre is kept inside: minimum and maximum latitude and longitude.</summary>
public readonly record struct GeoRange(double MinLat, double MinLon, double MaxLat, double MaxLon)
{
    public GeoPoint Clamp(GeoPoint p) => new(
        MinLon <= MaxLon ? Math.Clamp(p.Lon, MinLon, MaxLon) : p.Lon,
        MinLat <= MaxLat ? Math.Clamp(p.Lat, MinLat, MaxLat) : p.Lat);

    public bool Contains(GeoPoint p) => p.Lat >= MinLat && p.Lat <= MaxLat && p.Lon >= MinLon && p.Lon <= MaxLon;
}
