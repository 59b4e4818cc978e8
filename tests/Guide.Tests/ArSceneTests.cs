/*
 * Checks how the AR scene finds floors, posters and compass headings and where it then puts its
 * content, mostly in a headless host against the simulated AR platform. Load registers the scenes,
 * opens the AR one with the given start arguments and returns its manager; a test then steps the
 * host until a condition holds and reads positions from the manager. The manager and the session
 * are reached through static members, so the class sits in a named collection. One test runs the
 * real program in a window and compares screenshots.
 */
using System.Numerics;
using Tarnwick.Appframework;
using Tarnwick.Engine;
using Tarnwick.Testing;

namespace Tarnwick.Guide.Tests;

[Collection("Guide engine")]
public sealed class ArSceneTests
{
    /// <summary>
    /// The host must exist before this is called, as the scene is loaded into it. The extra
    /// arguments follow "--scene ar" and choose the start, such as "poster" or "compass".
    /// </summary>
    static AR_Manager Load(HeadlessHost host, params string[] sceneArgs)
    {
        var context = new GuideContext { Options = GuideOptions.Parse(["--scene", "ar", .. sceneArgs]).Options!, ContentFolder = Path.Combine(Repository.RequireRoot(), "content", "demo") };
        GuideScenes.RegisterAll(context);
        Scenes.Load("ar");
        // One frame is run before the manager is read from its static instance.
        host.Step();
        return AR_Manager.instance!;
    }

    [Fact]
    public void The_AR_scene_finds_the_floor_and_stands_the_cross_and_the_ghost_on_it()
    {
        using var host = new HeadlessHost();
        var manager = Load(host);
        // The cross and the ghost both have to be placed; 20 seconds is the limit, and the wait
        // ends as soon as the count is right.
        Assert.True(host.RunUntil(() => manager.SpawnedEntities.Count == 2, maxSeconds: 20), "nothing was placed");
        var floor = manager.CurrentPlane!;
        Assert.Equal((int)PlaneAlignment.HorizontalUp, floor.planeOritentation);
        Assert.True(floor.planeSize >= 1f);
        var cross = manager.SpawnedEntities[0];
        var ghost = manager.SpawnedEntities[1];
        // Compared to three decimals, so the objects may stand less than about a millimetre off
        // the floor at height 0.
        Assert.Equal(0f, cross.transform.position.Y, 3);
        Assert.Equal(0f, ghost.transform.position.Y, 3);
        Assert.NotNull(ghost.GetComponent<ARVideoChar>());
        Assert.NotNull(cross.sceneObject.GetComponentInChildren<MeshRenderer>());
        // The found planes are no longer drawn once the content has been placed.
        Assert.False(AR_Manager.ShowPlanes);
        Assert.Empty(host.Logs.Messages(LogLevel.Error));
    }

    [Fact]
    public void Facing_a_poster_the_AR_scene_finds_it_from_the_pixels()
    {
        using var host = new HeadlessHost();
        var manager = Load(host, "poster", "planes");
        var images = manager.arTrackedImageMan!;
        // An image can be in the list without being tracked, so the wait is for the tracking state
        // and not for an entry.
        Assert.True(host.RunUntil(() => images.trackables.Any(i => i.trackingState == TrackingState.Tracking), maxSeconds: 5));
        var found = images.trackables.First();
        Assert.Equal("abbey-window", found.referenceName);
        // The pose found from the picture may be up to 3 cm from the poster's place in the room.
        Assert.True(Vector3.Distance(new Vector3(-1.2f, 1.45f, -2.49f), found.transform.position) < 0.03f, found.transform.position.ToString());
        // Finding the poster is all that is tested here: with "planes" among the arguments,
        // nothing has been placed at this point.
        Assert.Empty(manager.SpawnedEntities);
    }

    [Fact]
    public void Facing_a_poster_the_cross_is_placed_on_it_by_the_demo_placement_reference_once_tracked_steadily()
    {
        using var host = new HeadlessHost();
        var manager = Load(host, "poster");
        Assert.True(host.RunUntil(() => manager.SpawnedEntities.Count == 1, maxSeconds: 10), "nothing was placed on the poster");
        Assert.Equal(Method_LORS.target, manager.Current_ELORS!.method);
        Assert.Equal(new Vector3(0.12f), manager.Current_ELORS.Scale);
        var placed = manager.SpawnedEntities[0].transform;
        // 20 cm below the poster's centre and 8 cm out of the wall, standing upright
        Assert.True(Vector3.Distance(new Vector3(-1.2f, 1.25f, -2.41f), placed.position) < 0.04f, placed.position.ToString());
        // A dot product above 0.99 allows a tilt of about 8 degrees from upright.
        Assert.True(Vector3.Dot(placed.up, Vector3.UnitY) > 0.99f);
        Assert.Equal(new Vector3(0.12f), placed.localScale);
        Assert.Equal(ARUIState.LocationAREntity, manager.arUIManager!.currentState);
        var anchor = manager.arTrackedImageMan!.trackables.First().GetComponent<AR_ImageTargetProxyAnchor>()!;
        Assert.True(anchor.ImageTargetStable);
        Assert.True(host.Logs.Contains("LORS - WORLD"));
        Assert.Empty(host.Logs.Messages(LogLevel.Error));
    }

    [Fact]
    public void Facing_the_compass_heading_long_enough_places_the_cross_ahead_on_the_floor()
    {
        using var host = new HeadlessHost();
        var manager = Load(host, "compass");
        var platform = (Tarnwick.ArSim.SimArPlatform)ArSession.platform!;
        Assert.True(host.RunUntil(() => manager.arUIManager!.currentState == ARUIState.LocationAlignTarget, maxSeconds: 20), "the floor was not found");
        Assert.Equal(330f, manager.Current_ELORS!.CompassAlign);
        // facing the way the start pose looks: not the heading, so nothing is placed
        host.AdvanceSeconds(5);
        Assert.Empty(manager.SpawnedEntities);
        // turn to 330° (clockwise from -z), looking a little down
        var at = new Vector3(0.3f, 1.45f, 1.9f);
        // Zero degrees looks along -z and angles grow clockwise, so x is the sine and z the
        // negative cosine: 330 degrees gives about (-0.5, -0.3, -0.87).
        var heading = new Vector3(MathF.Sin(330f * MathF.PI / 180f), -0.3f, -MathF.Cos(330f * MathF.PI / 180f));
        platform.pose = Tarnwick.ArSim.SimCameraController.LookingAt(at, at + heading);
        // the keyboard controller holds the view: turn it too
        var controller = manager.ArCamera!.GetComponent<Tarnwick.ArSim.SimCameraController>()!;
        var f = Vector3.Normalize(heading);
        // The controller counts yaw the other way, from -z towards -x, so 330 degrees becomes a
        // yaw of 30. The downward look gives a pitch of about -16.7.
        controller.yaw = MathF.Atan2(-f.X, -f.Z) * 180f / MathF.PI;
        controller.pitch = MathF.Asin(f.Y) * 180f / MathF.PI;
        Assert.True(host.RunUntil(() => manager.SpawnedEntities.Count == 1, maxSeconds: 8), "nothing was placed");
        var placed = manager.SpawnedEntities[0].transform;
        var flat = Vector3.Normalize(heading with { Y = 0 });
        // The cross belongs 1.8 m ahead of the visitor at floor height: x = 0.3 - 0.9 = -0.6 and z
        // = 1.9 - 1.56 = 0.34. The downward part of the look is dropped first, or the distance
        // would come out short.
        var expected = new Vector3(at.X, manager.CurrentPlane!.center.Y, at.Z) + flat * 1.8f;
        Assert.True(Vector3.Distance(expected, placed.position) < 0.05f, placed.position.ToString());
        // turned round to face the visitor
        Assert.True(Vector3.Dot(placed.forward, -flat) > 0.99f, placed.forward.ToString());
        Assert.Empty(host.Logs.Messages(LogLevel.Error));
    }

    [DesktopFact]
    public void The_AR_scene_in_the_real_window_shows_planes_then_the_placed_entities()
    {
        var artifacts = Path.Combine(Repository.ArtifactsFolder, "ar");
        // The time limit ends the program by itself should the test stop before closing it.
        using var app = GuideWindowProcess.Start("--scene", "ar", "--quit-after", "90");
        app.WaitForLine("Window open");
        app.WaitForLine("Image targets are found by");
        app.FindWindow();
        // The first picture has to be taken after the planes appear but before the entities do, so
        // this pause is tied to the scene's own pace.
        Thread.Sleep(2500);
        var planes = app.Screenshot(Path.Combine(artifacts, "1-planes.png"));
        // The line is printed once for each entity, so two of them mean that cross and ghost both
        // have a place.
        app.WaitForLines("Spawn point found", 2, seconds: 30);
        Thread.Sleep(1500);
        var placed = app.Screenshot(Path.Combine(artifacts, "2-cross-and-ghost.png"));
        // The top quarter is left out of the comparison, which keeps it to the part of the view
        // where the floor lies.
        var lower = new Rect(0, planes.height * 0.25f, planes.width, planes.height * 0.75f);
        Assert.True(GuideWindowProcess.Difference(planes, placed, lower) > 0.02, "placing the entities changed nothing on screen");
    }
    [Fact]
    public void A_click_on_the_placed_cross_opens_it_close_up_and_F_flies_a_free_camera_while_the_device_stays()
    {
        using var host = new HeadlessHost();
        var manager = Load(host);
        Assert.True(host.RunUntil(() => manager.SpawnedEntities.Count == 2, maxSeconds: 20), "nothing was placed");
        var cross = manager.SpawnedEntities[0];
        var standing = cross.transform.position;
        var launcher = manager.GetComponent<CloseUpLauncher>()!;
        // The click is aimed at the middle of the object's extent, because its own position is at
        // its foot on the floor.
        var at = manager.ArCamera!.WorldToScreenPoint(CloseUpFraming.Extent(cross.sceneObject)!.Value.center);
        host.Click(new Vector2(at.X, at.Y));
        host.Step();
        Assert.True(launcher.IsOpen, "a click on the cross did not open the close-up");
        // The close-up borrows the placed object itself instead of a copy, so closing it has to
        // put the object back where it stood.
        Assert.Same(launcher.viewer!.ObjectHolder, cross.transform.parent);
        Assert.False(manager.ArCamera.enabled);
        host.PressKey(Key.Escape);
        Assert.False(launcher.IsOpen);
        Assert.True(Vector3.Distance(standing, cross.transform.position) < 1e-4f);
        Assert.True(manager.ArCamera.enabled);

        var fly = manager.GetComponent<DeskFlyCamera>()!;
        var device = manager.ArCamera.transform.position;
        host.PressKey(Key.F);
        Assert.True(fly.Flying);
        var start = fly.fly!.transform.position;
        // Press and release are fed separately so that the key stays down for the whole second; a
        // PressKey would not hold it.
        Input.Feed(InputEvent.Press(Key.W));
        host.AdvanceSeconds(1);
        Input.Feed(InputEvent.Release(Key.W));
        host.Step();
        Assert.True(Vector3.Distance(start, fly.fly.transform.position) > 0.5f, "W did not fly the free camera");
        // The AR device must stay put while the free camera moves, or tracking would follow the
        // flight.
        Assert.True(Vector3.Distance(device, manager.ArCamera.transform.position) < 1e-3f, "the device moved with the free camera");
        host.PressKey(Key.F);
        Assert.False(fly.Flying);
        // The device's own controller must be working again after the flight, or the keys would no
        // longer move the visitor.
        Assert.True(manager.ArCamera.GetComponent<Tarnwick.ArSim.SimCameraController>()!.enabled);
    }
}
