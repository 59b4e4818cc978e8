namespace Tarnwick.TileMap;

/// <summary>
/// The spherical Web Mercator projection in "world pixels": at zoom z the world is a square of
/// 256·2^z pixels, origin at 180° W and the northern latitude limit, y down. Fractional zooms scale it.
/// </summary>
public static class WebMercator
{
    public const int TileSize = 256;

    /// <summary>Where the projection's square ends; latitudes beyond are clamped to it.</summary>
    public const double MaxLatitude = 85.05112877980659;

    public const double EarthRadiusKm = 6371.0088;

    public static double WorldSize(double zoom) => TileSize * Math.Pow(2, zoom);

    public static double ClampLatitude(double lat) => double.IsNaN(lat) ? 0 : Math.Clamp(lat, -MaxLatitude, MaxLatitude);

    /// <summary>Into −180 ≤ lon &lt; 180.</summary>
    public static double WrapLongitude(double lon)
    {
        if (double.IsNaN(lon) || double.IsInfinity(lon)) return 0;
        if (lon >= -180 && lon < 180) return lon;
        var w = (lon + 180) % 360;
        if (w < 0) w += 360;
        return w - 180;
    }

    /// <summary>Longitude and latitude as fractions 0..1 of the world square.</summary>
    public static (double X, double Y) ToUnit(double lon, double lat)
    {
        var x = (lon + 180) / 360;
        var s = Math.Sin(ClampLatitude(lat) * Math.PI / 180);
        var y = 0.5 - Math.Log((1 + s) / (1 - s)) / (4 * Math.PI);
        return (x, Math.Clamp(y, 0, 1));
    }

    public static (double Lon, double Lat) FromUnit(double x, double y)
    {
        var lon = x * 360 - 180;
        var n = Math.PI - 2 * Math.PI * Math.Clamp(y, 0, 1);
        var lat = 180 / Math.PI * Math.Atan(Math.Sinh(n));
        return (lon, lat);
    }

    public static (double X, double Y) ToWorldPixel(double lon, double lat, double zoom)
    {
        var (x, y) = ToUnit(lon, lat);
        var size = WorldSize(zoom);
        return (x * size, y * size);
    }

    public static (double Lon, double Lat) FromWorldPixel(double x, double y, double zoom)
    {
        var size = WorldSize(zoom);
        return FromUnit(x / size, y / size);
    }

    /// <summary>The tile at an integer zoom that holds the point; longitudes wrap, latitudes clamp.</summary>
    public static TileId TileAt(double lon, double lat, int zoom)
    {
        var (x, y) = ToUnit(WrapLongitude(lon), lat);
        var n = 1 << zoom;
        return new TileId(zoom, Math.Clamp((int)Math.Floor(x * n), 0, n - 1), Math.Clamp((int)Math.Floor(y * n), 0, n - 1));
    }

    /// <summary>Longitude and latitude of a tile's north-west corner.</summary>
    public static (double Lon, double Lat) TileCorner(int x, int y, int zoom)
    {
        var n = (double)(1 << zoom);
        return FromUnit(x / n, y / n);
    }

    /// <summary>Great-circle distance in kilometres (haversine).</summary>
    public static double DistanceKm(double lon1, double lat1, double lon2, double lat2)
    {
        const double r = Math.PI / 180;
        var dLat = (lat2 - lat1) * r;
        var dLon = (lon2 - lon1) * r;
        var a = Math.Sin(dLat / 2) * Math.Sin(dLat / 2) + Math.Cos(lat1 * r) * Math.Cos(lat2 * r) * Math.Sin(dLon / 2) * Math.Sin(dLon / 2);
        return 2 * EarthRadiusKm * Math.Asin(Math.Min(1, Math.Sqrt(a)));
    }
}
