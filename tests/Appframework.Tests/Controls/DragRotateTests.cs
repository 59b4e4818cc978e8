/*
 * Checks how DragRotate turns and scales a small ball under scripted fingers. The constructor sets
 * up camera, ball and collider, steps once and projects the ball's middle to the screen. The tests
 * place their fingers relative to that point, so they do not depend on the window size. One finger
 * turns the ball, two fingers scale and twist it.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Testing;

namespace Tarnwick.Appframework.Tests.Controls;

[Collection("App")]
public sealed class DragRotateTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly ScriptedTouches touches = ScriptedTouches.Install();
    readonly DragRotate drag;
    readonly Vector2 centre;

    public DragRotateTests()
    {
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, 5);
        var ball = new SceneObject("Ball");
        var collider = ball.AddComponent<SphereCollider>(c => c.radius = 1f);
        // Lies between the limits of 0.15 and 0.21 that the pinch test runs into, so there is room
        // to scale both ways.
        ball.transform.localScale = new Vector3(0.18f);
        drag = ball.AddComponent<DragRotate>(d =>
        {
            d.camera = cam;
            d.collider = collider;
        });
        host.Step();
        var p = cam.WorldToScreenPoint(Vector3.Zero);
        centre = new Vector2(p.X, p.Y);
    }

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 1f, 90f)]
    [InlineData(-1f, 0f, 180f)]
    [InlineData(0f, -1f, 270f)]
    [InlineData(1f, -1e-7f, 0f)]
    public void Angle_is_measured_from_the_x_axis_in_0_to_360(float dx, float dy, float expected)
    {
        var a = DragRotate.Angle(new Vector2(5, 5), new Vector2(5 + dx, 5 + dy));
        // The range stops short of 360, so a full turn has to come back as 0.
        Assert.InRange(a, 0f, 359.9999f);
        Assert.Equal(expected, a, 2);
    }

    [Fact]
    public void The_touched_point_follows_the_finger_and_stays_when_the_finger_leaves()
    {
        touches.Down(centre);
        host.Step();
        Assert.True(drag.isDragging);
        touches.MoveTo(centre + new Vector2(10, 0));
        host.Step();
        var turned = drag.transform.rotation;
        Assert.NotEqual(Quaternion.Identity, turned);
        // the front point of the ball, turned, now sits under the finger's side
        var front = Vector3.Transform(new Vector3(0, 0, 1), turned);
        Assert.True(front.X > 0.1f, $"front at {front}");

        touches.MoveTo(new Vector2(5, 5)); // off the ball
        host.Step(3);
        Assert.Equal(turned, drag.transform.rotation);
        // Back at the point where the finger last turned the ball, so the rotation must be the
        // same as before it left.
        touches.MoveTo(centre + new Vector2(10, 0));
        host.Step();
        Assert.Equal(turned, drag.transform.rotation);
    }

    [Fact]
    public void A_press_off_the_object_starts_no_drag()
    {
        touches.Down(new Vector2(3, 3));
        host.Step();
        touches.MoveTo(centre);
        host.Step();
        // The state is 1 while a finger is down, even though the press missed the ball and moving
        // onto it starts no drag.
        Assert.Equal(1, drag.currentstate);
        touches.Up();
        host.Step();
        Assert.Equal(0, drag.currentstate);
        Assert.False(drag.isDragging);
    }

    [Fact]
    public void A_pinch_scales_within_the_limits_and_a_twist_turns()
    {
        touches.Down(centre - new Vector2(50, 0), centre + new Vector2(50, 0));
        host.Step();
        Assert.True(drag.isZooming);
        touches.MoveTo(centre - new Vector2(52, 0), centre + new Vector2(52, 0));
        host.Step();
        // The spread grows from 100 to 104 pixels, a factor of 1.04, which gives 0.1872.
        Assert.Equal(0.18f * 1.04f, drag.scl, 4);
        // A spread of 1000 pixels asks for far more than the upper limit, and the 2 pixels further
        // down for far less than the lower one.
        touches.MoveTo(centre - new Vector2(500, 0), centre + new Vector2(500, 0));
        host.Step();
        Assert.Equal(0.21f, drag.transform.localScale.X);
        touches.MoveTo(centre - new Vector2(1, 0), centre + new Vector2(1, 0));
        host.Step();
        Assert.Equal(0.15f, drag.transform.localScale.X);
        Assert.Contains(host.Logs.Entries, e => e.Message.Contains(':'));

        var before = drag.transform.rotation;
        // The line between the fingers goes from level to upright, a twist of 90 degrees.
        touches.MoveTo(centre - new Vector2(0, 50), centre + new Vector2(0, 50));
        host.Step();
        Assert.NotEqual(before, drag.transform.rotation);
    }

    [Fact]
    public void Two_fingers_at_one_point_give_numbers()
    {
        touches.Down(centre, centre);
        host.Step();
        // The spread is zero before and after, so a plain ratio of the two would be 0 / 0 and give
        // NaN.
        touches.MoveTo(centre, centre);
        host.Step(2);
        Assert.False(float.IsNaN(drag.scl));
        Assert.False(float.IsNaN(drag.transform.rotation.W));
    }
}
