/*
 * Checks how the AR manager starts, pauses, stops and empties a session, using a rig that joins
 * the manager to a scripted platform and a recording UI. The manager's routines are handed to
 * rig.Run, while Host.Step plays the frames in which queued planes arrive and destroyed objects go
 * away. Two small components copy the ways an entity may answer a kill request: late, or not at
 * all. The last test covers parts that hide under a template overlay.
 */
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Appframework.Tests.Ar;

/// <summary>
/// These tests share static state such as AR_Manager.ShowPlanes and AppScreen.sleepTimeout. xUnit
/// does not run classes of one collection in parallel, so they cannot disturb each other through
/// it.
/// </summary>
[Collection("App")]
public sealed class SessionTests
{
    [Fact]
    public void A_new_session_detects_every_kind_of_plane_and_a_camera_only_one_none()
    {
        using var rig = new ArRig();
        // Set to false first, so that the later check for true proves that beginning a session
        // turns it on.
        AR_Manager.ShowPlanes = false;
        rig.Run(rig.Manager.BeginNewArSession());
        Assert.True(rig.Session.enabled);
        Assert.True(rig.Platform.IsRunning);
        Assert.Equal(PlaneDetectionMode.All, rig.Platform.requestedPlaneDetection);
        Assert.True(rig.Platform.backgroundVisible);
        Assert.Equal(AppScreen.NeverSleep, AppScreen.sleepTimeout);
        Assert.True(AR_Manager.ShowPlanes);

        // Beginning again while running stops, resets and starts detecting again.
        rig.Platform.Add(ScriptedArPlatform.Plane(1, new Vector3(0, 0, -2), Vector2.One));
        // The queued plane reaches the manager only in a frame; without this step the empty
        // candidate list below would prove nothing.
        rig.Host.Step();
        rig.Run(rig.Manager.BeginNewArSession());
        Assert.True(rig.Platform.Resets >= 1);
        Assert.True(rig.Session.enabled);
        Assert.Empty(rig.Manager.spawnPlaneCandidates);

        rig.Run(rig.Manager.BeginCameraOnlySession());
        Assert.Equal(PlaneDetectionMode.None, rig.Platform.requestedPlaneDetection);
        Assert.True(rig.Session.enabled);

        rig.Manager.PauseArSession();
        Assert.False(rig.Platform.IsRunning);
        rig.Manager.ResumeArSession();
        Assert.True(rig.Platform.IsRunning);
    }

    [Fact]
    public void Stopping_removes_planes_and_the_copy_made_ahead_and_exiting_clears_the_item()
    {
        using var rig = new ArRig();
        rig.Run(rig.Manager.BeginNewArSession());
        rig.Platform.Add(ScriptedArPlatform.Plane(1, new Vector3(0, 0, -2), Vector2.One));
        rig.Host.Step();
        var early = new SceneObject("Early");
        rig.Manager.PreInstantiate(early);
        var item = new SceneObject("Item");
        rig.Manager.TemplateGO = item;
        // The flags, the name, the template and the UI's entity are all filled in, so that the two
        // stops below can be told apart by what they leave.
        rig.Manager.IsImageTarget = rig.Manager.IsPhotoOp = rig.Manager.IsFromAdoption = true;
        rig.Manager.LorsOverrideName = "Proxy 1";
        rig.Ui.CurrentAREntity = ArRig.Entity();

        // With false the session and its planes go and the copy made ahead is destroyed, but the
        // item and its flags stay.
        rig.Run(rig.Manager.StopArSession(false));
        rig.Host.Step();
        Assert.False(rig.Session.enabled);
        Assert.False(rig.Platform.backgroundVisible);
        Assert.Equal(AppScreen.SystemSetting, AppScreen.sleepTimeout);
        Assert.Empty(rig.Manager.spawnPlaneCandidates);
        Assert.Empty(rig.Planes.trackables);
        Assert.True(early.IsDestroyed);
        Assert.False(item.IsDestroyed);
        Assert.True(rig.Manager.IsPhotoOp);

        // With true the stop also destroys the item and resets the flags, the name and the UI's
        // entity, even though the session is already off.
        rig.Run(rig.Manager.StopArSession(true));
        rig.Host.Step();
        Assert.True(item.IsDestroyed);
        Assert.False(rig.Manager.IsImageTarget || rig.Manager.IsPhotoOp || rig.Manager.IsFromAdoption);
        Assert.Null(rig.Manager.LorsOverrideName);
        Assert.Null(rig.Ui.CurrentAREntity);
    }

    /// <summary>Removes itself a second after being asked, the way an entity plays its goodbye.</summary>
    public sealed class SlowGoodbye : Component
    {
        public void Begin() => StartRoutine(Goodbye());

        System.Collections.IEnumerator Goodbye()
        {
            yield return new WaitForSeconds(1f);
            // Setting AllKilled is the report the manager waits for in KillActiveChars.
            GetComponent<AR_Entity>()!.AllKilled = true;
        }
    }

    /// <summary>Listens to the removal and never reports back.</summary>
    public sealed class NeverDone : Component
    {
        public int asked;
        public void Begin() => asked++;
    }

    [Fact]
    public void Killing_waits_for_each_entity_to_finish_and_removes_one_that_never_does_after_the_limit()
    {
        using var rig = new ArRig();
        var slowModel = ArRig.Entity(name: "Slow");
        var slow = slowModel.sceneObject.AddComponent<SlowGoodbye>();
        // The handler is bound to the model's component, yet it must run on the copy's own one;
        // otherwise the model would be marked as killed and the copy would run into the limit.
        slowModel.KillTidyUpFunction.AddPersistent(slow, s => s.Begin());
        var stuckModel = ArRig.Entity(name: "Stuck");
        var stuck = stuckModel.sceneObject.AddComponent<NeverDone>();
        stuckModel.KillTidyUpFunction.AddPersistent(stuck, s => s.Begin());
        var quiet = ArRig.Entity(name: "Quiet");
        foreach (var m in new[] { slowModel, stuckModel, quiet })
            rig.Manager.InstantiateSpawn(m, Vector3.Zero, Quaternion.Identity, null);
        // A separate list is needed because KillActiveChars empties SpawnedEntities, and the
        // entities are still checked afterwards.
        var spawned = rig.Manager.SpawnedEntities.ToList();
        var stuckCopy = spawned[1].GetComponent<NeverDone>()!;
        rig.Manager.KillWaitLimitSeconds = 3f;

        var started = Time.time;
        rig.Run(rig.Manager.KillActiveChars());
        var took = Time.time - started;
        // One second for the slow one, the limit for the stuck one, none for the quiet one.
        Assert.InRange(took, 3.9f, 4.3f);
        Assert.True(spawned[0].AllKilled);
        Assert.Equal(1, stuckCopy.asked);
        rig.Host.Step();
        Assert.True(spawned[1].sceneObject.IsDestroyed);
        Assert.True(spawned[2].sceneObject.IsDestroyed);
        Assert.Empty(rig.Manager.SpawnedEntities);
        Assert.True(rig.Host.Logs.Contains("did not finish removing itself", LogLevel.Warning));
    }

    [Fact]
    public void Template_overlays_reach_the_spawned_entities_only_in_the_AR_state()
    {
        using var rig = new ArRig();
        var model = ArRig.Entity();
        var part = new SceneObject("Label", model.transform);
        model.TurnOffWhileTemplateOverlay = [part];
        var obj = rig.Manager.InstantiateSpawn(model, Vector3.Zero, Quaternion.Identity, null);
        // Looked up under the spawned object, because the copy has its own Label and the model's
        // must not be the one tested.
        var copyPart = obj.transform.Find("Label")!.sceneObject;
        rig.Manager.OnTemplateOverlay();
        // No app manager exists yet, so there is no AR state and the overlay call leaves the part
        // showing.
        Assert.True(copyPart.activeSelf);

        var app = new SceneObject("App").AddComponent<AppManagerBase>();
        // The current canvas group's type puts the app in the AR state; the same overlay call now
        // hides the part.
        app.currentUICG = new UICanvasGroup { Name = "AR", uitype = UIType.Ar };
        rig.Manager.OnTemplateOverlay();
        Assert.False(copyPart.activeSelf);
        rig.Manager.OnDeleteTemplateOverlay();
        Assert.True(copyPart.activeSelf);
    }
}
