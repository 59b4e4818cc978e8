namespace Tarnwick.Engine;

/// <summary>Distances and offsets on a spherical Earth, good to well under a metre at walking scale.</summary>
public static class GeoMath
{
    public const double EarthRadiusMetres = 6_371_000;
    const double ToRadians = Math.PI / 180;

    /// <summary>Great-circle distance in metres.</summary>
    public static double DistanceMetres(double lat1, double lon1, double lat2, double lon2)
    {
        var dLat = (lat2 - lat1) * ToRadians;
        var dLon = (lon2 - lon1) * ToRadians;
        var a = Math.Sin(dLat / 2) * Math.Sin(dLat / 2)
            + Math.Cos(lat1 * ToRadians) * Math.Cos(lat2 * ToRadians) * Math.Sin(dLon / 2) * Math.Sin(dLon / 2);
        // rounding can push a just past 1 for nearly opposite points
        return 2 * EarthRadiusMetres * Math.Asin(Math.Sqrt(Math.Clamp(a, 0, 1)));
    }

    /// <summary>The point <paramref name="north"/> and <paramref name="east"/> metres away (negative for south and west).</summary>
    public static (double Latitude, double Longitude) Offset(double latitude, double longitude, double north, double east)
    {
        var lat = latitude + north / EarthRadiusMetres / ToRadians;
        var cos = Math.Cos(latitude * ToRadians);
        var lon = longitude + (Math.Abs(cos) < 1e-12 ? 0 : east / (EarthRadiusMetres * cos) / ToRadians);
        lat = Math.Clamp(lat, -90, 90);
        lon = ((lon + 540) % 360) - 180;
        return (lat, lon);
    }
}
