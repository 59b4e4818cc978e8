using Tarnwick.Testing;

namespace Tarnwick.Engine.Tests.Location;

/// <summary>
/// The real gpsd daemon between a feed of NMEA sentences served from here over TCP and the
/// gpsd source, all on loopback ports of their own.
/// </summary>
[Collection("Engine")]
public sealed class GpsdEndToEndTests : IDisposable
{
    readonly HeadlessHost host = new();
    volatile bool fix;
    GpsdDaemon? daemon;

    public void Dispose()
    {
        DeviceLocation.Stop();
        daemon?.Dispose();
        host.Dispose();
    }

    /// <summary>Sentences without a fix until <see cref="fix"/>, then walking north.</summary>
    Func<DateTime, string> Walk()
    {
        var lat = 54.6035;
        return when =>
        {
            if (!fix) return Nmea.Rmc(when, 0, 0, valid: false) + "\r\n" + Nmea.Gga(when, 0, 0, 0, quality: 0) + "\r\n";
            lat += 0.0001;
            return Nmea.Rmc(when, lat, -2.302) + "\r\n" + Nmea.Gga(when, lat, -2.302, 140) + "\r\n";
        };
    }

    [Fact]
    public void Gpsd_fed_nmea_over_tcp_gives_the_fix_mode_and_positions()
    {
        var gpsd = daemon = new GpsdDaemon(Walk);
        Assert.True(gpsd.WaitListening(TimeSpan.FromSeconds(10)), "gpsd did not open its port: " + gpsd.Output);

        var source = new GpsdLocationSource("127.0.0.1", gpsd.Port);
        DeviceLocation.Source = source;
        DeviceLocation.Start(5, 0);
        Assert.True(host.RunUntilReal(() => host.Logs.Contains("gpsd: connected"), 10), gpsd.Output);
        // no fix in the sentences yet: gpsd reports mode 1
        Assert.True(host.RunUntilReal(() => source.Mode == 1, 10), "no report without a fix: " + gpsd.Output);
        Assert.Equal(LocationServiceStatus.Initializing, DeviceLocation.Status);
        Assert.False(DeviceLocation.HasFix);

        fix = true;
        Assert.True(host.RunUntilReal(() => DeviceLocation.Status == LocationServiceStatus.Running, 10), "no fix came through: " + gpsd.Output);
        Assert.True(host.RunUntilReal(() => source.Mode == 3 && DeviceLocation.LastData.Latitude > 54.6036, 10), "the walk did not come through: " + gpsd.Output);
        var d = DeviceLocation.LastData;
        Assert.InRange(d.Latitude, 54.6036, 54.62);
        Assert.Equal(-2.302, d.Longitude, 5);
        Assert.Equal(140, d.Altitude, 0);

        // gpsd going away: back to initialising, the last fix kept
        gpsd.Kill();
        Assert.True(host.RunUntilReal(() => DeviceLocation.Status == LocationServiceStatus.Initializing, 10));
        // a sentence or two may still have come through before the kill took effect
        var kept = DeviceLocation.LastData.Latitude;
        Assert.InRange(kept, d.Latitude, d.Latitude + 0.0005);
        host.RunUntilReal(() => false, 0.5);
        Assert.Equal(kept, DeviceLocation.LastData.Latitude, 5);
    }
}
