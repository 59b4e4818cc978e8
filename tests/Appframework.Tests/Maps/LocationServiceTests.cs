/*
 * Drives LocationService through a headless host with a scripted GPS, and checks starting,
 * waiting, permission, time-outs, sampling and distances. The constructor installs the GPS as the
 * static device source, and Service() then adds the plugin and the service to one scene object.
 * After that a test moves time on with host.Step or host.AdvanceSeconds, because the service does
 * its work over frames. Results are read from log texts, the service's static members and
 * gps.Starts. The order matters: the GPS status and permission have to be set before the first
 * step.
 */
using Tarnwick.Engine;
using Tarnwick.Testing;

namespace Tarnwick.Appframework.Tests.Maps;

[Collection("App")]
public sealed class LocationServiceTests : IDisposable
{
    /// <summary>
    /// These texts are compared whole by Count, so a change of wording in the service makes the
    /// counts drop to zero.
    /// </summary>
    const string Started = "LOCATION SERVICE STARTED";
    const string TooLong = "LOCATION SERVICES TOOK TOO LONG TO BOOT";
    const string Denied = "USER DENIED LOCATION SERVICES";
    /// <summary>
    /// A frame is 0.1 s here, so Step(3) covers 0.3 s and AdvanceSeconds(1) about ten frames.
    /// </summary>
    readonly HeadlessHost host = new(frameTime: 0.1f);
    readonly ScriptedLocationSource gps = new();
    readonly SceneObject scene = new("Location");

    public LocationServiceTests()
    {
        // DeviceLocation.Source is static, so it is set before a service exists that could start
        // another source.
        DeviceLocation.Source = gps;
        gps.MoveTo(54.6035, -2.302);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Adds the plugin ahead of the service, so the service can find it on its first frame. With
    /// plugin false the service has to wait, which two tests rely on.
    /// </summary>
    LocationService Service(int maxWait = 20, int interval = 15, bool plugin = true)
    {
        if (plugin) scene.AddComponent<LocationPlugin>();
        return scene.AddComponent<LocationService>(s =>
        {
            s.maxWaitTimeSeconds = maxWait;
            s.updateIntervalSeconds = interval;
        });
    }

    int Count(string message) => host.Logs.Messages().Count(m => m == message);
    int Samples => host.Logs.Messages().Count(m => m.StartsWith("GOT NEW LOCATION: ", StringComparison.Ordinal));

    [Fact]
    public void It_starts_with_the_plugin_settings_and_samples_every_interval_even_standing_still()
    {
        var heard = new List<AF_Point>();
        LocationService.OnLocationUpdated += heard.Add;
        var service = Service();
        // Changed after the service was added but before the first step. Finding 4 on the device
        // below shows that the setting is read at the start, not when the component is created.
        scene.GetComponent<LocationPlugin>()!.desiredAccuracy = 4;
        Assert.Same(service, LocationService.Instance);
        host.Step(2);
        Assert.Equal(1, Count(Started));
        Assert.True(LocationService.IsRunning);
        Assert.Equal(4f, DeviceLocation.DesiredAccuracyInMeters);
        Assert.Contains("GOT NEW LOCATION: 54.6035,-2.302", host.Logs.Messages());
        Assert.Equal((54.6035f, -2.302f), ((float)LocationService.LastLocation.Latitude, (float)LocationService.LastLocation.Longitude));

        // With the default interval of 15 s, samples fall at the start, near 15 s and near 30 s,
        // which makes three although the position never changed.
        host.AdvanceSeconds(30.05);
        Assert.Equal(3, heard.Count);
        Assert.Equal(3, Samples);
        Assert.All(heard, p => Assert.Equal(54.6035f, (float)p.Latitude));
    }

    [Fact]
    public void It_waits_for_the_map_location_plugin()
    {
        Service(plugin: false);
        host.AdvanceSeconds(5);
        // While the plugin is missing the device is not started and nothing is logged, so the wait
        // is silent and does not end in a time-out message.
        Assert.Equal(0, gps.Starts);
        Assert.DoesNotContain(host.Logs.Messages(), m => m.Contains("LOCATION", StringComparison.Ordinal));
        scene.AddComponent<LocationPlugin>();
        host.Step(3);
        Assert.Equal(1, Count(Started));
    }

    /// <summary>
    /// Ask and Denied both fail the first attempt, with one request logged. On the retry Ask gets
    /// through, so the denied count stays at 1, while Denied is refused again and the count becomes
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(LocationPermission.Ask, true)]
    [InlineData(LocationPermission.Denied, false)]
    public void Without_the_permission_it_asks_and_stays_stopped_until_a_retry(LocationPermission permission, bool retryStarts)
    {
        DeviceLocation.Permission = permission;
        var service = Service();
        host.Step(3);
        Assert.Equal(1, Count(Denied));
        Assert.Equal(1, Count("Location permission requested"));
        Assert.False(LocationService.IsRunning);
        Assert.Equal(0, gps.Starts);

        service.RetryStartService();
        host.Step(3);
        Assert.Equal(retryStarts, LocationService.IsRunning);
        Assert.Equal(retryStarts ? 1 : 2, Count(Denied));
    }

    [Fact]
    public void Location_turned_off_is_reported_as_denied_without_asking()
    {
        // Shares the denied message with a missing permission, but asking would not help when
        // location is switched off, so no request may be logged.
        gps.IsAvailable = false;
        Service();
        host.Step(3);
        Assert.Equal(1, Count(Denied));
        Assert.Equal(0, Count("Location permission requested"));
    }

    [Fact]
    public void A_slow_start_times_out_and_a_retry_waits_the_whole_budget_again()
    {
        // Initializing holds the service in its waiting loop until the budget of 3 s is used up;
        // 3.2 s is just past it.
        gps.OnStart = LocationServiceStatus.Initializing;
        var service = Service(maxWait: 3);
        host.AdvanceSeconds(3.2);
        Assert.Equal(1, Count(TooLong));
        Assert.Contains(host.Logs.Entries, e => e.Level == LogLevel.Error && e.Message == TooLong);
        Assert.False(LocationService.IsRunning);
        // The wait must not count down in the public field, or the retry would begin with nothing
        // left.
        Assert.Equal(3, service.maxWaitTimeSeconds);

        service.RetryStartService();
        // Two seconds into the second wait there is still one time-out in the log. The device then
        // comes up and is noticed by 3.1 s, so the retry had its own full 3 s.
        host.AdvanceSeconds(2);
        Assert.Equal(1, Count(TooLong));
        gps.Status = LocationServiceStatus.Running;
        host.AdvanceSeconds(1.1);
        Assert.Equal(1, Count(Started));
        Assert.True(LocationService.IsRunning);
    }

    /// <summary>
    /// In the second case the device comes up after one step and 1.5 s, about 1.6 s into a budget
    /// of 2 s. In the first there is no budget at all, so the status has to be looked at before the
    /// time-out is declared.
    /// </summary>
    [Theory]
    [InlineData(0, 0.0)] // no budget, but running at once
    [InlineData(2, 1.5)] // up during the last second of the budget
    public void A_gps_that_comes_up_within_the_budget_is_started_not_timed_out(int maxWait, double upAfter)
    {
        gps.OnStart = upAfter > 0 ? LocationServiceStatus.Initializing : LocationServiceStatus.Running;
        Service(maxWait: maxWait);
        host.Step();
        host.AdvanceSeconds(upAfter);
        gps.Status = LocationServiceStatus.Running;
        // Runs past the end of the budget, so that a time-out reported late would be caught too.
        host.AdvanceSeconds(maxWait + 0.5);
        Assert.Equal(0, Count(TooLong));
        Assert.Equal(1, Count(Started));
    }

    [Fact]
    public void A_failed_device_is_reported()
    {
        gps.OnStart = LocationServiceStatus.Failed;
        Service();
        host.Step(3);
        Assert.Contains(host.Logs.Entries, e => e.Level == LogLevel.Error && e.Message == "COULD NOT GET USER LOCATION");
        Assert.False(LocationService.IsRunning);
    }

    [Fact]
    public void When_the_gps_stops_delivering_sampling_ends_and_the_last_sample_stays()
    {
        Service(interval: 5);
        host.Step(2);
        gps.MoveTo(54.61, -2.31);
        host.AdvanceSeconds(5.05);
        Assert.Equal(2, Samples);
        gps.Status = LocationServiceStatus.Initializing;
        // The device moves to a place that is easy to recognise. If sampling went on after the
        // status dropped, LastLocation would show 1 instead of 54.61.
        gps.MoveTo(1, 1);
        host.AdvanceSeconds(5.05);
        Assert.False(LocationService.IsRunning);
        Assert.Equal(2, Samples);
        Assert.Equal(54.61f, (float)LocationService.LastLocation.Latitude);
    }

    [Fact]
    public void Distance_requests_and_retries_during_a_start_run_one_start_and_one_sampling_loop()
    {
        gps.OnStart = LocationServiceStatus.Initializing;
        var service = Service(interval: 10);
        host.Step();
        // Thirty frames are 3 s in which both calls ask for a start on every frame. They must join
        // the start already under way, so gps.Starts ends at 1.
        for (var i = 0; i < 30; i++)
        {
            LocationService.CalculateUserDistanceFrom(new AF_Point(54.6f, -2.3f));
            service.RetryStartService();
            host.Step();
        }
        gps.Status = LocationServiceStatus.Running;
        host.AdvanceSeconds(1.1);
        Assert.Equal(1, Count(Started));
        Assert.Equal(1, gps.Starts);
        // a retry while running starts nothing new beside the one loop
        service.RetryStartService();
        host.AdvanceSeconds(1.1);
        service.RetryStartService();
        host.AdvanceSeconds(30);
        // One loop at 10 s gives samples at the start and near 10, 20 and 30 s. A second loop left
        // by a retry would push the count above 4.
        Assert.Equal(4, Samples);
    }

    [Fact]
    public void Stopping_ends_sampling_and_the_device()
    {
        var service = Service(interval: 5);
        host.Step(2);
        service.StopService();
        // Checked without a step in between: stopping takes effect at once, not on the next frame.
        Assert.False(LocationService.IsRunning);
        Assert.Equal(LocationServiceStatus.Stopped, DeviceLocation.Status);
        // At 5 s apart, 12 s would have room for two more samples.
        host.AdvanceSeconds(12);
        Assert.Equal(1, Samples);
    }

    /// <summary>
    /// The expected metres belong to a sphere of radius 6,371,000: one degree is 6,371,000 × π /
    /// 180 = 111,194.9 and half the circumference is 20,015,086.8. At antipodes rounding can lift
    /// the haversine term above 1, where the inverse sine or square root gives NaN, hence the check
    /// for a finite result.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0.0, 0.001)]
    [InlineData(54.6035f, -2.302f, 54.6035f, -2.302f, 0.0, 0.001)]
    [InlineData(0f, 0f, 1f, 0f, 111_194.9, 1)]
    [InlineData(54f, -2f, 55f, -2f, 111_194.9, 1)]
    [InlineData(0f, 0f, 0f, 180f, 20_015_086.8, 1)] // antipodes
    [InlineData(45f, 0f, -45f, 180f, 20_015_086.8, 1)]
    [InlineData(89.99999f, 10f, -89.99999f, -170f, 20_015_086.8, 1)]
    public void Distances_follow_the_haversine_formula(float lat1, float lon1, float lat2, float lon2, double metres, double within)
    {
        // Set by hand, so the distance is tested without a running service. The point takes
        // latitude first.
        LocationService.LastLocation = new AF_Point(lat1, lon1);
        var d = LocationService.CalculateUserDistanceFrom(new AF_Point(lat2, lon2));
        Assert.True(double.IsFinite(d));
        Assert.InRange(d, metres - within, metres + within);
    }

    [Fact]
    public void A_distance_asked_before_the_first_sample_is_from_0_0_and_starts_the_service()
    {
        gps.OnStart = LocationServiceStatus.Initializing;
        Service(plugin: false);
        host.Step();
        // From 0,0 to latitude 1 is about 111,195 m, so the static LastLocation has to be at 0,0
        // when this is asked. The call returns a number at once and does not wait for a fix.
        Assert.InRange(LocationService.CalculateUserDistanceFrom(new AF_Point(1, 0)), 111_190, 111_200);
        Assert.False(LocationService.IsRunning);
        scene.AddComponent<LocationPlugin>();
        gps.OnStart = LocationServiceStatus.Running;
        host.Step(3);
        Assert.True(LocationService.IsRunning);
    }
}
