/*
 * Maps pointer positions along a track to a number, and shows that number through the anchors of
 * fill and handle. Presses and drags go through UpdateDrag to normalizedValue, then value, then
 * Set, which clamps, stores, redraws and last notifies. Changing a limit or wholeNumbers clamps
 * the stored value again without raising onValueChanged.
 */
using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>A value between <see cref="minValue"/> and <see cref="maxValue"/>, set by clicking or dragging along the track.</summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    [CopyField] float minV, maxV = 1f, valueV;
    [CopyField] bool wholeV;
    [CopyField] SliderDirection directionV;
    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public readonly UIEvent<float> onValueChanged = new();
    /// <summary>
    /// Distance in track units from the handle's centre to the point where it was grabbed; zero
    /// when the press missed the handle.
    /// </summary>
    Vector2 handleOffset;

    /// <summary>
    /// UpdateVisuals is needed besides Set, which returns early when the value is unchanged
    /// although its place on the track has moved: 5 sits at 0.5 of 0..10 but at 0.25 of 0..20.
    /// </summary>
    public float minValue { get => minV; set { minV = value; Set(valueV, false); UpdateVisuals(); } }
    public float maxValue { get => maxV; set { maxV = value; Set(valueV, false); UpdateVisuals(); } }
    public bool wholeNumbers { get => wholeV; set { wholeV = value; Set(valueV, false); UpdateVisuals(); } }
    public SliderDirection direction { get => directionV; set { directionV = value; UpdateVisuals(); } }
    public float value { get => Clamp(valueV); set => Set(value, true); }

    public float normalizedValue
    {
        // Equal limits would divide by zero, so they read as 0.
        get => MathF.Abs(maxV - minV) < 1e-9f ? 0 : MathUtil.InverseLerp(minV, maxV, value);
        set => this.value = minV + (maxV - minV) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>
    /// Accepts limits in either order and turns NaN into the lower one. Halves round to the even
    /// number, so 2.5 becomes 2 and 3.5 becomes 4.
    /// </summary>
    float Clamp(float v)
    {
        var lo = MathF.Min(minV, maxV);
        var hi = MathF.Max(minV, maxV);
        v = Math.Clamp(float.IsNaN(v) ? lo : v, lo, hi);
        return wholeV ? MathF.Round(v) : v;
    }

    void Set(float v, bool notify)
    {
        var nv = Clamp(v);
        // An unchanged value raises no event. Storing and drawing come before the event, so
        // listeners already read the new value.
        if (valueV == nv) return;
        valueV = nv;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(nv);
    }

    int Axis => directionV is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    bool Reversed => directionV is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    void UpdateVisuals()
    {
        // Values set while detached are drawn later by OnEnable.
        if (!IsAttached) return;
        var n = normalizedValue;
        var axis = Axis;
        if (fillRect.IsAlive())
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // At 0.3 the fill spans 0..0.3 of its parent, or 0.7..1 when reversed.
            if (Reversed) { if (axis == 0) min.X = 1 - n; else min.Y = 1 - n; }
            else { if (axis == 0) max.X = n; else max.Y = n; }
            fillRect.anchorMin = min;
            fillRect.anchorMax = max;
        }
        if (handleRect.IsAlive())
        {
            var p = Reversed ? 1 - n : n;
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // Equal anchors pin the handle to one point along the track, while it spans its parent
            // across it.
            if (axis == 0) { min.X = p; max.X = p; } else { min.Y = p; max.Y = p; }
            handleRect.anchorMin = min;
            handleRect.anchorMax = max;
        }
    }

    /// <summary>
    /// The handle's parent comes first, then the fill's, then the slider's own rect.
    /// </summary>
    RectTransform? Track => handleRect.IsAlive() && handleRect.parent is RectTransform h ? h
        : fillRect.IsAlive() && fillRect.parent is RectTransform f ? f : rectTransform;

    void UpdateDrag(PointerEventData e)
    {
        if (Track is not { } track) return;
        UISystem.EnsureLayout(track);
        var local = track.WindowToLocal(e.position) - handleOffset;
        var r = track.rect;
        var axis = Axis;
        var length = axis == 0 ? r.width : r.height;
        if (length <= 0) return;
        // With xMin -100 and width 200, a local X of 50 gives 0.75, or 0.25 when reversed.
        // Positions beyond the ends are clamped by normalizedValue.
        var t = ((axis == 0 ? local.X - r.xMin : local.Y - r.yMin) / length);
        normalizedValue = Reversed ? 1 - t : t;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        // Repeated from the base, whose early return would not stop the code below.
        if (e.button != PointerButton.Left || !IsInteractable()) return;
        base.OnPointerDown(e);
        handleOffset = Vector2.Zero;
        if (handleRect.IsAlive() && handleRect.parent is RectTransform track && RectTransformUtility.RectangleContainsScreenPoint(handleRect, e.position))
        {
            // Grabbing the handle keeps it under the finger instead of jumping its centre there.
            var local = track.WindowToLocal(e.position);
            var handleCenter = track.WindowToLocal(handleRect.WindowRect().center);
            handleOffset = local - handleCenter;
        }
        else UpdateDrag(e);
    }

    /// <summary>
    /// Even the smallest movement should change the value.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData e) => e.useDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        if (e.button != PointerButton.Left || !IsInteractable()) return;
        UpdateDrag(e);
    }
}
