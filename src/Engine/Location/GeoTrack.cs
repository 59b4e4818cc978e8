namespace Tarnwick.Engine;

/// <summary>A recorded track in time order, read back at any moment with straight lines between points.</summary>
public sealed class GeoTrack
{
    /// <summary>Pace given to a track that carries no times: an easy walk.</summary>
    public const double WalkingMetresPerSecond = 1.4;

    readonly TrackPoint[] points;

    public GeoTrack(IEnumerable<TrackPoint> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        this.points = points.ToArray();
        if (this.points.Length == 0) throw new FormatException("The track has no points.");
        for (var i = 1; i < this.points.Length; i++)
            if (this.points[i].Seconds < this.points[i - 1].Seconds) throw new FormatException("The track's times go backwards.");
    }

    public IReadOnlyList<TrackPoint> Points => points;
    public double Duration => points[^1].Seconds - points[0].Seconds;

    /// <summary>A track from positions alone, timed as a walk at <see cref="WalkingMetresPerSecond"/>.</summary>
    public static GeoTrack Walked(IEnumerable<(double Latitude, double Longitude, double Altitude)> positions)
    {
        var list = new List<TrackPoint>();
        var t = 0.0;
        foreach (var p in positions)
        {
            if (list.Count > 0)
            {
                var prev = list[^1];
                t += GeoMath.DistanceMetres(prev.Latitude, prev.Longitude, p.Latitude, p.Longitude) / WalkingMetresPerSecond;
            }
            list.Add(new TrackPoint(t, p.Latitude, p.Longitude, p.Altitude));
        }
        return new GeoTrack(list);
    }

    /// <summary>
    /// Where the track is <paramref name="seconds"/> after its start; null where the receiver had no
    /// fix. Before the start it is at the first point, after the end at the last.
    /// </summary>
    public TrackPoint? At(double seconds)
    {
        var t = points[0].Seconds + seconds;
        if (t <= points[0].Seconds) return Fix(points[0]);
        if (t >= points[^1].Seconds) return Fix(points[^1]);
        // first point after t
        int lo = 0, hi = points.Length - 1;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (points[mid].Seconds > t) hi = mid;
            else lo = mid + 1;
        }
        var a = points[hi - 1];
        var b = points[hi];
        if (!a.HasFix) return null;
        // a lost fix begins at the next point: up to it, the track is still where a left it
        if (!b.HasFix) return a with { Seconds = t - points[0].Seconds };
        var span = b.Seconds - a.Seconds;
        var f = span <= 0 ? 1 : (t - a.Seconds) / span;
        return new TrackPoint(t - points[0].Seconds,
            a.Latitude + (b.Latitude - a.Latitude) * f,
            a.Longitude + (b.Longitude - a.Longitude) * f,
            a.Altitude + (b.Altitude - a.Altitude) * f);
    }

    static TrackPoint? Fix(TrackPoint p) => p.HasFix ? p : null;
}
