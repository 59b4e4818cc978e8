/*
 * Checks how a location source written as text becomes an object: Parse splits the text into a
 * kind and its options or throws a FormatException, and Create builds the matching source from the
 * result. No engine host is needed.
 */
namespace Tarnwick.Engine.Tests.Location;

public sealed class LocationSourceChoiceTests
{
    /// <summary>
    /// Without options the speed is 1 and the replay loops. The kind is read in any case and given
    /// back in lower case, but the file name keeps its own.
    /// </summary>
    [Theory]
    [InlineData("none", "none", null, 1.0, true)]
    [InlineData("gpsd", "gpsd", null, 1.0, true)]
    [InlineData("gpx:walk.gpx", "gpx", "walk.gpx", 1.0, true)]
    [InlineData("gpx:walks/the walk.gpx@2.5", "gpx", "walks/the walk.gpx", 2.5, true)]
    [InlineData("nmea:log.nmea@10,once", "nmea", "log.nmea", 10.0, false)]
    [InlineData("nmea:C:/logs/a@b.nmea,loop", "nmea", "C:/logs/a", 0.0, true)] // '@' starts the speed: refused below
    [InlineData("GPX:Walk.gpx", "gpx", "Walk.gpx", 1.0, true)]
    public void Sources_and_replay_options_are_read(string text, string kind, string? file, double speed, bool loop)
    {
        // A speed of 0 marks a row that must be refused, so its other columns go unchecked. In
        // that row "b.nmea" stands where a number is expected.
        if (speed == 0)
        {
            Assert.Throws<FormatException>(() => LocationSourceChoice.Parse(text));
            return;
        }
        var s = LocationSourceChoice.Parse(text);
        Assert.Equal((kind, file, speed, loop), (s.Kind, s.File, s.Speed, s.Loop));
    }

    /// <summary>
    /// Bare gpsd gets the default host and port. An IPv6 address needs brackets to keep its colons
    /// apart from the one before the port; they are dropped from the host.
    /// </summary>
    [Theory]
    [InlineData("gpsd", "127.0.0.1", 2947)]
    [InlineData("gpsd:gps.local:3000", "gps.local", 3000)]
    [InlineData("gpsd:[::1]:2948", "::1", 2948)]
    public void Gpsd_takes_a_host_and_port(string text, string host, int port)
    {
        var s = LocationSourceChoice.Parse(text);
        Assert.Equal((host, port), (s.Host, s.Port));
        var source = Assert.IsType<GpsdLocationSource>(s.Create());
        Assert.Equal((host, port), (source.Host, source.Port));
    }

    [Fact]
    public void Places_are_read_in_degrees()
    {
        var f = LocationSourceChoice.Parse("fixed:-33.8688,151.2093");
        Assert.Equal((-33.8688, 151.2093), (f.Latitude, f.Longitude));
        Assert.IsType<FixedLocationSource>(f.Create());
        var k = LocationSourceChoice.Parse("keys");
        Assert.Null(k.Latitude);
        // With no place in the text the latitude is null, and the walker starts from the place
        // handed to Create.
        var walker = Assert.IsType<KeyLocationSource>(k.Create((54.6, -2.3)));
        Assert.Contains("54.6,-2.3", walker.Description, StringComparison.Ordinal);
    }

    /// <summary>
    /// NaN needs its own row because comparisons with it are false: a test for "below -90 or above
    /// 90" would let it through.
    /// </summary>
    [Theory]
    [InlineData("", "unknown source")]
    [InlineData("gps", "unknown source")]
    [InlineData("none:1", "none takes nothing")]
    [InlineData("gpsd:localhost", "gpsd:HOST:PORT")]
    [InlineData("gpsd:localhost:0", "port")]
    [InlineData("gpsd:localhost:99999", "port")]
    [InlineData("gpsd:bad host:2947", "host")]
    [InlineData("gpx:", "gpx:FILE")]
    [InlineData("gpx:@2", "gpx:FILE")]
    [InlineData("gpx:a.gpx@0", "SPEED")]
    [InlineData("gpx:a.gpx@-1", "SPEED")]
    [InlineData("gpx:a.gpx@fast", "SPEED")]
    [InlineData("fixed", "fixed:LAT,LON")]
    [InlineData("fixed:54.6", "LAT,LON")]
    [InlineData("fixed:91,0", "within")]
    [InlineData("fixed:0,181", "within")]
    [InlineData("fixed:NaN,0", "within")]
    [InlineData("keys:north", "LAT,LON")]
    public void Bad_values_say_what_is_wrong_and_what_is_accepted(string text, string why)
    {
        var e = Assert.Throws<FormatException>(() => LocationSourceChoice.Parse(text));
        Assert.Contains(why, e.Message, StringComparison.Ordinal);
        // Whatever the reason, the message also carries the full syntax, so the user sees what
        // would have been accepted.
        Assert.Contains(LocationSourceChoice.Syntax, e.Message, StringComparison.Ordinal);
    }
}
