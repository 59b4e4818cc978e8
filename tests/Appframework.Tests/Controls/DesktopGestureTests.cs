/*
 * Feeds mouse and key events into the headless engine and checks the touches that come out: one
 * finger for a plain drag, two for a drag with Ctrl or Shift. Hold presses the key and button,
 * steps, then moves the pointer and steps once, and Now reads the touches of that last frame.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Testing;

namespace Tarnwick.Appframework.Tests.Controls;

[Collection("App")]
public sealed class DesktopGestureTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    Touch[] Now() => Enumerable.Range(0, Touches.touchCount).Select(Touches.GetTouch).ToArray();

    void Hold(Key? key, Vector2 from, Vector2 to)
    {
        if (key is { } k) Input.Feed(InputEvent.Press(k));
        Input.Feed([InputEvent.Move(from.X, from.Y), InputEvent.Down()]);
        host.Step(3);
        Assert.NotEmpty(Now());
        Input.Feed(InputEvent.Move(to.X, to.Y));
        // A single step, so deltaPosition still holds the whole drag when the test reads it.
        host.Step();
    }

    [Fact]
    public void A_plain_drag_is_one_finger_that_ends_with_the_button()
    {
        Hold(null, new(100, 100), new(130, 90));
        var t = Assert.Single(Now());
        Assert.Equal(TouchPhase.Moved, t.phase);
        Assert.Equal(new Vector2(30, -10), t.deltaPosition);
        Input.Feed(InputEvent.Up());
        host.Step();
        Assert.Equal(TouchPhase.Ended, Assert.Single(Now()).phase);
        // Ended lasts one frame, and the next step must leave no touch behind.
        host.Step();
        Assert.Empty(Now());
    }

    [Fact]
    public void Ctrl_drag_pinches_about_the_press_point()
    {
        Hold(Key.LeftControl, new(200, 300), new(260, 300));
        var t = Now();
        Assert.Equal(2, t.Length);
        // The 60 pixels dragged to the right are added to the base spread, while the midpoint
        // stays at the press point.
        Assert.Equal(DesktopGestureTouches.BaseSpread + 60f, Vector2.Distance(t[0].position, t[1].position), 3);
        Assert.Equal(new Vector2(200, 300), (t[0].position + t[1].position) / 2f);
        Assert.Equal(TouchPhase.Moved, t[0].phase);
        // the movement since the last frame, so the previous spread can be rebuilt
        Assert.Equal(DesktopGestureTouches.BaseSpread, Vector2.Distance(t[0].position - t[0].deltaPosition, t[1].position - t[1].deltaPosition), 3);
    }

    [Fact]
    public void Shift_drag_twists_without_spreading()
    {
        Hold(Key.LeftShift, new(200, 300), new(260, 300));
        var t = Now();
        Assert.Equal(2, t.Length);
        Assert.Equal(DesktopGestureTouches.BaseSpread, Vector2.Distance(t[0].position, t[1].position), 3);
        // The same 60 pixels become an angle here, and the spread keeps its base value.
        Assert.Equal(60f * DesktopGestureTouches.TwistDegreesPerPixel, DragRotate.Angle(t[0].position, t[1].position), 2);
    }
}
