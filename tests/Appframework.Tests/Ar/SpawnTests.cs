/*
 * Checks where, how and on which plane the AR manager places entities. Most tests build a rig with
 * a scripted floor, call SpawnCharacter and compare the spawned copy's pose with one worked out by
 * hand; the others spawn from an image target or an adoption, where a LORS supplies the method and
 * scale. Log messages show which path the manager took, since a fallback may end in a believable
 * position too. The spawned entity is a copy, so checks go through SpawnedEntities and not the
 * template.
 */
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Appframework.Tests.Ar;

[Collection("App")]
public sealed class SpawnTests
{
    /// <summary>A rig with a 4 m floor in front of a camera 1.5 m up looking ahead and down.</summary>
    static ArRig WithFloor(Vector2? size = null, Vector3? centre = null)
    {
        var rig = new ArRig();
        // The session is enabled and a frame is stepped before returning, so the floor is already
        // a spawn candidate when the test begins.
        rig.Session.enabled = true;
        rig.Look(new Vector3(0, 1.5f, 0), new Vector3(0, 0, -2));
        // The default floor spans X from -2 to 2 and Z from -4 to 0 at height 0; the expected
        // values in the tests below rest on these numbers.
        rig.Platform.Add(ScriptedArPlatform.Plane(1, centre ?? new Vector3(0, 0, -2), size ?? new Vector2(4, 4)));
        rig.Host.Step();
        return rig;
    }

    static AR_Entity Floor(SpawnPosition position = SpawnPosition.DistanceFromCam, SpawnLook look = SpawnLook.AtCam) =>
        ArRig.Entity(e =>
        {
            e.orientation = Alignment.HorizontalUp;
            e.spawnPosition = position;
            e.spawnLook = look;
            e.scale = new Vector3(2, 2, 2);
        });

    [Fact]
    public void A_floor_spawn_lands_straight_below_a_spot_ahead_of_the_camera_facing_it()
    {
        using var rig = WithFloor();
        var entity = Floor();
        var counter = entity.sceneObject.AddComponent<StartCounter>();
        // Bound to the template's counter, but the copy's counter must rise: the checks at the end
        // expect 1 on the copy and 0 on the template.
        entity.StartFunction.AddPersistent(counter, c => c.starts++);
        rig.Manager.SpawnCharacter(entity);
        var spawned = Assert.Single(rig.Manager.SpawnedEntities);
        Assert.NotSame(entity, spawned);
        var forward = rig.Camera.transform.forward;
        // The flattened vector is not normalized again. Looking from (0, 1.5, 0) to (0, 0, -2)
        // gives a forward of (0, -0.6, -0.8), so 1.8 m along the view puts the spot at Z = -0.8 *
        // 1.8 = -1.44, which lies over the floor.
        var flat = forward with { Y = 0 };
        var expected = new Vector3(0, 1.5f, 0) + flat * 1.8f;
        Assert.True(Vector3.Distance(expected with { Y = 0 }, spawned.transform.position) < 1e-3f, spawned.transform.position.ToString());
        // Facing the camera's foot point, upright on the plane.
        var toCamera = Vector3.Normalize(new Vector3(0, 0, 0) - spawned.transform.position);
        Assert.True(Vector3.Dot(spawned.transform.forward, toCamera) > 0.999f);
        Assert.True(Vector3.Dot(spawned.transform.up, Vector3.UnitY) > 0.999f);
        Assert.Equal(new Vector3(2, 2, 2), spawned.targetScale);
        Assert.Same(rig.Planes.GetPlane(1)!.sceneObject, spawned.plane);
        Assert.Same(rig.Camera, spawned.cam);
        // A successful spawn hides the planes.
        Assert.False(AR_Manager.ShowPlanes);
        Assert.Equal(1, spawned.GetComponent<StartCounter>()!.starts);
        Assert.Equal(0, counter.starts);
        // The message belongs to the fallback, so its absence shows that the position came from a
        // ray hit.
        Assert.False(rig.Host.Logs.Contains("Done Distance Based On Logic Instead"));
    }

    [Fact]
    public void A_missed_ray_falls_back_to_the_point_at_that_distance_towards_the_plane_centre()
    {
        // The floor lies far ahead: straight below the spot 1.8 m ahead there is nothing.
        using var rig = WithFloor(new Vector2(2, 2), new Vector3(0, 0, -8));
        rig.Manager.SpawnCharacter(Floor());
        var spawned = Assert.Single(rig.Manager.SpawnedEntities);
        Assert.True(rig.Host.Logs.Contains("Done Distance Based On Logic Instead"));
        // The fallback measures the full 1.8 m along the ground from the camera's foot point
        // towards the centre at Z = -8, hence -1.8 and not -1.44.
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1.8f), spawned.transform.position) < 1e-3f);
    }

    [Fact]
    public void The_ray_hit_counts_on_the_plane_chosen_for_the_entity_even_when_a_bigger_plane_heads_the_list()
    {
        using var rig = WithFloor();
        // A big wall, sorted to the head of the list by an update.
        rig.Platform.Add(ScriptedArPlatform.Plane(2, new Vector3(0, 1, -6), new Vector2(8, 3), PlaneAlignment.Vertical));
        rig.Host.Step();
        // The wall grows from 24 to 27 square metres against the floor's 16, and the change puts
        // it first in the list, as the check below confirms.
        rig.Platform.Change(ScriptedArPlatform.Plane(2, new Vector3(0, 1, -6), new Vector2(9, 3), PlaneAlignment.Vertical));
        rig.Host.Step();
        Assert.Equal(ArPlaneManager.PlaneObjectName(2), rig.Manager.spawnPlaneCandidates[0].hash);
        // The entity asks for HorizontalUp, so the floor must be chosen from behind the wall, and
        // a ray hit on the floor must count although the floor is not first.
        rig.Manager.SpawnCharacter(Floor());
        Assert.False(rig.Host.Logs.Contains("Done Distance Based On Logic Instead"));
        Assert.Equal(ArPlaneManager.PlaneObjectName(1), rig.Manager.CurrentPlane!.hash);
    }

    [Fact]
    public void The_copy_made_ahead_of_time_is_used_by_the_first_spawn_only()
    {
        using var rig = WithFloor();
        var entity = Floor(SpawnPosition.CenterOfPlane);
        // Made from the same template that is spawned later, so the manager can use it in place of
        // a fresh copy.
        var early = SceneObject.Instantiate(entity.sceneObject);
        rig.Manager.PreInstantiate(early);
        // Until a spawn takes it, the copy waits at the parking position.
        Assert.Equal(AR_Manager.ParkingPosition, early.transform.position);
        rig.Manager.SpawnCharacter(entity);
        rig.Manager.SpawnCharacter(entity);
        Assert.Same(early, rig.Manager.SpawnedEntities[0].sceneObject);
        Assert.NotSame(early, rig.Manager.SpawnedEntities[1].sceneObject);
        Assert.Equal(new Vector3(0, 0, -2), early.transform.position);
        // PreInstantiated stays true after the copy is used up and the reference is null, so the
        // flag alone does not tell that a copy is waiting.
        Assert.True(rig.Manager.PreInstantiated);
        Assert.Null(rig.Manager.PreInstantiatedGO);
    }

    [Theory]
    [InlineData(SpawnPosition.CenterOfPlane, SpawnLook.PlaneMesh)]
    [InlineData(SpawnPosition.RandomOnSurface, SpawnLook.Random360)]
    public void Centre_and_random_placements_stay_on_the_plane(SpawnPosition position, SpawnLook look)
    {
        using var rig = WithFloor();
        // Twenty spawns give the random cases a fair chance to leave the plane if the placement
        // were wrong.
        for (var i = 0; i < 20; i++) rig.Manager.SpawnCharacter(Floor(position, look));
        foreach (var e in rig.Manager.SpawnedEntities)
        {
            var p = e.transform.position;
            // The floor's own bounds with a millimetre of slack for rounding.
            Assert.InRange(p.X, -2.001f, 2.001f);
            Assert.InRange(p.Z, -4.001f, 0.001f);
            Assert.Equal(0f, p.Y, 4);
            Assert.True(Vector3.Dot(e.transform.up, Vector3.UnitY) > 0.999f);
        }
        // Rounding to two decimals merges nearly equal directions; more than 5 different values
        // among 20 show that the turn really varies.
        if (look == SpawnLook.Random360)
            Assert.True(rig.Manager.SpawnedEntities.Select(e => MathF.Round(e.transform.forward.X, 2)).Distinct().Count() > 5);
    }

    [Fact]
    public void Random_points_fall_inside_their_triangle_and_a_mesh_without_triangles_gives_the_object_position()
    {
        using var rig = new ArRig();
        var m = rig.Manager;
        Vector3 a = new(0, 0, 0), b = new(1, 0, 0), c = new(0, 0, 1);
        for (var i = 0; i < 200; i++)
        {
            var p = m.RandomPointInTriangle(a, b, c);
            // For this right triangle a point is inside when X and Z are not negative and their
            // sum is at most 1; (0.7, 0, 0.7) would pass the first two checks and fail the sum.
            // The small margins absorb float rounding.
            Assert.True(p.X >= -1e-6f && p.Z >= -1e-6f && p.X + p.Z <= 1 + 1e-5f, p.ToString());
        }
        var empty = new SceneObject("Empty");
        empty.transform.position = new Vector3(3, 2, 1);
        // Two vertices and no triangles leave no surface to pick from, so the object's own
        // position is the answer.
        empty.AddComponent<MeshFilter>(f => f.sharedMesh = new Mesh { vertices = [Vector3.Zero, Vector3.UnitX] });
        Assert.Equal(new Vector3(3, 2, 1), m.RandomPointOnPlanarMesh(empty));
        // The same answer is expected when there is no MeshFilter at all.
        Assert.Equal(new Vector3(3, 2, 1), m.RandomPointOnPlanarMesh(new SceneObject("NoMesh") { }.WithPosition(new Vector3(3, 2, 1))));
    }

    [Fact]
    public void Nothing_spawns_without_an_entity_or_a_fitting_plane()
    {
        using var rig = WithFloor();
        rig.Manager.SpawnCharacter(null);
        Assert.True(rig.Host.Logs.Contains("No valid Entity"));
        // The only plane is a floor, so an entity that needs a vertical plane finds no candidate.
        rig.Manager.SpawnCharacter(ArRig.Entity(e => e.orientation = Alignment.Vertical));
        Assert.True(rig.Host.Logs.Contains("No valid plane :("));
        Assert.Empty(rig.Manager.SpawnedEntities);
        // A refused spawn leaves the planes showing, so the user can go on looking for a fitting
        // one.
        Assert.True(AR_Manager.ShowPlanes);
    }

    [Fact]
    public void An_entity_that_asks_for_it_turns_off_the_colliders_of_planes_present_and_found_later()
    {
        // The rig builds its detected planes from this prefab, so each carries
        // AR_PlaneColliderDisable, as the check on the second plane confirms.
        using var rig = new ArRig(() =>
        {
            var prefab = new SceneObject("PlanePrefab");
            prefab.SetActive(false);
            prefab.AddComponent<AR_PlaneColliderDisable>();
            return prefab;
        });
        rig.Session.enabled = true;
        rig.Platform.Add(ScriptedArPlatform.Plane(1, new Vector3(0, 0, -2), new Vector2(4, 4)));
        rig.Host.Step();
        rig.Manager.SpawnCharacter(ArRig.Entity(e => { e.orientation = Alignment.Anything; e.spawnPosition = SpawnPosition.CenterOfPlane; e.disablePlaneColliders = true; }));
        Assert.False(rig.Planes.GetPlane(1)!.GetComponent<MeshCollider>()!.enabled);
        // The plane's own component turns it off too, without the manager's list.
        rig.Manager.arPlaneMan!.planesChanged -= rig.Manager.PlanesUpdated;
        rig.Platform.Add(ScriptedArPlatform.Plane(2, new Vector3(3, 0, -2), new Vector2(1, 1)));
        rig.Host.Step(2);
        Assert.NotNull(rig.Planes.GetPlane(2)!.GetComponent<AR_PlaneColliderDisable>());
        Assert.False(rig.Planes.GetPlane(2)!.GetComponent<MeshCollider>()!.enabled);
    }

    public static TheoryData<Method_LORS, bool, bool> LiveMethods => new()
    {
        // method, pose copied from the target, reference scale applied
        { Method_LORS.BypassIgnore, true, false },
        { Method_LORS.spare1, false, true },
        { Method_LORS.spare2, false, true },
        { Method_LORS.target, true, true },
    };

    [Theory]
    [MemberData(nameof(LiveMethods))]
    public void A_live_reference_spawn_follows_the_method_for_pose_and_scale(Method_LORS method, bool takesTargetPose, bool takesScale)
    {
        using var rig = new ArRig();
        var entity = ArRig.Entity();
        entity.transform.localScale = new Vector3(0.5f);
        // Entity, target and reference all have different poses or scales, so each checked value
        // tells which of them it came from.
        entity.transform.position = new Vector3(9, 9, 9);
        rig.Manager.Current_ELORS = new LORS { method = method, Scale = new Vector3(3, 3, 3) };
        var target = new SceneObject("TargetSmoother").transform;
        target.position = new Vector3(1, 2, -3);
        target.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        // Starts in the search state, so that the later LocationAREntity check shows a real
        // change.
        rig.Ui.currentState = ARUIState.LocationFindTarget;

        var obj = rig.Manager.SpawnImageTargetLive(entity, target, 0);
        Assert.Equal(takesTargetPose ? target.position : new Vector3(9, 9, 9), obj.transform.position);
        Assert.Equal(takesScale ? new Vector3(3, 3, 3) : new Vector3(0.5f), obj.transform.localScale);
        Assert.NotNull(obj.GetComponent<ArAnchor>());
        Assert.Equal(ARUIState.LocationAREntity, rig.Ui.currentState);
        Assert.Single(rig.Manager.SpawnedEntities);
        Assert.False(AR_Manager.ShowPlanes);
    }

    [Theory]
    [InlineData(Method_LORS.targetAlongGround)]
    [InlineData(Method_LORS.targetAlongGround_Compass)]
    public void A_ground_placement_without_a_current_plane_takes_the_reference_pose_and_says_so(Method_LORS method)
    {
        using var rig = new ArRig();
        // No plane was added to this rig, so the ground methods have nothing to project onto and
        // must fall back.
        rig.Manager.Current_ELORS = new LORS { method = method };
        var target = new SceneObject("Target").transform;
        // The height of 0.2 matters: a result dropped to the ground at 0 would differ from the
        // target and fail.
        target.position = new Vector3(1, 0.2f, -2);
        var obj = rig.Manager.SpawnImageTargetLive(ArRig.Entity(), target, 0);
        Assert.Equal(target.position, obj.transform.position);
        Assert.True(rig.Host.Logs.Contains("No floor plane for a ground placement; using the reference pose", LogLevel.Warning));
    }

    [Fact]
    public void An_adopted_entity_is_moved_to_its_fix_marker_and_takes_the_reference_scale()
    {
        using var rig = WithFloor();
        var entity = Floor(SpawnPosition.CenterOfPlane, SpawnLook.PlaneMesh);
        var marker = new SceneObject("Fix", entity.transform);
        marker.AddComponent<AdoptionFix>();
        // The marker is a child of the entity, so its offset grows with the entity's scale: 0.5 *
        // 2 = 1 along X from the plane's centre at (0, 0, -2).
        marker.transform.localPosition = new Vector3(0.5f, 0, 0);
        rig.Manager.Current_ELORS = new LORS { method = Method_LORS.target, Scale = new Vector3(2, 2, 2) };
        rig.Manager.SpawnFromAdoption(entity);
        var placed = rig.Manager.SpawnedEntities[0].transform;
        // The marker sat 0.5 m (times the reference scale) to the side of the plane's centre.
        Assert.True(Vector3.Distance(new Vector3(1f, 0, -2), placed.position) < 1e-3f, placed.position.ToString());
        Assert.Equal(ARUIState.LocationAREntity, rig.Ui.currentState);
    }
}

/// <summary>
/// Counts starts for the tests; the number is raised by the handler a test adds to StartFunction,
/// not by the component itself.
/// </summary>
public sealed class StartCounter : Component
{
    public int starts;
}

static class SceneObjectTestExtensions
{
    /// <summary>
    /// Moves the object and returns that same object, so a placed object can be built inside an
    /// expression.
    /// </summary>
    public static SceneObject WithPosition(this SceneObject o, Vector3 p)
    {
        o.transform.position = p;
        return o;
    }
}
