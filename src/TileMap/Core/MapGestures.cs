using System.Numerics;

namespace Tarnwick.TileMap;

/// <summary>
/// Turns pointer frames into moves of a <see cref="MapViewport"/>: a drag pans with the pointer,
/// a release while moving flings on with inertia, the wheel (and Ctrl+wheel, finer) zooms about
/// the pointer, two fingers pinch-zoom about their middle. A press and release that moved less
/// than <see cref="ClickThreshold"/> pixels is a click. Time comes in with each frame, so a
/// stepped clock drives it exactly.
/// </summary>
public sealed class MapGestures
{
    readonly Queue<(double Time, Vector2 Pos)> samples = new();
    bool pressed, ownsPress, moved, pinching;
    Vector2 pressAt, last;
    Vector2 velocity;
    double pinchDistance0, pinchZoom0;
    Vector2 pinchMid;

    /// <summary>Pixels the pointer may move between press and release and still click.</summary>
    public float ClickThreshold { get; set; } = 8;
    /// <summary>Zoom levels per wheel notch, and per notch with Ctrl held.</summary>
    public double WheelStep { get; set; } = 0.5;
    public double CtrlWheelStep { get; set; } = 0.2;
    /// <summary>Slowest release (pixels a second) that flings.</summary>
    public float FlingMinSpeed { get; set; } = 150;
    /// <summary>How fast a fling slows: its speed falls by e every 1/<see cref="FlingDecay"/> seconds.</summary>
    public float FlingDecay { get; set; } = 4;
    /// <summary>The fastest fling, pixels a second.</summary>
    public float FlingMaxSpeed { get; set; } = 6000;

    public bool Dragging => pressed && moved;
    public bool Flinging => velocity != Vector2.Zero;
    public Vector2 FlingVelocity => velocity;

    /// <summary>Raised with the map pixel of a click.</summary>
    public event Action<Vector2>? Clicked;

    /// <summary>Stops a drag or fling under way (user control turned off, a programmatic move).</summary>
    public void Cancel()
    {
        velocity = Vector2.Zero;
        ownsPress = false;
        moved = false;
        pinching = false;
        samples.Clear();
    }

    public void Step(MapViewport view, in PointerFrame f, double time, double deltaTime)
    {
        ArgumentNullException.ThrowIfNull(view);
        var touches = f.Touches;
        if (touches is { Count: >= 2 })
        {
            Pinch(view, touches[0], touches[1]);
            pressed = true;
            return;
        }
        if (pinching)
        {
            // Lifting one finger of a pinch neither clicks nor drags on.
            pinching = false;
            ownsPress = false;
        }

        var down = f.Pressed;
        if (down && !pressed)
        {
            pressed = true;
            ownsPress = f.Pointer is not null;
            if (ownsPress)
            {
                velocity = Vector2.Zero;
                pressAt = last = f.Pointer!.Value;
                moved = false;
                samples.Clear();
                samples.Enqueue((time, pressAt));
            }
        }
        else if (down && ownsPress && f.Pointer is { } p)
        {
            if (!moved && Vector2.Distance(p, pressAt) > ClickThreshold) moved = true;
            if (moved)
            {
                view.PanPixels(p.X - last.X, p.Y - last.Y);
                last = p;
            }
            samples.Enqueue((time, p));
            while (samples.Count > 2 && time - samples.Peek().Time > 0.1) samples.Dequeue();
        }
        else if (!down && pressed)
        {
            pressed = false;
            if (ownsPress)
            {
                var at = f.Pointer ?? last;
                if (!moved) Clicked?.Invoke(at);
                else StartFling(time, at);
            }
            ownsPress = false;
            moved = false;
        }

        if (!pressed && velocity != Vector2.Zero && deltaTime > 0)
        {
            var step = velocity * (float)deltaTime;
            view.PanPixels(step.X, step.Y);
            velocity *= MathF.Exp(-FlingDecay * (float)deltaTime);
            if (velocity.Length() < 10) velocity = Vector2.Zero;
        }

        if (f.Wheel != 0 && f.Pointer is { } wp && !Dragging)
        {
            velocity = Vector2.Zero;
            view.ZoomAbout(wp, view.Zoom + f.Wheel * (f.Ctrl ? CtrlWheelStep : WheelStep));
        }
    }

    void StartFling(double time, Vector2 at)
    {
        samples.Enqueue((time, at));
        while (samples.Count > 2 && time - samples.Peek().Time > 0.1) samples.Dequeue();
        var (t0, p0) = samples.Peek();
        var dt = time - t0;
        samples.Clear();
        if (dt <= 1e-6) return;
        var v = (at - p0) / (float)dt;
        if (v.Length() < FlingMinSpeed) return;
        if (v.Length() > FlingMaxSpeed) v = Vector2.Normalize(v) * FlingMaxSpeed;
        velocity = v;
    }

    void Pinch(MapViewport view, Vector2 a, Vector2 b)
    {
        var mid = (a + b) / 2;
        var dist = Math.Max(1, Vector2.Distance(a, b));
        if (!pinching)
        {
            pinching = true;
            moved = true;
            velocity = Vector2.Zero;
            pinchDistance0 = dist;
            pinchZoom0 = view.Zoom;
            pinchMid = mid;
            return;
        }
        view.PanPixels(mid.X - pinchMid.X, mid.Y - pinchMid.Y);
        view.ZoomAbout(mid, pinchZoom0 + Math.Log2(dist / pinchDistance0));
        pinchMid = mid;
    }
}
