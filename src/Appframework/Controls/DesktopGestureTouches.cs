using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// Touches made from the mouse where no touch screen exists. A left drag is one finger. With Ctrl
/// held when the button goes down, the drag is a pinch about the press point: two fingers
/// <see cref="BaseSpread"/> pixels apart that spread as the pointer moves right and close as it
/// moves left. With Shift instead, the two fingers twist about the press point, by
/// <see cref="TwistDegreesPerPixel"/> per pixel of sideways movement.
/// </summary>
public sealed class DesktopGestureTouches : ITouchSource
{
    public const float BaseSpread = 200f;
    public const float TwistDegreesPerPixel = 0.5f;

    enum Mode { None, Drag, Pinch, Twist }

    Mode mode;
    Vector2 anchor, lastPointer;
    Vector2[] last = [];

    public IReadOnlyList<Touch> Sample()
    {
        var pointer = Input.pointerPosition;
        // a press no control looked at in its own frame still begins a touch
        if (Input.GetButtonDown(PointerButton.Left) || (mode == Mode.None && Input.GetButton(PointerButton.Left)))
        {
            mode = Input.ctrl ? Mode.Pinch : Input.shift ? Mode.Twist : Mode.Drag;
            anchor = pointer;
            lastPointer = pointer;
            last = Fingers(pointer);
            return Make(last, last, TouchPhase.Began);
        }
        if (mode == Mode.None) return [];
        var now = Fingers(pointer);
        var phase = Input.GetButton(PointerButton.Left)
            ? pointer != lastPointer ? TouchPhase.Moved : TouchPhase.Stationary
            : TouchPhase.Ended;
        var touches = Make(now, last, phase);
        lastPointer = pointer;
        last = now;
        if (phase == TouchPhase.Ended) mode = Mode.None;
        return touches;
    }

    Vector2[] Fingers(Vector2 pointer)
    {
        var offset = pointer - anchor;
        switch (mode)
        {
            case Mode.Pinch:
                var half = MathF.Max(0f, BaseSpread + offset.X) / 2f;
                return [anchor - new Vector2(half, 0), anchor + new Vector2(half, 0)];
            case Mode.Twist:
                var a = offset.X * TwistDegreesPerPixel * MathF.PI / 180f;
                var arm = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (BaseSpread / 2f);
                return [anchor - arm, anchor + arm];
            default:
                return [pointer];
        }
    }

    static Touch[] Make(Vector2[] now, Vector2[] before, TouchPhase phase)
    {
        var touches = new Touch[now.Length];
        for (var i = 0; i < now.Length; i++)
        {
            var delta = i < before.Length ? now[i] - before[i] : Vector2.Zero;
            var p = phase == TouchPhase.Moved && delta == Vector2.Zero ? TouchPhase.Stationary : phase;
            touches[i] = new Touch(i, now[i], delta, p);
        }
        return touches;
    }
}
