/*
 * Checks LocationPlugin, the component that turns the state of DeviceLocation into events. A
 * scripted source stands below it: a test sets its position and status, steps the host so that the
 * plugin sees the change, then reads what the handlers subscribed in the constructor have gathered
 * in moves and inits.
 */
using Tarnwick.Testing;

namespace Tarnwick.Engine.Tests.Location;

[Collection("Engine")]
public sealed class LocationPluginTests : IDisposable
{
    readonly HeadlessHost host = new(frameTime: 0.1f);
    readonly ScriptedLocationSource source = new(LocationServiceStatus.Initializing);
    readonly LocationPlugin plugin;
    readonly List<LonLat> moves = new();
    int inits;

    public LocationPluginTests()
    {
        DeviceLocation.Source = source;
        plugin = new SceneObject("Map").AddComponent<LocationPlugin>(p =>
        {
            p.desiredAccuracy = 3;
            p.updateDistance = 50;
        });
        plugin.OnLocationChanged += moves.Add;
        plugin.OnLocationInited += () => inits++;
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void It_starts_the_device_with_its_settings_and_reports_when_it_comes_up()
    {
        Assert.Same(plugin, LocationPlugin.instance);
        // True means that the start was accepted, not that there is a fix; the source is still
        // initialising three frames later.
        Assert.True(plugin.TryStartLocationService());
        Assert.Equal((3f, 50f), (DeviceLocation.DesiredAccuracyInMeters, DeviceLocation.UpdateDistanceInMeters));
        host.Step(3);
        Assert.False(plugin.IsLocationServiceRunning());
        Assert.Equal(0, inits);

        // The place is set before the status, so the first running frame already has the right
        // position to report.
        source.MoveTo(54.0, -2.0);
        source.Status = LocationServiceStatus.Running;
        host.Step(3);
        Assert.Equal(1, inits);
        // LonLat takes the longitude first, while MoveTo takes the latitude first.
        Assert.Equal([new LonLat(-2.0, 54.0)], moves);
    }

    [Fact]
    public void Moves_shorter_than_the_update_distance_are_not_reported()
    {
        plugin.TryStartLocationService();
        source.Status = LocationServiceStatus.Running;
        var (lat, lon) = (54.0, -2.0);
        for (var i = 0; i < 20; i++)
        {
            (lat, lon) = GeoMath.Offset(lat, lon, 10, 0);
            source.MoveTo(lat, lon);
            host.Step();
        }
        // 190 m walked after the first fix, reported every 50 m
        Assert.Equal(4, moves.Count);
        // The first fix is reported, then a move every 50 m: at 50, 100 and 150 m, four in all. If
        // rounding leaves five 10 m steps just short of 50, the sixth triggers the report, hence
        // the upper bound of 60; 60, 120 and 180 m still make four.
        for (var i = 1; i < moves.Count; i++)
            Assert.InRange(GeoMath.DistanceMetres(moves[i - 1].Latitude, moves[i - 1].Longitude, moves[i].Latitude, moves[i].Longitude), 50, 60.001);
    }

    [Fact]
    public void A_lost_fix_reports_initialised_again_when_it_returns()
    {
        plugin.TryStartLocationService();
        source.MoveTo(54.0, -2.0);
        source.Status = LocationServiceStatus.Running;
        host.Step(2);
        source.Status = LocationServiceStatus.Initializing;
        host.Step(2);
        source.Status = LocationServiceStatus.Running;
        host.Step(2);
        Assert.Equal(2, inits);
        // The fix returns at the same place, 0 m from the last report, so only the initialised
        // event repeats.
        Assert.Single(moves);
    }

    [Theory]
    [InlineData(LocationPermission.Denied, true)]
    [InlineData(LocationPermission.Ask, true)]
    [InlineData(LocationPermission.Granted, false)]
    public void It_cannot_start_without_the_permission_or_a_location_service(LocationPermission permission, bool available)
    {
        source.IsAvailable = available;
        DeviceLocation.Permission = permission;
        Assert.False(plugin.TryStartLocationService());
        // The refusal comes before the source is touched.
        Assert.Equal(0, source.Starts);
    }

    [Fact]
    public void A_listener_that_throws_does_not_stop_the_others()
    {
        var second = new List<LonLat>();
        plugin.OnLocationChanged += _ => throw new InvalidOperationException("listener");
        // Subscribed after the throwing handler, so a plain invocation of the event would stop
        // before reaching this one.
        plugin.OnLocationChanged += second.Add;
        plugin.TryStartLocationService();
        source.MoveTo(1, 2);
        source.Status = LocationServiceStatus.Running;
        host.Step(2);
        Assert.Single(second);
        Assert.True(host.Logs.Contains("listener", LogLevel.Error));
    }
}
