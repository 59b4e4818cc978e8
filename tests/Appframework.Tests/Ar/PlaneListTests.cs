/*
 * Checks the list of plane candidates that AR_Manager keeps from plane events, and the choices
 * made from it. The tests add, change or remove planes on the scripted platform, step the host so
 * that the events arrive, then read spawnPlaneCandidates or ask for a plane. A candidate is
 * identified by its object name, held in hash. List order matters, because GetValidPlane returns
 * the first candidate that fits, whereas GetAPlane can be asked to prefer the largest.
 */
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Appframework.Tests.Ar;

[Collection("App")]
public sealed class PlaneListTests
{
    /// <summary>
    /// A square floor plane, so its planeSize is the side squared.
    /// </summary>
    static ArPlaneData Floor(ulong id, float side, float x = 0) => ScriptedArPlatform.Plane(id, new Vector3(x, 0, -2), new Vector2(side, side));

    [Fact]
    public void Planes_are_kept_by_object_name_updates_re_sort_largest_first_and_unknown_planes_change_nothing()
    {
        using var rig = new ArRig();
        rig.Session.enabled = true;
        rig.Platform.Add(Floor(1, 1));
        rig.Platform.Add(Floor(2, 3, 5));
        rig.Host.Step();
        // The same list reference is read after every later event, so the manager has to edit its
        // list in place.
        var list = rig.Manager.spawnPlaneCandidates;
        // Additions alone keep the order they came in.
        Assert.Equal([ArPlaneManager.PlaneObjectName(1), ArPlaneManager.PlaneObjectName(2)], list.Select(c => c.hash));
        Assert.Equal(9f, list[1].planeSize);
        Assert.Equal(new Vector3(5, 0, -2), list[1].WorldOrigin);
        Assert.NotNull(list[0].MF);

        // Plane 1 grows from 1 to 4, still below the 9 of plane 2, so the sort that follows an
        // update swaps the two.
        rig.Platform.Change(Floor(1, 2));
        rig.Host.Step();
        Assert.Equal([ArPlaneManager.PlaneObjectName(2), ArPlaneManager.PlaneObjectName(1)], list.Select(c => c.hash));
        Assert.Equal(4f, list[1].planeSize);

        // An update and a removal for planes the manager never had.
        var stranger = new SceneObject("ARPlane 000000FF").AddComponent<ArPlane>(p => p.size = new Vector2(10, 10));
        // ToList takes a copy now; a bare Select would be evaluated after the event and compare
        // the list with itself. The stranger's area of 100 would put it first if the update
        // adopted it.
        var before = list.Select(c => (c.hash, c.planeSize)).ToList();
        rig.Manager.PlanesUpdated(new ArPlanesChangedEventArgs([], [stranger], [stranger]));
        Assert.Equal(before, list.Select(c => (c.hash, c.planeSize)));

        rig.Platform.Remove(2);
        rig.Host.Step();
        Assert.Equal(ArPlaneManager.PlaneObjectName(1), Assert.Single(list).hash);
    }

    /// <summary>
    /// The list holds plane 1 (horizontal, area 1), 2 (vertical, area 4) and 3 (horizontal, area
    /// 9). Anything with a minimum of 1.5 gives 2, not the larger 3, because the first fit wins.
    /// </summary>
    [Theory]
    [InlineData(Alignment.HorizontalUp, 0f, 1)]
    [InlineData(Alignment.HorizontalUp, 2f, 3)]
    [InlineData(Alignment.Vertical, 0f, 2)]
    [InlineData(Alignment.Anything, 1.5f, 2)]
    [InlineData(Alignment.Anything, 0f, 1)]
    [InlineData(Alignment.HorizontalDown, 0f, 0)]
    [InlineData(Alignment.Anything, 50f, 0)]
    public void The_valid_plane_is_the_first_in_list_order_of_the_right_alignment_and_size(Alignment orientation, float minSize, int expected)
    {
        using var rig = new ArRig();
        rig.Session.enabled = true;
        rig.Platform.Add(Floor(1, 1));
        rig.Platform.Add(ScriptedArPlatform.Plane(2, new Vector3(0, 1, -3), new Vector2(2, 2), PlaneAlignment.Vertical));
        rig.Platform.Add(Floor(3, 3, 4));
        rig.Host.Step();
        var plane = rig.Manager.GetValidPlane(ArRig.Entity(e => { e.orientation = orientation; e.minimumPlaneSize = minSize; }));
        // An expected 0 stands for no plane at all.
        Assert.Equal(expected == 0 ? null : ArPlaneManager.PlaneObjectName((ulong)expected), plane?.hash);
    }

    [Fact]
    public void Any_plane_choice_honours_size_exclusions_view_and_largest()
    {
        using var rig = new ArRig();
        rig.Session.enabled = true;
        // The camera looks at plane 1, with plane 3 half a metre beside it. Areas are 1, 4 and
        // 2.25 for planes 1 to 3.
        rig.Look(new Vector3(0, 1.5f, 0), new Vector3(0, 0, -2));
        rig.Platform.Add(Floor(1, 1));
        rig.Platform.Add(Floor(2, 2, 40));
        rig.Platform.Add(Floor(3, 1.5f, 0.5f));
        rig.Host.Step();
        var m = rig.Manager;
        Assert.Equal(ArPlaneManager.PlaneObjectName(2), m.GetAPlane(Alignment.HorizontalUp, 0, SortSize: true, inview: false)!.hash);
        // The big plane 40 m to the side is out of view.
        Assert.Equal(ArPlaneManager.PlaneObjectName(3), m.GetAPlane(Alignment.HorizontalUp, 0, SortSize: true, inview: true)!.hash);
        var notThree = new List<AR_Manager.SpawnPlaneCandidate> { m.GetPlaneByGORef(rig.Planes.GetPlane(3)!.sceneObject)! };
        // Plane 3 is excluded and plane 2 is out of view, which leaves the smallest.
        Assert.Equal(ArPlaneManager.PlaneObjectName(1), m.GetAPlane(Alignment.Anything, 0, SortSize: true, inview: true, notThree)!.hash);
        Assert.Null(m.GetAPlane(Alignment.Vertical, 0, SortSize: false, inview: false));
        // Without sorting no particular plane is promised, so only membership of the list is
        // checked.
        Assert.Contains(m.GetAPlane(Alignment.HorizontalUp, 0, SortSize: false, inview: false), m.spawnPlaneCandidates);
    }

    /// <summary>
    /// The entity is checked first, then the plane, each refusal with its own log line. With a live
    /// reference the check passes without a plane and CurrentPlane stays null, so code that runs
    /// after it must accept that.
    /// </summary>
    [Fact]
    public void The_pre_check_needs_an_entity_and_a_plane_unless_the_item_uses_a_live_reference()
    {
        using var rig = new ArRig();
        var m = rig.Manager;
        Assert.False(m.ImageTargetAndPlane_PlanePreCheck(null));
        Assert.True(rig.Host.Logs.Contains("No valid Entity"));
        var entity = ArRig.Entity(e => e.orientation = Alignment.HorizontalUp);
        Assert.False(m.ImageTargetAndPlane_PlanePreCheck(entity));
        Assert.True(rig.Host.Logs.Contains("No valid plane :("));
        m.IsImageTarget = true;
        Assert.True(m.ImageTargetAndPlane_PlanePreCheck(entity));
        Assert.Null(m.CurrentPlane);
    }
}
