namespace Tarnwick.Engine;

/// <summary>
/// Plays a recorded track back on the engine clock from the moment it is started, at
/// <see cref="Speed"/> times its own pace, once or round and round. Where the track has no fix the
/// service is initialising; after the end of a single play it stays at the last point.
/// </summary>
public sealed class TrackReplaySource : ILocationSource
{
    readonly GeoTrack track;
    double startedAt;
    DateTime startedUtc;

    public TrackReplaySource(GeoTrack track, string description, double speed = 1, bool loop = true)
    {
        ArgumentNullException.ThrowIfNull(track);
        if (!(speed > 0) || double.IsInfinity(speed)) throw new ArgumentOutOfRangeException(nameof(speed), "The replay speed must be above 0.");
        this.track = track;
        Description = description;
        Speed = speed;
        Loop = loop;
    }

    public string Description { get; }
    public double Speed { get; }
    public bool Loop { get; }
    public LocationServiceStatus Status { get; private set; }
    public LocationInfo? Last { get; private set; }

    /// <summary>Seconds into the track now, after looping.</summary>
    public double Position { get; private set; }

    public bool IsAvailable => true;

    public void Start()
    {
        startedAt = Time.realtimeSinceStartupAsDouble;
        startedUtc = DateTime.UtcNow;
        Status = LocationServiceStatus.Initializing;
        Tick();
    }

    public void Stop() => Status = LocationServiceStatus.Stopped;

    public void Tick()
    {
        if (Status is LocationServiceStatus.Stopped or LocationServiceStatus.Failed) return;
        var elapsed = Math.Max(0, Time.realtimeSinceStartupAsDouble - startedAt);
        var t = elapsed * Speed;
        if (Loop && track.Duration > 0) t %= track.Duration;
        Position = Math.Min(t, track.Duration);
        if (track.At(Position) is not { } p)
        {
            Status = LocationServiceStatus.Initializing;
            return;
        }
        Status = LocationServiceStatus.Running;
        Last = new LocationInfo(p.Latitude, p.Longitude, p.Altitude, startedUtc.AddSeconds(elapsed));
    }
}
