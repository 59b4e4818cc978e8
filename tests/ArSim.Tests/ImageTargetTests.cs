/*
 * Checks how posters in the simulated demo room are recognised as image targets. The lower-level
 * tests render a camera view with SimRasterizer, hand the pixels and camera pose to OrbImageFinder
 * and compare the sighting with the poster's true pose in the world. The session tests use
 * SessionRig instead: they move the platform's pose, step the host and watch image events and
 * tracking states. One further test covers WorldPoseImageFinder, which answers from the world's
 * poses without pixels. All of them share the collection that keeps engine tests from running at
 * the same time.
 */
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.ArSim.Tests;

[Collection("ArSim engine")]
public sealed class ImageTargetTests
{
    /// <summary>
    /// Rounding can push the dot product of two unit vectors slightly past 1, for which Acos
    /// returns NaN; the clamp keeps nearly equal directions at 0°.
    /// </summary>
    static float AngleDegrees(Vector3 a, Vector3 b) => MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * 180f / MathF.PI;

    [Theory]
    [InlineData(DemoRoom.WindowPoster, 0.15f)]
    [InlineData(DemoRoom.MapPoster, -0.2f)]
    public void A_poster_is_found_from_the_pixels_within_2cm_and_2_degrees_at_1m(string name, float sideways)
    {
        // The matcher has to load before a finder is made; if it does not, the reason it gives
        // becomes the failure message.
        Assert.True(OrbImageFinder.TryLoad(out var problem), problem);
        var world = Room.Load();
        using var finder = new OrbImageFinder(SimCameraModel.Default);
        finder.SetLibrary(Room.Library());
        var raster = new SimRasterizer(SimCameraModel.Default);
        var pose = Room.FacingPoster(world, name, 1f, sideways);
        // The finder needs the camera pose as well as the pixels, because its sightings are
        // compared in world space.
        var sightings = finder.Find(raster.Render(world, pose), pose);
        var s = Assert.Single(sightings);
        Assert.Equal(name, s.name);
        var truth = world.Poster(name)!;
        Assert.True(Vector3.Distance(truth.center, s.pose.position) < 0.02f, $"position off by {Vector3.Distance(truth.center, s.pose.position):F4} m");
        // Two axes are needed: up is the poster's normal and shows tilt, while a poster turned
        // within its own plane would only show in forward, its top direction.
        Assert.True(AngleDegrees(truth.pose.up, s.pose.up) < 2f, $"normal off by {AngleDegrees(truth.pose.up, s.pose.up):F2}°");
        Assert.True(AngleDegrees(truth.pose.forward, s.pose.forward) < 2f, $"top off by {AngleDegrees(truth.pose.forward, s.pose.forward):F2}°");
    }

    [Fact]
    public void A_blank_wall_matches_nothing()
    {
        var world = Room.Load();
        using var finder = new OrbImageFinder(SimCameraModel.Default);
        finder.SetLibrary(Room.Library());
        var raster = new SimRasterizer(SimCameraModel.Default);
        // The camera stands 1 m from a bare stretch of wall, the same distance as in the poster
        // test, so range cannot explain the empty result.
        var pose = SimCameraController.LookingAt(new Vector3(1.5f, 1.4f, -1.5f), new Vector3(1.5f, 1.4f, -2.5f));
        Assert.Empty(finder.Find(raster.Render(world, pose), pose));
    }

    [Fact]
    public void The_session_finds_a_poster_when_it_comes_into_view_tracks_it_and_loses_it_when_it_leaves()
    {
        using var rig = new SessionRig(imageTracking: true);
        rig.Platform.pose = SimCameraController.LookingAt(new Vector3(1.5f, 1.4f, -1.0f), new Vector3(1.5f, 1.4f, -2.5f));
        // Ten frames on the blank wall show that no image is announced before a poster comes into
        // view.
        rig.Host.Step(10);
        Assert.Empty(rig.ImageEvents);

        rig.Platform.pose = Room.FacingPoster(rig.World, DemoRoom.WindowPoster, 1f);
        rig.Host.Step();
        // One frame is enough: there is exactly one event, and it adds exactly one image.
        var image = Assert.Single(Assert.Single(rig.ImageEvents).added);
        Assert.Equal(DemoRoom.WindowPoster, image.referenceName);
        Assert.Same(rig.Images.referenceLibrary!.Find(DemoRoom.WindowPoster), image.referenceImage);
        Assert.Equal(TrackingState.Tracking, image.trackingState);
        rig.Host.Step(5);
        Assert.Equal(TrackingState.Tracking, image.trackingState);
        Assert.True(Vector3.Distance(rig.World.Poster(DemoRoom.WindowPoster)!.center, image.transform.position) < 0.02f);
        // This log line confirms that the session used the feature matcher and not the world-pose
        // finder.
        Assert.Contains("Image targets are found by feature matching.", rig.Host.Logs.Messages(LogLevel.Log));

        // Turned away: limited for a moment, then lost.
        rig.Platform.pose = SimCameraController.LookingAt(rig.Platform.pose.position, rig.Platform.pose.position + Vector3.UnitZ);
        rig.Host.Step();
        // Losing sight first lowers the state to Limited; only after a further half second without
        // a sighting does it drop to None.
        Assert.Equal(TrackingState.Limited, image.trackingState);
        rig.Host.AdvanceSeconds(0.5);
        Assert.Equal(TrackingState.None, image.trackingState);

        rig.Session.Reset();
        // The lost image stayed a trackable in state None. The session reset is what removes it,
        // in the latest event and as the same object.
        Assert.Same(image, Assert.Single(rig.ImageEvents[^1].removed));
        Assert.Empty(rig.Images.trackables);
    }

    [Fact]
    public void At_a_camera_rate_below_the_display_rate_only_every_other_frame_is_matched_and_tracking_holds_between()
    {
        using var rig = new SessionRig(imageTracking: true);
        rig.Platform.imageFrameInterval = 1f / 30f;
        rig.Platform.pose = Room.FacingPoster(rig.World, DemoRoom.WindowPoster, 1f);
        rig.Host.Step(60);
        // Sixty display frames with a camera image every 1/30 s give about 30 matches; the range
        // allows for rounding at either end. Tracking must not flicker in the frames that have no
        // match.
        Assert.InRange(rig.Platform.framesMatched, 28, 31);
        var image = Assert.Single(rig.Images.trackables);
        Assert.Equal(TrackingState.Tracking, image.trackingState);
    }

    [Fact]
    public void Without_the_native_matcher_the_world_poses_stand_in_with_small_noise()
    {
        var world = Room.Load();
        using var finder = new WorldPoseImageFinder(world, SimCameraModel.Default);
        finder.SetLibrary(Room.Library());
        var pose = Room.FacingPoster(world, DemoRoom.MapPoster, 1.2f);
        // The pixel array is empty on purpose, since this finder works out the sighting from the
        // world and the camera pose alone.
        var s = Assert.Single(finder.Find([], pose));
        var truth = world.Poster(DemoRoom.MapPoster)!;
        // The noise has to stay within the same 2 cm and 2° that the pixel-based finder is held
        // to.
        Assert.InRange(Vector3.Distance(truth.center, s.pose.position), 0f, 0.02f);
        Assert.True(AngleDegrees(truth.pose.up, s.pose.up) < 2f);
        // Out of view: nothing.
        Assert.Empty(finder.Find([], SimCameraController.LookingAt(pose.position, pose.position - truth.normal * -1f)));
    }
}
