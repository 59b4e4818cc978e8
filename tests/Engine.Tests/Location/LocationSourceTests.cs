/*
 * Checks the location sources that need no GPS: track replay, arrow keys, a fixed place and no
 * location at all, with a scripted one for the permission rules. Each test sets
 * DeviceLocation.Source, calls Start, then moves time on through the host or feeds key presses,
 * and reads Status and LastData. Replays follow the stepped engine clock, so positions can be
 * worked out from the seconds advanced.
 */
using Tarnwick.Testing;

namespace Tarnwick.Engine.Tests.Location;

[Collection("Engine")]
public sealed class LocationSourceTests : IDisposable
{
    readonly HeadlessHost host = new(frameTime: 0.1f);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// A straight walk north with a steady climb, so expected values follow from the fraction
    /// walked: halfway is 54.005° and 150 m.
    /// </summary>
    static GeoTrack Line(double seconds) => new([
        new TrackPoint(0, 54.0, -2.0, 100),
        new TrackPoint(seconds, 54.01, -2.0, 200),
    ]);

    [Fact]
    public void A_replay_follows_the_engine_clock_at_its_speed()
    {
        DeviceLocation.Source = new TrackReplaySource(Line(100), "line", speed: 4, loop: false);
        DeviceLocation.Start(5, 0);
        Assert.Equal(LocationServiceStatus.Running, DeviceLocation.Status);
        Assert.Equal(54.0, DeviceLocation.LastData.Latitude, 9);
        host.AdvanceSeconds(12.5); // 50 s of the track
        // One frame of 0.1 s is 0.4 s of track at this speed, or 0.00004° of latitude, so four
        // decimals allow for a frame either way.
        Assert.Equal(54.005, DeviceLocation.LastData.Latitude, 4);
        Assert.Equal(150, DeviceLocation.LastData.Altitude, 0);
        // This runs far past the 100 s track. Without a loop the replay holds the last point and
        // stays running instead of stopping.
        host.AdvanceSeconds(100);
        Assert.Equal(LocationServiceStatus.Running, DeviceLocation.Status);
        Assert.Equal(54.01, DeviceLocation.LastData.Latitude, 9);
    }

    [Fact]
    public void A_looped_replay_starts_again_from_the_first_point()
    {
        var replay = new TrackReplaySource(Line(100), "line", speed: 1, loop: true);
        DeviceLocation.Source = replay;
        DeviceLocation.Start(5, 0);
        // 125 s on a 100 s track is one full round and 25 s of the next, a quarter of the way.
        host.AdvanceSeconds(125);
        Assert.Equal(25, replay.Position, 0);
        Assert.Equal(54.0025, DeviceLocation.LastData.Latitude, 3);
    }

    [Fact]
    public void A_replay_without_a_fix_is_initialising_until_the_fix_comes_back()
    {
        DeviceLocation.Source = new TrackReplaySource(new GeoTrack([
            new TrackPoint(0, 54.0, -2.0, 0),
            new TrackPoint(10, 0, 0, 0, HasFix: false),
            new TrackPoint(20, 54.001, -2.0, 0),
            new TrackPoint(30, 54.002, -2.0, 0),
        ]), "gap", loop: false);
        DeviceLocation.Start(5, 0);
        // 15 s lies between the lost point at 10 s and the next fix at 20 s. The zeros stored in
        // the lost point must not reach LastData.
        host.AdvanceSeconds(15);
        Assert.Equal(LocationServiceStatus.Initializing, DeviceLocation.Status);
        // the last fix stays readable while there is none
        Assert.Equal(54.0, DeviceLocation.LastData.Latitude, 9);
        host.AdvanceSeconds(10);
        Assert.Equal(LocationServiceStatus.Running, DeviceLocation.Status);
        // At 25 s the replay is halfway between 54.001 and 54.002.
        Assert.Equal(54.0015, DeviceLocation.LastData.Latitude, 4);
    }

    [Fact]
    public void The_last_position_moves_only_by_the_update_distance()
    {
        // 0.01° of latitude is about 1,112 m over 100 s: 11 m a second
        DeviceLocation.Source = new TrackReplaySource(Line(100), "line", loop: false);
        DeviceLocation.Start(5, updateDistanceInMeters: 100);
        var seen = new List<double>();
        for (var i = 0; i < 100; i++)
        {
            host.AdvanceSeconds(1);
            // One look a second misses no report, since 100 m takes about nine seconds to walk.
            if (seen.Count == 0 || seen[^1] != DeviceLocation.LastData.Latitude) seen.Add(DeviceLocation.LastData.Latitude);
        }
        // The starting place plus at most eleven moves, as 1,112 m holds eleven stretches of 100
        // m; each stretch may run over by a frame's walk, so fewer are accepted.
        Assert.InRange(seen.Count, 10, 12);
        for (var i = 1; i < seen.Count; i++)
            Assert.True(GeoMath.DistanceMetres(seen[i - 1], -2, seen[i], -2) >= 100);
    }

    [Fact]
    public void Arrow_keys_walk_and_the_drop_key_loses_and_finds_the_fix()
    {
        DeviceLocation.Source = new KeyLocationSource(54.0, -2.0, stepMetres: 10);
        DeviceLocation.Start(5, 0);
        Press(Key.Up);
        Press(Key.Up);
        Press(Key.Right);
        var d = DeviceLocation.LastData;
        // Holding the longitude measures only the way north, two steps of 10 m; the next line
        // holds the latitude to measure the step east.
        Assert.Equal(20, GeoMath.DistanceMetres(54.0, -2.0, d.Latitude, -2.0), 1);
        Assert.Equal(10, GeoMath.DistanceMetres(d.Latitude, -2.0, d.Latitude, d.Longitude), 1);

        Press(KeyLocationSource.DropFixKey);
        Assert.Equal(LocationServiceStatus.Initializing, DeviceLocation.Status);
        Press(Key.Down); // walking on unseen
        Assert.Equal(d, DeviceLocation.LastData);
        Press(KeyLocationSource.DropFixKey);
        Assert.Equal(LocationServiceStatus.Running, DeviceLocation.Status);
        // The step down taken without a fix counts after all: 20 m north less 10 m leaves 10.
        Assert.Equal(10, GeoMath.DistanceMetres(54.0, -2.0, DeviceLocation.LastData.Latitude, -2.0), 1);
    }

    [Fact]
    public void Arrow_keys_typed_into_a_text_field_do_not_walk()
    {
        DeviceLocation.Source = new KeyLocationSource(54.0, -2.0);
        DeviceLocation.Start(5, 0);
        SceneObject.CreateUI("Canvas").AddComponent<Canvas>();
        var text = SceneObject.CreateUI("Text").AddComponent<Text>();
        var field = SceneObject.CreateUI("Field").AddComponent<InputField>(f => f.textComponent = text);
        host.Step();
        field.ActivateInputField();
        // The field's focus is checked only after a frame has passed since its activation.
        host.Step();
        Assert.True(field.isFocused);
        Press(Key.Up);
        Assert.Equal(54.0, DeviceLocation.LastData.Latitude);
        // With nothing selected the same key walks again, which shows that the focused field was
        // what held it back before.
        EventSystem.current.SetSelected(null);
        Press(Key.Up);
        Assert.NotEqual(54.0, DeviceLocation.LastData.Latitude);
    }

    [Fact]
    public void A_fixed_place_runs_at_once()
    {
        DeviceLocation.Source = new FixedLocationSource(-33.86, 151.21);
        DeviceLocation.Start();
        // Read straight after Start with no frame stepped, so the status must already be set by
        // then.
        Assert.Equal(LocationServiceStatus.Running, DeviceLocation.Status);
        Assert.Equal((-33.86, 151.21), (DeviceLocation.LastData.Latitude, DeviceLocation.LastData.Longitude));
        DeviceLocation.Stop();
        Assert.Equal(LocationServiceStatus.Stopped, DeviceLocation.Status);
    }

    /// <summary>
    /// The third column says whether the first Start works, the last what the permission is after
    /// asking. Ask fails at first and becomes Granted on request; Denied stays denied; a granted
    /// permission does not help without a service.
    /// </summary>
    [Theory]
    [InlineData(LocationPermission.Granted, true, true, LocationPermission.Granted)]
    [InlineData(LocationPermission.Ask, true, false, LocationPermission.Granted)]
    [InlineData(LocationPermission.Denied, true, false, LocationPermission.Denied)]
    [InlineData(LocationPermission.Granted, false, false, LocationPermission.Granted)]
    public void Starting_needs_a_location_service_and_the_permission(LocationPermission permission, bool available, bool starts, LocationPermission afterRequest)
    {
        var source = new ScriptedLocationSource { IsAvailable = available };
        DeviceLocation.Source = source;
        DeviceLocation.Permission = permission;
        DeviceLocation.Start();
        Assert.Equal(starts ? LocationServiceStatus.Running : LocationServiceStatus.Failed, DeviceLocation.Status);
        // A refused start must not reach the source, so its counter stays at 0.
        Assert.Equal(starts ? 1 : 0, source.Starts);

        DeviceLocation.RequestUserPermission(DeviceLocation.FineLocation);
        Assert.Equal(permission, DeviceLocation.Permission); // the answer is not there at once
        host.Step();
        Assert.Equal(afterRequest, DeviceLocation.Permission);
    }

    [Fact]
    public void No_location_cannot_be_enabled()
    {
        DeviceLocation.Source = new NoLocationSource();
        Assert.False(DeviceLocation.IsEnabledByUser);
        DeviceLocation.Start();
        Assert.Equal(LocationServiceStatus.Failed, DeviceLocation.Status);
        Assert.False(DeviceLocation.HasFix);
    }

    /// <summary>
    /// Feeds press and release in one batch and steps two frames before the caller reads the
    /// result. One call makes one step of the walker: two calls with Up give 20 m, not more.
    /// </summary>
    void Press(Key key)
    {
        Input.Feed([InputEvent.Press(key), InputEvent.Release(key)]);
        host.Step(2);
    }
}
