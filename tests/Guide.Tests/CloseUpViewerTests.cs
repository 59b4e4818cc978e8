/*
 * Plays one close-up session from launch to exit on a headless host with scripted touches. ArView
 * builds a small AR scene in code and returns the launcher, the entity and the AR camera. The test
 * then opens the viewer, drags, pushes a record, drags on with the same touch, and exits. Frames
 * are stepped by hand, so a change is followed by a step before its effect is read.
 */
using System.Numerics;
using Tarnwick.Appframework;
using Tarnwick.Appframework.Tests.Controls;
using Tarnwick.Engine;
using Tarnwick.Testing;

namespace Tarnwick.Guide.Tests;

/// <summary>The AR view's close-up viewer: the entity framed and orbited by a drag, held still under a record, and put back as it stood.</summary>
[Collection("App")]
public sealed class CloseUpViewerTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly ScriptedTouches touches = ScriptedTouches.Install();

    public void Dispose() => host.Dispose();

    (CloseUpLauncher launcher, AR_Entity entity, Camera arCamera) ArView()
    {
        var arCamera = new SceneObject("ARCamera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var manager = new SceneObject("AR").AddComponent<AR_Manager>();
        var cross = SceneObject.CreatePrimitive(PrimitiveType.Cube);
        cross.name = "stone-cross";
        // The pose is off the origin, turned and unevenly scaled, so an exit that merely reset the
        // entity to defaults would fail the comparisons at the end.
        cross.transform.position = new Vector3(1.5f, 0.2f, -2f);
        cross.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        cross.transform.localScale = new Vector3(0.3f, 0.9f, 0.3f);
        var entity = cross.AddComponent<AR_Entity>();
        manager.SpawnedEntities.Add(entity);
        var launcher = manager.sceneObject.AddComponent<CloseUpLauncher>(l =>
        {
            l.manager = manager;
            l.viewerTemplate = CloseUpViewer.Build();
            l.arCameras = [arCamera];
        });
        host.Step();
        return (launcher, entity, arCamera);
    }

    [Fact]
    public void A_drag_orbits_the_framed_entity_a_record_over_it_holds_the_camera_and_leaving_puts_it_back()
    {
        var (launcher, entity, arCamera) = ArView();
        // Taken before Open, because opening moves the entity under the viewer's ObjectHolder.
        var before = (entity.transform.position, entity.transform.rotation, entity.transform.localScale, entity.transform.parent);
        launcher.Open();
        host.Step(2);
        var viewer = launcher.viewer!;
        var orbit = viewer.camera!.GetComponent<CameraOrbit>()!;
        Assert.False(arCamera.enabled);
        Assert.Same(viewer, orbit.close3d);
        // the entity stands in the viewer, and the orbit turns about its middle
        Assert.Same(viewer.ObjectHolder, entity.transform.parent);
        var middle = CloseUpFraming.Extent(entity.sceneObject)!.Value.center;
        Assert.True(Vector3.Distance(middle, orbit.target!.position) < 1e-3f);

        var yaw = orbit.xDeg;
        touches.Down(new Vector2(200, 300));
        host.Step();
        // Ten moves of 20 take the touch from x 200 to 400 at a constant y, one frame per move, so
        // the drag is purely sideways.
        for (var i = 1; i <= 10; i++)
        {
            touches.MoveTo(new Vector2(200 + i * 20, 300));
            host.Step();
        }
        Assert.True(orbit.xDeg - yaw > 1f, "a sideways drag turns the view");
        // The touch stays down but still for these frames, after which the camera must stand at
        // currentDistance from its target, to three decimals.
        host.Step(60);
        Assert.Equal(orbit.currentDistance, Vector3.Distance(orbit.transform.position, orbit.target.position), 3);

        // a record opened over the viewer: the drag no longer turns it
        var record = new SceneObject("Record").AddComponent<AF_UITemplate_Article>();
        // Instance is static and may already be set by another test, so it is filled only when
        // null.
        AppManagerBase.Instance ??= new SceneObject("App").AddComponent<AppManagerBase>();
        AppManagerBase.Instance!.OverlayedRecords.Push(record);
        host.Step();
        // Read one frame after the push, so that the viewer has had a frame with the record on the
        // stack.
        var held = orbit.transform.position;
        // The same touch carries on from x 420 to 600 in the steps that turned the view before, so
        // a camera that stays put can only be held by the record.
        for (var i = 11; i <= 20; i++)
        {
            touches.MoveTo(new Vector2(200 + i * 20, 300));
            host.Step();
        }
        Assert.True(viewer.FreezeCam);
        Assert.Equal(held, orbit.transform.position);
        touches.Up();

        launcher.Exit();
        host.Step();
        Assert.True(arCamera.enabled);
        Assert.Same(before.parent, entity.transform.parent);
        Assert.True(Vector3.Distance(before.position, entity.transform.position) < 1e-4f);
        Assert.True(Quaternion.Dot(before.rotation, entity.transform.rotation) > 0.9999f);
        Assert.Equal(before.localScale, entity.transform.localScale);
    }
}
