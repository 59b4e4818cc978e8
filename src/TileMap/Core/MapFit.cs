namespace Tarnwick.TileMap;

/// <summary>The centre and zoom that show a set of points on a map of a given size.</summary>
public static class MapFit
{
    /// <summary>
    /// Centre of the points' box (in the projection, taking the short way across the antimeridian)
    /// and the largest whole zoom at which the box fits inside <paramref name="width"/>×<paramref name="height"/>
    /// less <paramref name="padding"/> pixels each side; within 1..20. Null for no points.
    /// </summary>
    public static (GeoPoint Center, int Zoom)? Fit(IReadOnlyList<GeoPoint> points, int width, int height, int padding = 0)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count == 0) return null;
        var xs = new double[points.Count];
        double minY = double.MaxValue, maxY = double.MinValue;
        for (var i = 0; i < points.Count; i++)
        {
            var (x, y) = WebMercator.ToUnit(WebMercator.WrapLongitude(points[i].Lon), points[i].Lat);
            xs[i] = x;
            minY = Math.Min(minY, y);
            maxY = Math.Max(maxY, y);
        }
        // The narrowest span of longitudes lies opposite the widest gap between neighbours.
        Array.Sort(xs);
        var gap = xs[0] + 1 - xs[^1];
        var start = xs[0];
        for (var i = 1; i < xs.Length; i++)
        {
            if (xs[i] - xs[i - 1] > gap)
            {
                gap = xs[i] - xs[i - 1];
                start = xs[i];
            }
        }
        var spanX = 1 - gap;
        var cx = start + spanX / 2;
        if (cx >= 1) cx -= 1;
        var spanY = maxY - minY;
        var w = Math.Max(1, width - 2 * padding);
        var h = Math.Max(1, height - 2 * padding);
        var zoom = (int)MapViewport.HardMaxZoom;
        if (spanX > 0 || spanY > 0)
        {
            var fitX = spanX > 0 ? Math.Log2(w / (spanX * WebMercator.TileSize)) : double.MaxValue;
            var fitY = spanY > 0 ? Math.Log2(h / (spanY * WebMercator.TileSize)) : double.MaxValue;
            zoom = (int)Math.Clamp(Math.Floor(Math.Min(fitX, fitY)), MapViewport.HardMinZoom, MapViewport.HardMaxZoom);
        }
        var (lon, lat) = WebMercator.FromUnit(cx, (minY + maxY) / 2);
        return (new GeoPoint(WebMercator.WrapLongitude(lon), lat), zoom);
    }
}
