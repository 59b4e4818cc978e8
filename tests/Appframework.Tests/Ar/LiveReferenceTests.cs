/*
 * Exercises the two live-reference ways of placing content on a simulated rig: an image anchor
 * that spawns after a steady track, and a compass aligner that spawns after the heading has been
 * held. FindingTarget puts the rig into the searching state, then Poster or Aligner adds the
 * component under test, and the tests advance the host's clock and read
 * rig.Manager.SpawnedEntities. The platform features and the compass source are reached through
 * statics, so Aligner installs its own source before it creates the component.
 */
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Appframework.Tests.Ar;

[Collection("App")]
public sealed class LiveReferenceTests
{
    /// <summary>
    /// Session, state, entity and image flag set here are the conditions that the waiting theory
    /// later breaks one at a time. The caller owns the rig and disposes of it.
    /// </summary>
    static ArRig FindingTarget(out AR_Entity entity)
    {
        var rig = new ArRig();
        rig.Session.enabled = true;
        entity = ArRig.Entity();
        rig.Ui.CurrentAREntity = entity;
        rig.Ui.currentState = ARUIState.LocationFindTarget;
        rig.Manager.IsImageTarget = true;
        // With this method the image test expects the content at the poster's own position.
        rig.Manager.Current_ELORS = new LORS { method = Method_LORS.BypassIgnore };
        return rig;
    }

    /// <summary>
    /// The image already reports Tracking when the anchor is added, so the time a test advances
    /// counts from the start.
    /// </summary>
    static (ArTrackedImage image, AR_ImageTargetProxyAnchor anchor) Poster(Vector3 position)
    {
        var go = new SceneObject("Poster");
        go.transform.position = position;
        var image = go.AddComponent<ArTrackedImage>();
        image.trackingState = TrackingState.Tracking;
        return (image, go.AddComponent<AR_ImageTargetProxyAnchor>());
    }

    [Fact]
    public void An_image_spawns_once_after_an_unbroken_track_and_a_break_restarts_the_count()
    {
        using var rig = FindingTarget(out _);
        var (image, anchor) = Poster(new Vector3(0, 1.2f, -3));
        rig.Host.AdvanceSeconds(2.0);
        Assert.Empty(rig.Manager.SpawnedEntities);
        // One step of Limited must bring the count to zero. The two tracked stretches add up to 4
        // s, yet nothing spawns until the second one passes 2 s on its own; the extra 0.4 s takes
        // it over the limit.
        image.trackingState = TrackingState.Limited;
        rig.Host.Step();
        Assert.Equal(0, anchor.SecCount);
        image.trackingState = TrackingState.Tracking;
        rig.Host.AdvanceSeconds(2.0);
        Assert.Empty(rig.Manager.SpawnedEntities);
        rig.Host.AdvanceSeconds(0.4);
        var spawned = Assert.Single(rig.Manager.SpawnedEntities);
        Assert.True(anchor.ImageTargetStable);
        Assert.Same(spawned.sceneObject, anchor.SpawnedLink);
        Assert.True(Vector3.Distance(new Vector3(0, 1.2f, -3), spawned.transform.position) < 1e-3f);
        Assert.False(anchor.outTrans.IsAlive());
        // The state is put back to searching, so it is not the state that stops a second spawn
        // during the next 3 s.
        rig.Ui.currentState = ARUIState.LocationFindTarget;
        rig.Host.AdvanceSeconds(3);
        Assert.Single(rig.Manager.SpawnedEntities);
    }

    /// <summary>
    /// Each case breaks one condition before the poster exists, so no step runs with all of them
    /// met. SecCount staying at 0 shows that the count never began, not merely that the spawn was
    /// withheld.
    /// </summary>
    [Theory]
    [InlineData("busy")]
    [InlineData("state")]
    [InlineData("notimage")]
    [InlineData("noentity")]
    [InlineData("session")]
    public void The_anchor_waits_while_the_experience_is_not_looking_for_a_target(string why)
    {
        using var rig = FindingTarget(out _);
        switch (why)
        {
            case "busy": rig.Ui.Busy = true; break;
            case "state": rig.Ui.currentState = ARUIState.LocationARFindFloor; break;
            case "notimage": rig.Manager.IsImageTarget = false; break;
            case "noentity": rig.Ui.CurrentAREntity = null; break;
            case "session": rig.Session.enabled = false; break;
        }
        var (_, anchor) = Poster(Vector3.Zero);
        rig.Host.AdvanceSeconds(3);
        Assert.Empty(rig.Manager.SpawnedEntities);
        Assert.Equal(0, anchor.SecCount);
    }

    /// <summary>
    /// Builds an aligner whose compass already reads the target heading, so the hold can begin
    /// without a turn. The look direction is (4, -1, 0), which flattens to +x; the placement test
    /// relies on that and on the visitor standing at (1, 1.5, 2).
    /// </summary>
    static FaceDirectionOrrin Aligner(ArRig rig, float target)
    {
        DeviceCompass.enabled = true;
        var compass = new ScriptedCompassSource(target);
        DeviceCompass.Source = compass;
        var ui = SceneObject.CreateUI("Align");
        var group = ui.AddComponent<CanvasGroup>();
        var needle = SceneObject.CreateUI("Needle", ui.transform);
        needle.AddComponent<Image>();
        var orrin = ui.AddComponent<FaceDirectionOrrin>(o =>
        {
            o.AlignCG = group;
            o.AlignCompassRect = (RectTransform)needle.transform;
        });
        orrin.AlignDegreesToTarget = target;
        rig.Ui.currentState = ARUIState.LocationAlignTarget;
        rig.Look(new Vector3(1, 1.5f, 2), new Vector3(5, 0.5f, 2));
        rig.Host.Step();
        orrin.StartAlignment();
        return orrin;
    }

    [Fact]
    public void Holding_the_heading_within_tolerance_places_the_content_and_stepping_out_restarts_the_wait()
    {
        using var rig = FindingTarget(out _);
        rig.Manager.Current_ELORS = new LORS { method = Method_LORS.targetAlongGround_Compass, Offset = new Vector3(0, 0, -2) };
        // No plane is detected in this test, so the floor is set by hand; its height of 0 becomes
        // the height of the spawned content.
        rig.Manager.CurrentPlane = new AR_Manager.SpawnPlaneCandidate { center = Vector3.Zero, normal = Vector3.UnitY };
        AppPlatform.Current.SetFeature<IPlacementReferences>(new PlacementReferences());
        var orrin = Aligner(rig, 350);
        var compass = (ScriptedCompassSource)DeviceCompass.Source;
        Quaternion? captured = null;
        orrin.OnAlignCamFoward += q => captured = q;
        // wobble around the heading, within ±2°, for 2.5 s
        for (var i = 0; i < 150; i++)
        {
            // Readings stay between 348.5 and 351.5, and 150 steps make 2.5 s at 60 steps a
            // second.
            compass.Set(350 + 1.5f * MathF.Sin(i * 0.3f));
            rig.Host.Step();
        }
        Assert.Empty(rig.Manager.SpawnedEntities);
        // turn away until the needle leaves the tolerance, then back
        compass.Set(20);
        // The needle follows the compass gradually, so the test waits for the counter itself
        // instead of a fixed time. The turn from 350 to 20 is 30° across north.
        Assert.True(rig.Host.RunUntil(() => orrin.Aligncorrecttime == 0, 2));
        compass.Set(350);
        Assert.True(rig.Host.RunUntil(() => orrin.Aligncorrecttime > 0, 5));
        // Two holds of 2.5 s give no spawn, so the first one was not carried over; 0.7 s more
        // completes the second.
        rig.Host.AdvanceSeconds(2.5);
        Assert.Empty(rig.Manager.SpawnedEntities);
        rig.Host.AdvanceSeconds(0.7);
        var spawned = Assert.Single(rig.Manager.SpawnedEntities);
        Assert.False(orrin.Aligning);
        // on the floor below the visitor, 2 m along the flattened facing (+x)
        Assert.True(Vector3.Distance(new Vector3(3, 0, 2), spawned.transform.position) < 1e-3f, spawned.transform.position.ToString());
        Assert.NotNull(captured);
        // Forward is -Z, so turning -Z by the captured rotation gives the heading it stands for,
        // here +x with the downward tilt removed.
        Assert.True(Vector3.Distance(Vector3.UnitX, Vector3.Transform(-Vector3.UnitZ, captured!.Value)) < 1e-3f);
        Assert.Null(SceneObject.Find("TransGO"));
    }

    [Fact]
    public void Skipping_stops_the_aligner_and_continue_places_the_content_once()
    {
        using var rig = FindingTarget(out _);
        var orrin = Aligner(rig, 90);
        orrin.btn_SkipAlignment();
        Assert.False(orrin.Aligning);
        Assert.True(UIGroupFades.IsShown(orrin.SkipInstruction) || orrin.SkipInstruction is null);
        // The compass sits on the target for longer than the hold needs, so only the skip keeps
        // the content from being placed.
        rig.Host.AdvanceSeconds(4);
        Assert.Empty(rig.Manager.SpawnedEntities);
        orrin.btn_Continue_SnapAlign();
        orrin.btn_Continue_SnapAlign();
        rig.Host.Step(3);
        Assert.Single(rig.Manager.SpawnedEntities);
        orrin.Reset();
        Assert.False(UIGroupFades.IsShown(orrin.AlignCG));
    }

    [Fact]
    public void The_needle_turns_the_shorter_way_by_the_lerp_fraction()
    {
        // The result is the signed shorter turn from the first angle to the second: 10 to 350 is
        // +340, which becomes -20. A half turn comes out as +180 whichever sign it is given with.
        Assert.Equal(-20f, FaceDirectionOrrin.DeltaAngle(10, 350));
        Assert.Equal(180f, FaceDirectionOrrin.DeltaAngle(0, 180));
        Assert.Equal(180f, FaceDirectionOrrin.DeltaAngle(0, -180));
        using var rig = FindingTarget(out _);
        var orrin = Aligner(rig, 0);
        ((ScriptedCompassSource)DeviceCompass.Source).Set(100);
        rig.Host.Step();
        // remaining turn 100°: the needle goes towards -100 (260), 8 % of the way
        Assert.Equal(352f, orrin.NeedleAngle, 3);
        // The facing takes the new reading in one step, while the needle only moves part of the
        // way.
        Assert.Equal(100f, orrin.CurrentFacingDeg, 3);
    }
}
