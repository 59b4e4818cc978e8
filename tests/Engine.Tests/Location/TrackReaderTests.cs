/*
 * Checks the two track readers, NMEA logs and GPX files, and the NMEA helpers for checksums,
 * coordinates and writing sentences. Both readers give a GeoTrack, whose points carry seconds
 * counted from the first one, and At reads the place at any moment between them. Input that cannot
 * be used ends in a FormatException with the reason. GPX text goes through a file in a temporary
 * folder; NMEA lines are mostly passed in directly.
 */
using Tarnwick.Testing;

namespace Tarnwick.Engine.Tests.Location;

public sealed class TrackReaderTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The checksum is the XOR of the characters between $ and *, written as two hex digits. A
    /// trailing carriage return is accepted, as it remains when a file with Windows line ends is
    /// split at line feeds.
    /// </summary>
    [Theory]
    [InlineData("$GPRMC,100000.00,A,5436.2100,N,00218.1200,W,2.7,0.0,010626,,,A*44", true)]
    [InlineData("$GPRMC,100000.00,A,5436.2100,N,00218.1200,W,2.7,0.0,010626,,,A*45", false)] // wrong sum
    [InlineData("$GPRMC,100000.00,A,5436.2100,N,00218.1200,W,2.7,0.0,010626,,,A", false)] // none
    [InlineData("$GPRMC,100000.00,A,5436.2100,N,00218.1200,W,2.7,0.0,010626,,,A*4", false)] // cut short
    [InlineData("$GPRMC,100000.00,A,5436.2100,N,00218.1200,W,2.7,0.0,010626,,,A*44\r", true)]
    [InlineData("GPRMC,100000.00,A*44", false)]
    public void Sentences_are_used_only_with_a_right_checksum(string line, bool accepted) =>
        Assert.Equal(accepted, Nmea.Fields(line) is not null);

    /// <summary>
    /// The last two digits before the point are whole minutes and the rest are degrees: 5436.2100
    /// is 54 + 36.21/60 = 54.6035. Longitudes have three digits of degrees, so 00218.1200 is 2 +
    /// 18.12/60 = 2.302, negative for W. A value that cannot be right gives null, not an exception.
    /// </summary>
    [Theory]
    [InlineData("5436.2100", "N", false, 54.60350)]
    [InlineData("5436.2100", "S", false, -54.60350)]
    [InlineData("00218.1200", "W", true, -2.30200)]
    [InlineData("17959.9999", "E", true, 179.9999983)]
    [InlineData("0000.0000", "N", false, 0.0)]
    [InlineData("5436.2100", "E", false, null)] // a longitude letter on a latitude
    [InlineData("5460.0000", "N", false, null)] // 60 minutes
    [InlineData("9100.0000", "N", false, null)]
    [InlineData("", "N", false, null)]
    [InlineData("54x6.2100", "N", false, null)]
    public void Coordinates_read_degrees_and_minutes(string value, string hemisphere, bool longitude, double? expected)
    {
        var d = Nmea.Degrees(value, hemisphere, longitude);
        if (expected is null) Assert.Null(d);
        else Assert.Equal(expected.Value, d!.Value, 6);
    }

    [Fact]
    public void Written_sentences_read_back_to_the_same_place()
    {
        var when = new DateTime(2026, 6, 1, 23, 59, 58, 500, DateTimeKind.Utc);
        var r = NmeaTrackReader.Read([Nmea.Rmc(when, -33.8688, 151.2093), Nmea.Gga(when, -33.8688, 151.2093, 58)]);
        // Both sentences have the same time, so they make one point. The altitude can come only
        // from the GGA sentence, as RMC has none.
        var p = Assert.Single(r.Track.Points);
        Assert.Equal(-33.8688, p.Latitude, 6);
        Assert.Equal(151.2093, p.Longitude, 6);
        Assert.Equal(58, p.Altitude, 3);
        Assert.True(p.HasFix);
    }

    [Fact]
    public void A_log_gives_one_fix_per_time_and_marks_where_the_fix_was_lost()
    {
        // One second before midnight, so the later sentences carry a smaller time of day than the
        // first.
        var t0 = new DateTime(2026, 6, 1, 23, 59, 59, DateTimeKind.Utc);
        string[] lines =
        [
            "not a sentence",
            Nmea.Rmc(t0, 54.0, -2.0),
            Nmea.Gga(t0, 54.0, -2.0, 100),
            Nmea.Sentence("GPGSV,1,1,00"),
            Nmea.Rmc(t0.AddSeconds(1), 54.001, -2.0)[..^2] + "00", // damaged
            Nmea.Rmc(t0.AddSeconds(1), 0, 0, valid: false),
            Nmea.Gga(t0.AddSeconds(1), 0, 0, 0, quality: 0),
            // past midnight, and from another talker
            Nmea.Sentence(Nmea.Rmc(t0.AddSeconds(3), 54.002, -2.0)[3..^3].Insert(0, "GN")),
        ];
        var r = NmeaTrackReader.Read(lines);
        Assert.Equal(1, r.Rejected);
        // The two sentences at the start, two without a fix a second later and the one from the GN
        // talker. The GSV sentence has a right checksum but is not counted; the damaged one counts
        // as rejected, and the plain text as neither.
        Assert.Equal(5, r.Sentences);
        var points = r.Track.Points;
        // The last point is at 3 s although its clock reads 00:00:02, so the date change is taken
        // into account.
        Assert.Equal([0.0, 1.0, 3.0], points.Select(p => p.Seconds));
        Assert.Equal([true, false, true], points.Select(p => p.HasFix));
        Assert.Equal(100, points[0].Altitude, 3);
        Assert.Equal(54.002, points[2].Latitude, 6);
        // Between the lost point at 1 s and the next fix at 3 s there is no place. Before the
        // loss, at 0.5 s, the last fix is held and not blended towards the zeros of the lost
        // point.
        Assert.Null(r.Track.At(1.5));
        Assert.Equal(54.0, r.Track.At(0.5)!.Value.Latitude, 6);
    }

    [Fact]
    public void A_log_with_no_usable_sentence_is_refused()
    {
        // The characters of the first line give 56 in hex, not 00, and the second is no sentence,
        // so nothing usable is left.
        var e = Assert.Throws<FormatException>(() => NmeaTrackReader.Read(["$GPRMC,1*00", "hello"]));
        Assert.Contains("checksum", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Gpx_points_keep_their_times_and_are_read_back_between_them()
    {
        var path = Write("timed.gpx", """
            <gpx version="1.1" xmlns="http://www.topografix.com/GPX/1/1">
              <rte><rtept lat="1" lon="1"/></rte>
              <trk><trkseg>
                <trkpt lat="54.0" lon="-2.0"><ele>100</ele><time>2026-06-01T10:00:00Z</time></trkpt>
                <trkpt lat="54.001" lon="-2.0"><ele>110</ele><time>2026-06-01T10:01:40Z</time></trkpt>
              </trkseg><trkseg>
                <trkpt lat="54.001" lon="-2.001"><time>2026-06-01T10:03:20Z</time></trkpt>
              </trkseg></trk>
            </gpx>
            """);
        var track = GpxTrackReader.Read(path);
        // The route point is left out because the file has a track, and the two segments are
        // joined into one.
        Assert.Equal(3, track.Points.Count);
        Assert.Equal(200, track.Duration, 6);
        // The times are 100 s apart, so 50 s is halfway between the first two points. A time past
        // the end, such as 1000 s, gives the last point.
        var mid = track.At(50)!.Value;
        Assert.Equal(54.0005, mid.Latitude, 9);
        Assert.Equal(105, mid.Altitude, 6);
        Assert.Equal(-2.001, track.At(1000)!.Value.Longitude, 9);
    }

    [Fact]
    public void Gpx_without_times_is_walked_at_a_steady_pace()
    {
        var path = Write("route.gpx", """
            <gpx version="1.1"><rte>
              <rtept lat="54.0" lon="-2.0"/><rtept lat="54.001" lon="-2.0"><time>2026-06-01T10:00:00Z</time></rtept>
            </rte></gpx>
            """);
        // Only one of the two points has a time, which is not enough to place both, so the length
        // comes from the distance and the walking speed.
        var track = GpxTrackReader.Read(path);
        var metres = GeoMath.DistanceMetres(54.0, -2.0, 54.001, -2.0);
        Assert.Equal(metres / GeoTrack.WalkingMetresPerSecond, track.Duration, 6);
    }

    /// <summary>
    /// Broken XML and a document type with an external entity end in the same "not valid GPX"; the
    /// other rows are well-formed XML with unusable content.
    /// </summary>
    [Theory]
    [InlineData("<gpx><trk/></gpx>", "no track or route points")]
    [InlineData("<gpx><trk><trkseg><trkpt lat=\"95\" lon=\"0\"/></trkseg></trk></gpx>", "lat")]
    [InlineData("<gpx><trk><trkseg><trkpt lat=\"1\" lon=\"0\"><time>soon</time></trkpt></trkseg></trk></gpx>", "time")]
    [InlineData("<gpx><trk>", "not valid GPX")]
    [InlineData("<!DOCTYPE gpx [<!ENTITY x SYSTEM \"file:///etc/passwd\">]><gpx>&x;</gpx>", "not valid GPX")]
    public void Bad_gpx_files_are_refused_with_the_reason(string text, string reason)
    {
        var e = Assert.Throws<FormatException>(() => GpxTrackReader.Read(Write("bad.gpx", text)));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_demo_walk_is_a_loop_through_the_town()
    {
        var root = Repository.RequireRoot();
        var gpx = GpxTrackReader.Read(Path.Combine(root, "tools", "location", "tarnwick-walk.gpx"));
        var nmea = NmeaTrackReader.Read(Path.Combine(root, "tools", "location", "tarnwick-walk.nmea"));
        Assert.Equal(0, nmea.Rejected);
        Assert.InRange(gpx.Duration, 15 * 60, 30 * 60);
        // Both files must describe the same walk, so their lengths agree to the second.
        Assert.Equal(gpx.Duration, nmea.Track.Duration, 0);
        var (first, last) = (gpx.Points[0], gpx.Points[^1]);
        Assert.Equal(0, GeoMath.DistanceMetres(first.Latitude, first.Longitude, last.Latitude, last.Longitude), 3);
        // The NMEA log has to hold at least one lost fix, so that a replay of it also shows that
        // case.
        Assert.Contains(nmea.Track.Points, p => !p.HasFix);
    }

    string Write(string name, string text)
    {
        var path = folder.Combine(name);
        File.WriteAllText(path, text);
        return path;
    }
}
