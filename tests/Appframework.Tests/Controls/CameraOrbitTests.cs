/*
 * Drives a CameraOrbit in a headless engine with scripted fingers and checks its distance, angles,
 * limits and target. Orbit builds a camera that looks at a target, and a host step then lets the
 * component run before fingers go down. Movement is the difference between two samples, so the
 * gesture tests step between Down and MoveTo when the start of a touch must be seen apart from its
 * movement.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Testing;

namespace Tarnwick.Appframework.Tests.Controls;

[Collection("App")]
public sealed class CameraOrbitTests : IDisposable
{
    readonly HeadlessHost host = new();
    /// <summary>
    /// Initialisers run in order, so the host exists before the scripted source replaces
    /// Touches.Source.
    /// </summary>
    readonly ScriptedTouches touches = ScriptedTouches.Install();

    public void Dispose() => host.Dispose();

    CameraOrbit Orbit(Vector3 cameraAt, Vector3 target)
    {
        var cam = new SceneObject("Cam");
        cam.transform.position = cameraAt;
        cam.transform.rotation = MathUtil.LookRotation(target - cameraAt, Vector3.UnitY);
        var t = new SceneObject("Target");
        t.transform.position = target;
        var camera = cam.AddComponent<Camera>();
        return cam.AddComponent<CameraOrbit>(o =>
        {
            o.camera = camera;
            o.target = t.transform;
            o.maxDistance = 100f;
            o.desktopInput = false;
        });
    }

    /// <summary>
    /// Both runs spread the fingers from 200 to 220 pixels, so only the starting distance differs.
    /// Starting at 10 instead of 5 must double the change, which makes the ratio 2.
    /// </summary>
    [Fact]
    public void A_pinch_far_away_changes_the_distance_twice_as_fast_as_near()
    {
        float Change(float at)
        {
            var orbit = Orbit(new Vector3(0, 0, at), Vector3.Zero);
            host.Step();
            var before = orbit.desiredDistance;
            touches.Down(new Vector2(400, 300), new(600, 300));
            host.Step();
            touches.MoveTo(new Vector2(390, 300), new(610, 300));
            host.Step();
            touches.Up();
            var change = before - orbit.desiredDistance;
            // Removed at once, so the first camera no longer reads the fingers when the second run
            // starts.
            SceneObject.DestroyImmediate(orbit.sceneObject);
            return change;
        }
        var near = Change(5f);
        var far = Change(10f);
        Assert.True(near > 0f, "spreading the fingers brings the camera closer");
        Assert.Equal(2f, far / near, 3);
    }

    [Theory]
    [InlineData(-30f, 20f)]
    [InlineData(30f, -15f)]
    [InlineData(135f, 45f)]
    public void An_untouched_camera_keeps_its_signed_yaw_and_pitch(float yaw, float pitch)
    {
        var rotation = CameraOrbit.OrbitRotation(pitch, yaw);
        // Steps back 6 units from the origin against the view direction, so the camera looks at
        // the target with just this yaw and pitch.
        var at = -Vector3.Transform(-Vector3.UnitZ, rotation) * 6f;
        var orbit = Orbit(at, Vector3.Zero);
        host.Step(30);
        Assert.Equal(yaw, orbit.xDeg, 2);
        Assert.Equal(pitch, orbit.yDeg, 2);
        Assert.True(Vector3.Distance(at, orbit.transform.position) < 1e-3f, $"moved to {orbit.transform.position}");
    }

    [Fact]
    public void Pitch_stays_within_the_limits_however_far_the_finger_goes()
    {
        var orbit = Orbit(new Vector3(0, 0, 5), Vector3.Zero);
        host.Step();
        // strokes within the window, as a finger would make them
        void Strokes(int count, float from, float to)
        {
            for (var i = 0; i < count; i++)
            {
                // Down also resets the previous point, so the jump back to the start of a stroke
                // does not count as movement.
                touches.Down(new Vector2(400, from));
                host.Step();
                touches.MoveTo(new Vector2(400, to));
                host.Step();
                Assert.InRange(orbit.yDeg, -80f, 80f);
                touches.Up();
            }
        }
        Strokes(30, 5, Screen.height - 5);
        Assert.Equal(80f, orbit.yDeg);
        // Twice as many strokes, because the way from 80 to -80 is twice the way from 0 to 80.
        Strokes(60, Screen.height - 5, 5);
        Assert.Equal(-80f, orbit.yDeg);
        host.Step(200);
        // A level view has forward.Y = 0. At -80 the camera looks up, so forward.Y is about 0.985
        // and the negated arcsine gives -80.
        var pitch = MathF.Asin(-orbit.transform.forward.Y) * 180f / MathF.PI;
        Assert.Equal(-80f, pitch, 1);
    }

    [Fact]
    public void Fingers_that_start_at_one_point_move_nothing_to_NaN()
    {
        var orbit = Orbit(new Vector3(0, 0, 5), Vector3.Zero);
        host.Step();
        touches.Down(new Vector2(400, 300), new(400, 300));
        host.Step(3);
        touches.MoveTo(new Vector2(400, 300), new(400, 300));
        host.Step(3);
        Assert.False(float.IsNaN(orbit.desiredDistance) || float.IsNaN(orbit.transform.position.X));
        Assert.Equal(5f, orbit.desiredDistance, 4);
    }

    [Fact]
    public void A_camera_frozen_by_its_viewer_ignores_fingers()
    {
        var orbit = Orbit(new Vector3(0, 0, 5), Vector3.Zero);
        orbit.close3d = new Freezer();
        host.Step();
        touches.Down(new Vector2(400, 300));
        // No step since Down, so the first sample reports Began together with the whole 500 pixel
        // movement.
        touches.MoveTo(new Vector2(900, 300));
        host.Step(5);
        Assert.Equal(new Vector3(0, 0, 5), orbit.transform.position);
    }

    [Fact]
    public void A_missing_target_is_made_in_front_of_the_camera()
    {
        var cam = new SceneObject("Cam");
        cam.transform.position = new Vector3(1, 2, 3);
        // No host step follows, so the target must be made within AddComponent, after the callback
        // has set the distance: 4 units along -Z from z = 3 gives z = -1.
        var orbit = cam.AddComponent<CameraOrbit>(o => o.distance = 4f);
        Assert.NotNull(orbit.target);
        Assert.Equal("Cam Target", orbit.target!.sceneObject.name);
        Assert.Equal(new Vector3(1, 2, -1), orbit.target.position);
        Assert.Equal(4f, orbit.currentDistance, 4);
    }

    sealed class Freezer : IFreezesCamera
    {
        public bool FreezeCam => true;
    }
}
