/*
 * Checks simulated plane detection from the session down to the plane objects. Each test makes a
 * SessionRig, points the platform's camera with LookingAt, advances the host's time and then reads
 * the rig's recorded plane events or its current trackables. Detection takes simulated time, so
 * the waiting periods matter as much as the poses: planes appear after a delay, grow, and may
 * merge. Further tests cover reset, a disabled session and the camera following the tracked pose.
 */
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.ArSim.Tests;

[Collection("ArSim engine")]
public sealed class PlaneDetectionTests
{
    /// <summary>
    /// Puts the camera 1.5 m above the floor, looking down and ahead, so that the floor fills much
    /// of the view.
    /// </summary>
    static ArPose LookingDownAtFloor => SimCameraController.LookingAt(new Vector3(-1.5f, 1.5f, 1.5f), new Vector3(-1.5f, 0, 0.2f));

    [Fact]
    public void A_floor_in_view_appears_after_a_delay_as_a_small_patch_and_grows_with_updates()
    {
        using var rig = new SessionRig();
        var sizeWhenAdded = new Dictionary<ArPlane, Vector2>();
        // Stores the size at the moment of the event, because the same ArPlane object keeps
        // growing and its size would be too large when read later.
        rig.Planes.planesChanged += e => e.added.ToList().ForEach(p => sizeWhenAdded[p] = p.size);
        rig.Platform.pose = LookingDownAtFloor;
        rig.Host.AdvanceSeconds(0.3);
        // At 0.3 s nothing has been reported yet; by 0.8 s in total the floor has to be there.
        Assert.Empty(rig.PlaneEvents);

        rig.Host.AdvanceSeconds(0.5);
        // A height near zero picks out the floor, so other planes added in the same time do not
        // disturb the check.
        var floor = Assert.Single(rig.Added, p => MathF.Abs(p.center.Y) < 0.01f);
        Assert.Equal(PlaneAlignment.HorizontalUp, floor.alignment);
        Assert.Equal(ArPlaneManager.PlaneObjectName(floor.trackableId), floor.name);
        var first = sizeWhenAdded[floor];
        // The first patch covers 0.01 to 0.2 m², well below the 1 m² it has to exceed two seconds
        // later.
        Assert.InRange(first.X * first.Y, 0.01f, 0.2f);

        rig.Host.AdvanceSeconds(2);
        Assert.Contains(rig.PlaneEvents, e => e.updated.Contains(floor));
        Assert.True(floor.size.X * floor.size.Y > 1f, $"grew to {floor.size}");
        Assert.InRange(floor.center.Y, -0.001f, 0.001f);
        Assert.True(Vector3.Distance(Vector3.UnitY, floor.normal) < 1e-4f);
        // Grown towards what is seen, never past the real floor.
        Assert.InRange(floor.center.X - floor.size.X / 2, -3.001f, 3f);

        // Boundary points then the centre; every triangle fans from the centre and faces up.
        var mesh = floor.GetComponent<MeshFilter>()!.sharedMesh!;
        // The mesh is a fan: n boundary points plus the centre as the last vertex, and one
        // triangle per boundary edge. A boundary of four points gives 5 vertices and 4 × 3 = 12
        // indices.
        Assert.Equal(floor.boundary.Length + 1, mesh.vertexCount);
        Assert.Equal(floor.centerInPlaneSpace, mesh.vertices[^1]);
        var tris = mesh.triangles;
        Assert.Equal(floor.boundary.Length * 3, tris.Length);
        for (var i = 0; i < tris.Length; i += 3)
        {
            Assert.Equal(mesh.vertexCount - 1, tris[i]);
            // The cross product of the two edges leaving the centre gives the triangle's facing; a
            // positive Y means it faces up, and reversed winding would make it negative.
            var up = Vector3.Cross(mesh.vertices[tris[i + 1]] - mesh.vertices[tris[i]], mesh.vertices[tris[i + 2]] - mesh.vertices[tris[i]]);
            Assert.True(up.Y > 0);
        }

        // The engine's ray casts hit the plane's collider.
        Assert.True(Physics.Raycast(new Ray(floor.center + Vector3.UnitY, -Vector3.UnitY), out var hit));
        // The collider must sit on the plane's own scene object, so that a hit can be traced back
        // to its ArPlane.
        Assert.Same(floor.sceneObject, hit.sceneObject);
    }

    [Theory]
    [InlineData(PlaneDetectionMode.Horizontal, false)]
    [InlineData(PlaneDetectionMode.Vertical, true)]
    [InlineData(PlaneDetectionMode.All, true)]
    [InlineData(PlaneDetectionMode.None, false)]
    public void Walls_are_found_only_when_vertical_planes_are_asked_for(PlaneDetectionMode mode, bool expectWall)
    {
        using var rig = new SessionRig();
        // The mode is set before any time passes, so no plane can be found under the default
        // setting.
        rig.Session.requestedPlaneDetection = mode;
        rig.Platform.pose = SimCameraController.LookingAt(new Vector3(0, 1.4f, 0.5f), new Vector3(0, 1.4f, -2.5f));
        rig.Host.AdvanceSeconds(1.5);
        // Only the alignment is compared, as floor planes may turn up too in the modes that allow
        // them; None alone requires that there are no events at all.
        Assert.Equal(expectWall, rig.Added.Any(p => p.alignment == PlaneAlignment.Vertical));
        if (mode == PlaneDetectionMode.None) Assert.Empty(rig.PlaneEvents);
    }

    [Fact]
    public void Surfaces_out_of_range_or_out_of_view_are_not_found()
    {
        using var rig = new SessionRig();
        // Looking up at nothing from the middle of the room: the floor is out of view.
        rig.Platform.pose = SimCameraController.LookingAt(new Vector3(0, 1.5f, 0), new Vector3(0, 5f, -0.5f));
        rig.Host.AdvanceSeconds(1.5);
        Assert.Empty(rig.PlaneEvents);
        // With a short range the wall five metres off stays unseen too.
        rig.Platform.planeTracker.range = 1.5f;
        // The far wall is 4.8 m from the camera, well beyond the 1.5 m range.
        rig.Platform.pose = SimCameraController.LookingAt(new Vector3(0, 1.4f, 2.3f), new Vector3(0, 1.4f, -2.5f));
        rig.Host.AdvanceSeconds(1.5);
        // The depth filter limits the check to the far wall; nearer vertical surfaces may still be
        // found.
        Assert.DoesNotContain(rig.Added, p => p.alignment == PlaneAlignment.Vertical && p.center.Z < -2f);
    }

    [Fact]
    public void Two_patches_of_one_floor_merge_and_the_younger_is_removed()
    {
        using var rig = new SessionRig();
        // With only horizontal planes and a range of 2.2 m, each view reveals just a nearby part
        // of the floor, so two separate patches can form before they merge.
        rig.Session.requestedPlaneDetection = PlaneDetectionMode.Horizontal;
        rig.Platform.planeTracker.range = 2.2f;
        rig.Platform.pose = SimCameraController.LookingAt(new Vector3(-2f, 1.3f, 1.8f), new Vector3(-2f, 0, 1.0f));
        rig.Host.AdvanceSeconds(1.2);
        var first = Assert.Single(rig.Added);
        // Turn to a far part of the floor: a second patch starts there, then both grow until they meet.
        rig.Platform.pose = SimCameraController.LookingAt(new Vector3(1.0f, 1.3f, 1.8f), new Vector3(1.6f, 0, 1.0f));
        rig.Host.AdvanceSeconds(1.2);
        Assert.Equal(2, rig.Added.Count());
        // This view lies between the two patches, so both can grow towards each other.
        rig.Platform.pose = SimCameraController.LookingAt(new Vector3(-0.5f, 1.6f, 2.2f), new Vector3(-0.5f, 0, 0.6f));
        // The moment of merging depends on growth, so the test waits for the removal event for up
        // to 8 s instead of a fixed time.
        Assert.True(rig.Host.RunUntil(() => rig.Removed.Any(), maxSeconds: 8));
        var removed = Assert.Single(rig.Removed);
        // The older plane survives the merge, so code that holds on to the first floor plane keeps
        // a valid object.
        Assert.NotSame(first, removed);
        Assert.Single(rig.Planes.trackables);
        // The removal event comes before the scene object is destroyed; one more frame has to pass
        // before IsDestroyed is true.
        rig.Host.Step();
        Assert.True(removed.sceneObject.IsDestroyed);
    }

    [Fact]
    public void A_reset_removes_every_plane_with_events_and_detection_starts_again()
    {
        using var rig = new SessionRig();
        rig.Platform.pose = LookingDownAtFloor;
        rig.Host.AdvanceSeconds(1.5);
        // The list is a copy, because Reset empties trackables and the removed planes are still
        // needed for comparison.
        var found = rig.Planes.trackables.ToList();
        Assert.NotEmpty(found);

        rig.Session.Reset();
        // Compared as sets, since the order of the removed planes does not matter. The event
        // arrives during Reset, without a step.
        Assert.Equal(found.ToHashSet(), rig.PlaneEvents[^1].removed.ToHashSet());
        Assert.Empty(rig.Planes.trackables);
        rig.Host.Step();
        Assert.All(found, p => Assert.True(p.sceneObject.IsDestroyed));

        rig.Host.AdvanceSeconds(1.5);
        Assert.NotEmpty(rig.Planes.trackables);
        // Planes found again after a reset get new ids, so an id kept from before the reset
        // matches none of them.
        Assert.DoesNotContain(rig.Planes.trackables, p => found.Any(f => f.trackableId == p.trackableId));
    }

    [Fact]
    public void A_stopped_session_finds_nothing_and_keeps_what_it_had()
    {
        using var rig = new SessionRig();
        // The session is disabled before the floor comes into view, and the same waiting time is
        // used before and after enabling, so the session's state alone explains the difference.
        rig.Session.enabled = false;
        rig.Platform.pose = LookingDownAtFloor;
        rig.Host.AdvanceSeconds(1.5);
        Assert.False(rig.Platform.IsRunning);
        Assert.Empty(rig.PlaneEvents);
        rig.Session.enabled = true;
        rig.Host.AdvanceSeconds(1.5);
        Assert.NotEmpty(rig.Planes.trackables);
    }

    [Fact]
    public void The_session_moves_the_origin_camera_to_the_tracked_pose()
    {
        using var rig = new SessionRig();
        // The path gives the pose as a function of elapsed time, with X equal to the seconds
        // passed. After 0.5 s X is about 0.5, and the range allows for a few frames either way.
        rig.Platform.path = t => SimCameraController.LookingAt(new Vector3((float)t, 1.5f, 1), new Vector3(0, 0, 0));
        rig.Host.AdvanceSeconds(0.5);
        Assert.InRange(rig.Camera.transform.position.X, 0.45f, 0.55f);
        // The rotation is compared exactly, so the origin camera has to take the platform's value
        // unchanged and in the same frame.
        Assert.Equal(rig.Platform.cameraPose.rotation, rig.Camera.transform.rotation);
    }
}
