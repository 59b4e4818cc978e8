/*
 * Feeds the app's location service from the source that the command line names and reads the
 * outcome from the log and from LocationService. Start parses the arguments, installs the source
 * and only then composes the scene, so the app finds the source in place when it begins. One test
 * replays a recorded walk, the other gives no source at all.
 */
using Tarnwick.Appframework;
using Tarnwick.Engine;
using Tarnwick.Testing;

namespace Tarnwick.Guide.Tests;

/// <summary>The source --location names, installed as the program does, feeding the app's location service.</summary>
[Collection("App")]
public sealed class DeskLocationTests : IDisposable
{
    readonly HeadlessHost host = new(frameTime: 0.1f);
    readonly ContentServerFixture server = ContentServerFixture.Start();

    public void Dispose()
    {
        host.Dispose();
        server.Dispose();
    }

    void Start(params string[] args)
    {
        var (options, error) = GuideOptions.Parse(args);
        Assert.Null(error);
        DeskLocation.Install(options!, DeskLocation.Create(options!)!);
        MainScene.Compose(new GuideContext { Options = options!, ServerUrl = server.BaseUrl, PublicServerUrl = server.BaseUrl });
    }

    [Fact]
    public void The_demo_walk_moves_the_visitor_through_the_town()
    {
        var walk = Path.Combine(Repository.RequireRoot(), "tools", "location", "tarnwick-walk.gpx");
        Start("--location", $"gpx:{walk}@10");
        host.AdvanceSeconds(31);
        var samples = host.Logs.Messages().Where(m => m.StartsWith("GOT NEW LOCATION: ", StringComparison.Ordinal)).ToList();
        // Three samples that all differ show movement; a source repeating one point would pass the
        // first check and fail the second.
        Assert.Equal(3, samples.Count);
        Assert.Equal(3, samples.Distinct().Count());
        Assert.True(LocationService.IsRunning);
        var (lat, lon) = DeskLocation.DemoTownCentre;
        var fromCentre = GeoMath.DistanceMetres(lat, lon, LocationService.LastLocation.Latitude, LocationService.LastLocation.Longitude);
        // The lower bound rules out a visitor left standing at the town centre, the upper one a
        // position outside the town's surroundings.
        Assert.InRange(fromCentre, 50, 1000);
    }

    [Fact]
    public void Without_a_source_the_app_hears_that_location_is_off()
    {
        Start();
        host.Step(5);
        Assert.True(host.Logs.Contains("USER DENIED LOCATION SERVICES"));
        Assert.False(LocationService.IsRunning);
    }
}
