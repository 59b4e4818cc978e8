/*
 * Runs GpsdLocationSource against a FakeGpsd on the loopback address, through the static
 * DeviceLocation. Sockets and real time are involved, so the tests do not step a fixed number of
 * frames: Until keeps the host running until a condition holds. The usual path is to set the
 * source, start, wait until the fake has counted the watch request, send reports and wait for the
 * status. Waiting for the request first matters, because a report needs a connected client to
 * reach.
 */
using Tarnwick.Testing;

namespace Tarnwick.Engine.Tests.Location;

[Collection("Engine")]
public sealed class GpsdSourceTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly FakeGpsd gpsd = new();

    public void Dispose()
    {
        // DeviceLocation is static and outlives the test object, so the source is stopped while
        // the server and the host still exist.
        DeviceLocation.Stop();
        gpsd.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// The short retry times keep the tests quick: with at most 200 ms between attempts, the 0.6 s
    /// spent without a server covers several refused ones.
    /// </summary>
    GpsdLocationSource Source(int port) =>
        new("127.0.0.1", port, firstRetry: TimeSpan.FromMilliseconds(50), longestRetry: TimeSpan.FromMilliseconds(200));

    /// <summary>
    /// Gives false when the limit runs out before the condition holds, so callers wrap it in
    /// Assert.True.
    /// </summary>
    bool Until(Func<bool> condition) => host.RunUntilReal(condition, 10);

    [Fact]
    public void The_status_follows_the_fix_mode_of_the_reports()
    {
        var source = Source(gpsd.Port);
        DeviceLocation.Source = source;
        // An update distance of 0 lets small moves through; the two fixes below lie only some 55 m
        // apart.
        DeviceLocation.Start(5, 0);
        Assert.Equal(LocationServiceStatus.Initializing, DeviceLocation.Status);
        Assert.True(Until(() => gpsd.Requests.Count == 1));
        Assert.Equal("?WATCH={\"enable\":true,\"json\":true}\n", Assert.Single(gpsd.Requests));

        gpsd.Send(FakeGpsd.Tpv(1));
        gpsd.Send("{\"class\":\"SKY\",\"satellites\":[]}");
        gpsd.Send("{\"class\":\"TPV\",\"mode\":"); // cut short
        // A condition that never holds makes this a fixed pause, needed because the expected
        // result is that nothing changes. Mode 1 is a report without a fix, SKY carries no
        // position, and the broken JSON must not end the connection that the next report uses.
        host.RunUntilReal(() => false, 0.3);
        Assert.Equal(LocationServiceStatus.Initializing, DeviceLocation.Status);
        Assert.False(DeviceLocation.HasFix);

        gpsd.Send(FakeGpsd.Tpv(2, 54.6035, -2.302));
        Assert.True(Until(() => DeviceLocation.Status == LocationServiceStatus.Running));
        Assert.Equal(2, source.Mode);
        gpsd.Send(FakeGpsd.Tpv(3, 54.6040, -2.303, 141.5));
        Assert.True(Until(() => source.Mode == 3 && DeviceLocation.LastData.Latitude == 54.6040));
        Assert.Equal((54.6040, -2.303, 141.5), (DeviceLocation.LastData.Latitude, DeviceLocation.LastData.Longitude, DeviceLocation.LastData.Altitude));
        // The time is the one in the report, not the time of arrival.
        Assert.Equal(new DateTime(2026, 6, 1, 10, 0, 0, DateTimeKind.Utc), DeviceLocation.LastData.TimeUtc);

        gpsd.Send(FakeGpsd.Tpv(1));
        Assert.True(Until(() => DeviceLocation.Status == LocationServiceStatus.Initializing));
        Assert.Equal(54.6040, DeviceLocation.LastData.Latitude);
    }

    [Fact]
    public void A_refused_first_connection_fails_and_a_later_start_tries_again()
    {
        // The source keeps this port number, so the second start succeeds only if the fake comes
        // back on the same port.
        var port = gpsd.Port;
        gpsd.GoAway();
        DeviceLocation.Source = Source(port);
        DeviceLocation.Start();
        Assert.True(Until(() => DeviceLocation.Status == LocationServiceStatus.Failed));
        Assert.True(host.Logs.Contains($"gpsd: cannot connect to 127.0.0.1:{port}", LogLevel.Warning));

        gpsd.ComeBack();
        DeviceLocation.Start();
        Assert.True(Until(() => gpsd.Requests.Count == 1));
        gpsd.Send(FakeGpsd.Tpv(3, 1, 2, 3));
        Assert.True(Until(() => DeviceLocation.Status == LocationServiceStatus.Running));
    }

    [Fact]
    public void A_lost_gpsd_is_waited_for_and_reconnected_when_it_comes_back()
    {
        DeviceLocation.Source = Source(gpsd.Port);
        DeviceLocation.Start(5, 0);
        Assert.True(Until(() => gpsd.Requests.Count == 1));
        gpsd.Send(FakeGpsd.Tpv(3, 54.0, -2.0));
        Assert.True(Until(() => DeviceLocation.Status == LocationServiceStatus.Running));

        gpsd.GoAway();
        Assert.True(Until(() => DeviceLocation.Status == LocationServiceStatus.Initializing));
        Assert.True(host.Logs.Contains("lost", LogLevel.Warning));
        // refused attempts while it is away do not turn into a failure
        host.RunUntilReal(() => false, 0.6);
        Assert.Equal(LocationServiceStatus.Initializing, DeviceLocation.Status);
        Assert.Equal(54.0, DeviceLocation.LastData.Latitude);

        gpsd.ComeBack();
        // Requests are counted across connections, so 2 means the watch request was sent again
        // after reconnecting.
        Assert.True(Until(() => gpsd.Requests.Count == 2));
        gpsd.Send(FakeGpsd.Tpv(3, 54.001, -2.0));
        Assert.True(Until(() => DeviceLocation.Status == LocationServiceStatus.Running && DeviceLocation.LastData.Latitude == 54.001));
        Assert.Equal(2, gpsd.Connections);
    }

    [Fact]
    public void Stopping_closes_the_connection()
    {
        DeviceLocation.Source = Source(gpsd.Port);
        DeviceLocation.Start();
        Assert.True(Until(() => gpsd.Requests.Count == 1));
        DeviceLocation.Stop();
        Assert.Equal(LocationServiceStatus.Stopped, DeviceLocation.Status);
        gpsd.Send(FakeGpsd.Tpv(3, 1, 2));
        host.RunUntilReal(() => false, 0.3);
        Assert.Equal(LocationServiceStatus.Stopped, DeviceLocation.Status);
        Assert.False(DeviceLocation.HasFix);
        // The pause was longer than the longest retry, so a source still reconnecting would have
        // shown up as a second connection.
        Assert.Equal(1, gpsd.Connections);
    }
}
