/*
 * Turns drags, wheel steps and leftover speed into changes of the content's anchored position.
 * UpdateBounds measures view and content as boxes in the viewport's local units, and
 * CalculateOffset compares those boxes to find the correction that closes a gap at an edge, so it
 * needs fresh bounds. The pointer handlers move the content at once. LateUpdate does the
 * spring-back, the gliding and the speed tracking, and raises onValueChanged when the position
 * differs from the one it last saw. The normalized properties map the same boxes to 0..1 and back.
 */
using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// Scrolls <see cref="content"/> inside <see cref="viewport"/> by drag and wheel, with elastic or
/// clamped edges and inertia. Positions are the content's anchored position in viewport units;
/// the content is expected to be a direct child of the viewport.
/// </summary>
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? content;
    /// <summary>The clipping area; this object's own rect when not set.</summary>
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>Fraction of the speed kept after one second of gliding.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Canvas units moved per wheel step.</summary>
    public float scrollSensitivity = 50f;
    public readonly UIEvent<Vector2> onValueChanged = new();

    public Vector2 velocity;
    bool dragging;
    /// <summary>
    /// The first two are fixed when a drag begins and anchor the whole drag; prevPosition belongs
    /// to LateUpdate, which uses it to measure speed and detect changes.
    /// </summary>
    Vector2 pointerStartLocal, contentStartPosition, prevPosition;
    bool hasPrev;
    Vector2 viewMin, viewMax, contentMin, contentMax;

    RectTransform? ViewRect => viewport.IsAlive() ? viewport : rectTransform;

    public void StopMovement() => velocity = Vector2.Zero;

    public bool isDragging => dragging;

    void UpdateBounds()
    {
        // Without a live view or content the boxes stay zero, so CalculateOffset reports no gap
        // and NormalizedAxis returns 0.
        viewMin = viewMax = contentMin = contentMax = Vector2.Zero;
        if (ViewRect is not { } v || !content.IsAlive()) return;
        // The view box is relative to the view's own pivot: size 200 with pivot 0.5 gives
        // -100..100.
        viewMin = -v.pivot * v.layoutSize;
        viewMax = viewMin + v.layoutSize;
        var c = content!;
        var min = c.layoutPivot - c.layoutScale * (c.pivot * c.layoutSize);
        var max = c.layoutPivot + c.layoutScale * ((Vector2.One - c.pivot) * c.layoutSize);
        // Moves since the last layout are not laid out yet; apply them here.
        var parentScale = c.parent is RectTransform p ? p.layoutScale : Vector2.One;
        var shift = (c.anchoredPosition - c.layoutAnchoredPosition) * parentScale;
        // A zero scale is replaced by 1 so the divisions below cannot produce infinities or NaN.
        var vs = new Vector2(v.layoutScale.X == 0 ? 1 : v.layoutScale.X, v.layoutScale.Y == 0 ? 1 : v.layoutScale.Y);
        contentMin = (min + shift - v.layoutPivot) / vs;
        contentMax = (max + shift - v.layoutPivot) / vs;
        // Content smaller than the view is padded to the view's size, shared out by its pivot, so
        // both edges can be met at once. With view height 100, content height 60 and pivot.Y 1,
        // all 40 units go below and the content rests at the top.
        var excess = (viewMax - viewMin) - (contentMax - contentMin);
        if (excess.X > 0)
        {
            contentMin.X -= excess.X * c.pivot.X;
            contentMax.X += excess.X * (1 - c.pivot.X);
        }
        if (excess.Y > 0)
        {
            contentMin.Y -= excess.Y * c.pivot.Y;
            contentMax.Y += excess.Y * (1 - c.pivot.Y);
        }
    }

    /// <summary>
    /// Returns what must be added to a move of delta so that no gap shows between content and view.
    /// With view -50..50 and content -150..50, a delta of -20 puts the top edge at 30, so the
    /// offset is +20. Axes that don't scroll give 0.
    /// </summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted) return offset;
        var min = contentMin + delta;
        var max = contentMax + delta;
        if (horizontal)
        {
            if (min.X > viewMin.X) offset.X = viewMin.X - min.X;
            else if (max.X < viewMax.X) offset.X = viewMax.X - max.X;
        }
        if (vertical)
        {
            if (max.Y < viewMax.Y) offset.Y = viewMax.Y - max.Y;
            else if (min.Y > viewMin.Y) offset.Y = viewMin.Y - min.Y;
        }
        // Rounding noise counts as no gap; otherwise LateUpdate would keep correcting content that
        // already rests at its edge.
        if (MathF.Abs(offset.X) < 0.001f) offset.X = 0;
        if (MathF.Abs(offset.Y) < 0.001f) offset.Y = 0;
        return offset;
    }

    /// <summary>
    /// Damps an overstretch so that it grows ever more slowly and stays below viewSize: in a view
    /// of 100, a pull of 20 shows as about 9.9 and a pull of 100 as about 35.5. The sign is kept.
    /// </summary>
    static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// Moves the content, holding any axis that doesn't scroll where it is, and refreshes the
    /// bounds so they match the new position. The content must be alive.
    /// </summary>
    void SetContentAnchoredPosition(Vector2 position)
    {
        var c = content!;
        if (!horizontal) position.X = c.anchoredPosition.X;
        if (!vertical) position.Y = c.anchoredPosition.Y;
        if (position != c.anchoredPosition)
        {
            c.anchoredPosition = position;
            UpdateBounds();
        }
    }

    public void OnInitializePotentialDrag(PointerEventData e)
    {
        // Pressing catches gliding content, even when no drag follows.
        if (e.button == PointerButton.Left) velocity = Vector2.Zero;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (e.button != PointerButton.Left || !isActiveAndEnabled || !content.IsAlive() || ViewRect is not { } v) return;
        // a drag across the only axis this view scrolls belongs to a parent that scrolls that way
        var move = e.position - e.pressPosition;
        // Only a view with a single scroll axis can hand a drag on. For a vertical one, a move of
        // (30, 10) is across and goes to a parent if one takes it; otherwise the drag starts here
        // after all.
        var across = horizontal != vertical && (horizontal ? MathF.Abs(move.Y) > MathF.Abs(move.X) : MathF.Abs(move.X) > MathF.Abs(move.Y));
        if (across && EventSystem.PassDragToParent(e, this)) return;
        UpdateBounds();
        // Measured from the press, not the current position, so the distance covered before the
        // drag began is not lost.
        pointerStartLocal = v.WindowToLocal(e.pressPosition);
        contentStartPosition = content.anchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || e.button != PointerButton.Left || !content.IsAlive() || ViewRect is not { } v) return;
        UpdateBounds();
        var local = v.WindowToLocal(e.position);
        // Uses the whole distance since the press instead of summing steps, so damping and
        // clamping in earlier events leave no drift between pointer and content.
        var position = contentStartPosition + (local - pointerStartLocal);
        var offset = CalculateOffset(position - content.anchoredPosition);
        // This puts the content exactly at its edge; in elastic mode the damped part of the pull
        // is then given back, so it hangs a little beyond.
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            if (offset.X != 0) position.X -= RubberDelta(offset.X, viewMax.X - viewMin.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, viewMax.Y - viewMin.Y);
        }
        SetContentAnchoredPosition(position);
    }

    public void OnEndDrag(PointerEventData e)
    {
        // The velocity gathered during the drag is left in place, and LateUpdate glides on with
        // it.
        if (e.button == PointerButton.Left) dragging = false;
    }

    public void OnScroll(PointerEventData e)
    {
        if (!isActiveAndEnabled || !content.IsAlive()) return;
        UpdateBounds();
        // Wheel up shows what lies above (earlier content); content's y grows upwards.
        var delta = new Vector2(e.scrollDelta.X, -e.scrollDelta.Y);
        // A view with one axis takes the stronger of the two wheel directions, so a plain vertical
        // wheel also scrolls a horizontal view.
        if (vertical && !horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        var position = content.anchoredPosition + delta * scrollSensitivity;
        // Elastic views are held to the edge here as well; the wheel never overstretches them.
        if (movementType != MovementType.Unrestricted) position += CalculateOffset(position - content.anchoredPosition);
        SetContentAnchoredPosition(position);
    }

    protected internal override void LateUpdate()
    {
        if (!content.IsAlive()) return;
        UpdateBounds();
        var dt = Time.unscaledDeltaTime;
        // With no extra move, this is how far the content lies out of range right now.
        var offset = CalculateOffset(Vector2.Zero);
        if (!dragging && dt > 0 && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            var position = content.anchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var off = axis == 0 ? offset.X : offset.Y;
                var vel = axis == 0 ? velocity.X : velocity.Y;
                var pos = axis == 0 ? position.X : position.Y;
                // Each axis picks its own motion: spring back when elastic and out of range, else
                // glide, else stand still. Clamped content that is out of range is corrected after
                // the loop.
                if (movementType == MovementType.Elastic && off != 0)
                {
                    // The spring only approaches its target, so the last fraction of a unit is
                    // closed in one step.
                    if (MathF.Abs(off) < 0.05f) { pos += off; vel = 0; }
                    else pos = SmoothDamp(pos, pos + off, ref vel, MathF.Max(elasticity, 0.001f), dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                }
                else if (inertia)
                {
                    // Raising to dt makes the slowdown independent of frame rate: at 0.135, a
                    // speed of 1000 falls to 135 after one second, however many frames that takes.
                    vel *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                    pos += vel * dt;
                }
                else vel = 0;
                if (axis == 0) { position.X = pos; velocity.X = vel; }
                else { position.Y = pos; velocity.Y = vel; }
            }
            if (movementType == MovementType.Clamped)
            {
                // The bounds still describe the current position, so the planned move is passed as
                // the delta. Only the axis that hit an edge loses its speed.
                var o = CalculateOffset(position - content.anchoredPosition);
                position += o;
                if (o.X != 0) velocity.X = 0;
                if (o.Y != 0) velocity.Y = 0;
            }
            SetContentAnchoredPosition(position);
        }
        if (dragging && inertia && dt > 0 && hasPrev)
        {
            // Speed is taken from how the content really moved and blended in over several frames,
            // so one jerky frame doesn't decide the glide. A dt of 0.02 gives the new sample a
            // weight of 0.2; from 0.1 it replaces the old speed.
            var newVelocity = (content.anchoredPosition - prevPosition) / dt;
            velocity = Vector2.Lerp(velocity, newVelocity, Math.Clamp(dt * 10, 0, 1));
        }
        // Moves from any source are noticed here, at most once per call. The first pass only
        // records the position and raises no event.
        if (!hasPrev || content.anchoredPosition != prevPosition)
        {
            var changed = hasPrev;
            prevPosition = content.anchoredPosition;
            hasPrev = true;
            if (changed) onValueChanged.Invoke(normalizedPosition);
        }
    }

    /// <summary>
    /// Advances a damped spring by one step, where exp approximates e^-x. With smoothTime 0.1 and
    /// dt 0.05, x is 1 and exp about 0.368, so content at rest 100 units away ends the step about
    /// 74 away.
    /// </summary>
    static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // True when the step reached or passed the target, from either side; stopping there
        // prevents swinging back and forth.
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = 0;
        }
        return output;
    }

    /// <summary>
    /// 0 shows the left edge of the content, 1 the right.
    /// </summary>
    public float horizontalNormalizedPosition
    {
        get => NormalizedAxis(0);
        set => SetNormalizedPosition(value, 0);
    }

    /// <summary>1 shows the top of the content, 0 the bottom.</summary>
    public float verticalNormalizedPosition
    {
        get => NormalizedAxis(1);
        set => SetNormalizedPosition(value, 1);
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    /// <summary>
    /// The share of the hidden length that lies before the view's lower edge. With view -50..50 and
    /// content -250..50, 200 units are hidden and the result is 1. Overstretched content gives
    /// values outside 0..1, and content that fits gives just 0 or 1.
    /// </summary>
    float NormalizedAxis(int axis)
    {
        UISystem.EnsureLayout(transform);
        UpdateBounds();
        float cMin = axis == 0 ? contentMin.X : contentMin.Y, cMax = axis == 0 ? contentMax.X : contentMax.Y;
        float vMin = axis == 0 ? viewMin.X : viewMin.Y, vMax = axis == 0 ? viewMax.X : viewMax.Y;
        var hidden = (cMax - cMin) - (vMax - vMin);
        if (hidden <= 0.001f) return vMin > cMin + 0.001f ? 1 : 0;
        return (vMin - cMin) / hidden;
    }

    void SetNormalizedPosition(float value, int axis)
    {
        if (!content.IsAlive()) return;
        UISystem.EnsureLayout(transform);
        UpdateBounds();
        float cMin = axis == 0 ? contentMin.X : contentMin.Y, cMax = axis == 0 ? contentMax.X : contentMax.Y;
        float vMin = axis == 0 ? viewMin.X : viewMin.Y, vMax = axis == 0 ? viewMax.X : viewMax.Y;
        var hidden = (cMax - cMin) - (vMax - vMin);
        // Inverse of NormalizedAxis: with a view minimum of -50 and 200 units hidden, 0.5 puts the
        // content's minimum at -150.
        var newMin = vMin - Math.Clamp(value, 0f, 1f) * hidden;
        var p = content.anchoredPosition;
        if (axis == 0) p.X += newMin - cMin;
        else p.Y += newMin - cMin;
        // Tiny changes are dropped, so writing back the value just read doesn't stop a glide.
        if (MathF.Abs((axis == 0 ? p.X - content.anchoredPosition.X : p.Y - content.anchoredPosition.Y)) < 0.01f) return;
        content.anchoredPosition = p;
        velocity = Vector2.Zero;
    }
}
