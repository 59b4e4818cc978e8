/*
 * Checks how detected planes are drawn: the feathered edge stored in the mesh's second UV set, and
 * the colour fade that follows AR_Manager.ShowPlanes. Running gives the rig a plane prefab with
 * both visual components, and AddPlane reports a plane through the platform and steps the host so
 * that its object exists. The feathering test reads the mesh and material directly, while the fade
 * tests advance time past part or all of the 1.2 s transition. ShowPlanes is static, so setting it
 * addresses the planes together, not one of them.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Testing;

namespace Tarnwick.Appframework.Tests.Ar;

[Collection("App")]
public sealed class PlaneVisualTests
{
    static SceneObject PlanePrefab()
    {
        var prefab = new SceneObject("PlanePrefab");
        // Switched off before any component is added, so the template is inactive while it is
        // being put together.
        prefab.SetActive(false);
        prefab.AddComponent<MeshFilter>();
        // Planes made from the prefab start from this one material, so each must get its own
        // before values are written to it; the feathering test checks that two planes differ.
        prefab.AddComponent<MeshRenderer>(r => r.sharedMaterial = ArShaders.NewFeatheredPlane(null));
        prefab.AddComponent<ArPlane>();
        prefab.AddComponent<ArPlaneMeshVisualizer>();
        prefab.AddComponent<AR_FeatheredPlaneMeshVisualizer>();
        prefab.AddComponent<AR_PlaneVisibilityManager>();
        return prefab;
    }

    static ArRig Running()
    {
        var rig = new ArRig(PlanePrefab);
        rig.Session.enabled = true;
        return rig;
    }

    static ArPlane AddPlane(ArRig rig, ulong id, Vector2 size)
    {
        // Planes lie 10 m apart per id, so the sizes used here never overlap.
        rig.Platform.Add(ScriptedArPlatform.Plane(id, new Vector3(id * 10f, 0, -2), size));
        rig.Host.Step();
        return rig.Planes.GetPlane(id)!;
    }

    [Fact]
    public void Feathering_reaches_one_at_the_feathering_width_inside_the_edge_and_each_plane_has_its_own_material()
    {
        using var rig = Running();
        var plane = AddPlane(rig, 1, new Vector2(2, 2));
        var other = AddPlane(rig, 2, new Vector2(0.2f, 0.2f));
        var mesh = plane.GetComponent<MeshFilter>()!.sharedMesh!;
        var uv2 = mesh.uv2;
        Assert.Equal(mesh.vertexCount, uv2.Length);
        // The last vertex is the centre of the plane and maps to zero; those before it are the
        // boundary.
        Assert.Equal(Vector3.Zero, uv2[^1]);
        // Corners of a 2 m square are √2 from the centre: m = d / (d − 0.2).
        var d = MathF.Sqrt(2);
        // With d about 1.414 the value is 1.414 / 1.214, roughly 1.165. The four corners are
        // equally far out, so the material's shortest mapping is the same number.
        Assert.All(uv2[..^1], u => Assert.Equal(d / (d - 0.2f), u.X, 4));
        var material = plane.GetComponent<MeshRenderer>()!.sharedMaterial!;
        Assert.Equal(d / (d - 0.2f), material.GetFloat("_ShortestUVMapping"), 4);
        Assert.NotSame(material, other.GetComponent<MeshRenderer>()!.sharedMaterial);

        // Smaller than twice the width everywhere: the divisor bottoms out at 0.001 and the whole plane fades.
        var small = other.GetComponent<MeshFilter>()!.sharedMesh!.uv2;
        var r = MathF.Sqrt(0.02f);
        // The corner is 0.141 m from the centre, less than the 0.2 m width, so the subtraction
        // would go negative; the floor of 0.001 gives about 141 instead.
        Assert.All(small[..^1], u => Assert.Equal(r / 0.001f, u.X, 1));
        Assert.True(other.GetComponent<MeshRenderer>()!.sharedMaterial!.GetFloat("_ShortestUVMapping") > 100f);
    }

    [Fact]
    public void A_mesh_with_fewer_than_two_boundary_points_is_left_alone()
    {
        using var host = new HeadlessHost();
        var viz = new SceneObject("Plane").AddComponent<AR_FeatheredPlaneMeshVisualizer>();
        // The last vertex counts as the centre, so this mesh has a single boundary point and must
        // get no UVs.
        var mesh = new Mesh { vertices = [Vector3.UnitX, Vector3.Zero] };
        viz.GenerateBoundaryUVs(mesh);
        Assert.Empty(mesh.uv2);
    }

    [Fact]
    public void Planes_found_after_placement_stay_hidden_and_a_new_session_fades_them_in_over_the_transition()
    {
        using var rig = Running();
        var before = AddPlane(rig, 1, new Vector2(2, 2));
        var renderer = before.GetComponent<MeshRenderer>()!;
        Assert.True(renderer.enabled);
        rig.Manager.SpawnCharacter(ArRig.Entity(e => { e.orientation = Alignment.Anything; e.spawnPosition = SpawnPosition.CenterOfPlane; }));
        rig.Host.Step();
        // The renderer is off one step after placement, with no fade to wait for.
        Assert.False(renderer.enabled);

        var after = AddPlane(rig, 2, new Vector2(1, 1));
        // Half a second of steps gives a late plane time to show itself if the hidden state did
        // not apply to it.
        rig.Host.Step(30);
        Assert.False(after.GetComponent<MeshRenderer>()!.enabled);

        // A new session: the planes show again and fade in over 1.2 s.
        rig.Run(rig.Manager.KillActiveChars());
        AR_Manager.ShowPlanes = true;
        rig.Host.Step();
        var vis = after.GetComponent<AR_PlaneVisibilityManager>()!;
        var material = after.GetComponent<MeshRenderer>()!.sharedMaterial!;
        Assert.True(after.GetComponent<MeshRenderer>()!.enabled);
        rig.Host.AdvanceSeconds(0.6);
        // Halfway through the 1.2 s the alpha should be near half; the wide range leaves room for
        // the step at which the fade began.
        Assert.InRange(material.GetColor("_PlaneColor").a, vis.PlaneColor.a * 0.35f, vis.PlaneColor.a * 0.65f);
        rig.Host.AdvanceSeconds(0.7);
        // After 1.3 s in all the fade has ended, so the colours must match exactly.
        Assert.Equal(vis.PlaneColor, material.GetColor("_PlaneColor"));
        Assert.Equal(vis.TintColor, material.GetColor("_TexTintColor"));
    }

    [Fact]
    public void A_new_fade_replaces_the_running_one()
    {
        using var rig = Running();
        var plane = AddPlane(rig, 1, new Vector2(2, 2));
        var vis = plane.GetComponent<AR_PlaneVisibilityManager>()!;
        var material = plane.GetComponent<MeshRenderer>()!.sharedMaterial!;
        AR_Manager.ShowPlanes = false;
        // Stops halfway through the fade-out, so the next change arrives while that fade is still
        // running.
        rig.Host.AdvanceSeconds(0.6);
        AR_Manager.ShowPlanes = true;
        rig.Host.AdvanceSeconds(1.3);
        // Had the fade-out kept running, it would have ended last and hidden the plane.
        Assert.True(plane.GetComponent<MeshRenderer>()!.enabled);
        Assert.Equal(vis.PlaneColor, material.GetColor("_PlaneColor"));
        AR_Manager.ShowPlanes = false;
        rig.Host.AdvanceSeconds(1.3);
        // A fade-out left to finish turns the renderer off as well as taking the alpha to 0.
        Assert.False(plane.GetComponent<MeshRenderer>()!.enabled);
        Assert.Equal(0f, material.GetColor("_PlaneColor").a);
    }
}
