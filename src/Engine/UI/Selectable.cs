using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>Tints of a control's target graphic per state; multiplied with the graphic's own colour.</summary>
[Serializable]
public sealed class ColorBlock
{
    public Color normalColor = Color.white;
    public Color highlightedColor = new(0.96f, 0.96f, 0.96f);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f);
    public Color selectedColor = new(0.96f, 0.96f, 0.96f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    public float colorMultiplier = 1f;
    public float fadeDuration = 0.1f;
}

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

public enum Transition { None, ColorTint }

/// <summary>
/// Base of the controls: interactable (together with the groups above), pointer-inside and
/// pressed tracking, keyboard focus, and colour transitions on <see cref="targetGraphic"/>.
/// </summary>
public class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    [CopyField] bool interactableV = true;
    public Graphic? targetGraphic;
    public Transition transition = Transition.ColorTint;
    public ColorBlock colors = new();

    protected bool isPointerInside, isPointerDown;
    SelectionState shownState = (SelectionState)(-1);

    public bool interactable
    {
        get => interactableV;
        set
        {
            if (interactableV == value) return;
            interactableV = value;
            if (!value && ReferenceEquals(EventSystem.current.selected, this)) EventSystem.current.SetSelected(null);
            UpdateTransition(true);
        }
    }

    /// <summary>Interactable itself and not switched off by a group above.</summary>
    public bool IsInteractable() => interactableV && CanvasGroup.AllowsInteraction(transform);

    public bool IsSelected => ReferenceEquals(EventSystem.current.selected, this);

    protected SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown && isPointerInside) return SelectionState.Pressed;
            if (isPointerDown) return SelectionState.Pressed;
            if (IsSelected) return SelectionState.Selected;
            if (isPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected internal override void Awake() => targetGraphic ??= GetComponent<Graphic>();

    protected internal override void OnEnable() => UpdateTransition(true);

    protected internal override void OnDisable()
    {
        isPointerDown = false;
        isPointerInside = false;
        if (ReferenceEquals(EventSystem.current.selected, this)) EventSystem.current.SetSelected(null);
        if (targetGraphic.IsAlive() && transition == Transition.ColorTint) targetGraphic!.rendererColor = Color.white;
    }

    protected internal override void LateUpdate() => UpdateTransition(false);

    void UpdateTransition(bool instant)
    {
        var state = currentSelectionState;
        if (state == shownState) return;
        shownState = state;
        if (transition != Transition.ColorTint || !targetGraphic.IsAlive()) return;
        var tint = state switch
        {
            SelectionState.Highlighted => colors.highlightedColor,
            SelectionState.Pressed => colors.pressedColor,
            SelectionState.Selected => colors.selectedColor,
            SelectionState.Disabled => colors.disabledColor,
            _ => colors.normalColor,
        };
        var m = colors.colorMultiplier;
        tint = new Color(Math.Min(1, tint.r * m), Math.Min(1, tint.g * m), Math.Min(1, tint.b * m), Math.Min(1, tint.a * m));
        targetGraphic!.CrossFadeColor(tint, instant ? 0f : colors.fadeDuration, true, true);
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.button != PointerButton.Left || !IsInteractable()) return;
        isPointerDown = true;
        EventSystem.current.SetSelected(this);
        UpdateTransition(false);
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (e.button != PointerButton.Left) return;
        isPointerDown = false;
        UpdateTransition(false);
    }

    public virtual void OnPointerEnter(PointerEventData e)
    {
        isPointerInside = true;
        UpdateTransition(false);
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        isPointerInside = false;
        UpdateTransition(false);
    }

    public void Select() => EventSystem.current.SetSelected(this);

    protected internal virtual void OnSelect() => UpdateTransition(false);
    protected internal virtual void OnDeselect() => UpdateTransition(false);
}

/// <summary>A control that raises <see cref="onClick"/> when clicked (pressed and released on it without dragging away).</summary>
public class Button : Selectable, IPointerClickHandler
{
    public readonly UIEvent onClick = new();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.button != PointerButton.Left || !IsActiveAndInteractable()) return;
        onClick.Invoke();
    }

    bool IsActiveAndInteractable() => isActiveAndEnabled && IsInteractable();

    /// <summary>Clicks from code, as if tapped (nothing happens when not interactable).</summary>
    public void Press()
    {
        if (IsActiveAndInteractable()) onClick.Invoke();
    }
}

/// <summary>An on/off control; <see cref="graphic"/> shows while on. In a group, turning one on turns the others off.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    [CopyField] bool isOnV;
    [CopyField] ToggleGroup? groupV;
    public Graphic? graphic;
    public readonly UIEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => isOnV;
        set => Set(value, true);
    }

    public ToggleGroup? group
    {
        get => groupV;
        set
        {
            if (ReferenceEquals(groupV, value)) return;
            groupV?.UnregisterToggle(this);
            groupV = value;
            if (value is not null && isActiveAndEnabled)
            {
                value.RegisterToggle(this);
                if (isOnV) value.NotifyToggleOn(this);
            }
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    internal void Set(bool value, bool notify)
    {
        if (isOnV == value) return;
        if (!value && groupV is { } g && g.isActiveAndEnabled && isActiveAndEnabled && !g.allowSwitchOff && !g.AnyOtherOn(this))
        {
            ShowGraphic();
            return;
        }
        isOnV = value;
        if (value && groupV is { } gr && gr.isActiveAndEnabled && isActiveAndEnabled) gr.NotifyToggleOn(this, notify);
        ShowGraphic();
        if (notify) onValueChanged.Invoke(isOnV);
    }

    /// <summary>Off regardless of the group's rule (the group is switching to another toggle).</summary>
    internal void ForceOff(bool notify)
    {
        if (!isOnV) return;
        isOnV = false;
        ShowGraphic();
        if (notify) onValueChanged.Invoke(false);
    }

    void ShowGraphic()
    {
        if (graphic.IsAlive()) graphic!.rendererAlpha = isOnV ? 1f : 0f;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (groupV is not null)
        {
            groupV.RegisterToggle(this);
            if (isOnV) groupV.NotifyToggleOn(this, false);
        }
        ShowGraphic();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        groupV?.UnregisterToggle(this);
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.button != PointerButton.Left || !isActiveAndEnabled || !IsInteractable()) return;
        isOn = !isOn;
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="allowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Component
{
    public bool allowSwitchOff;
    readonly List<Toggle> toggles = new();

    public IReadOnlyList<Toggle> Toggles => toggles;

    internal void RegisterToggle(Toggle t)
    {
        if (!toggles.Contains(t)) toggles.Add(t);
    }

    internal void UnregisterToggle(Toggle t) => toggles.Remove(t);

    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        foreach (var t in toggles.ToArray())
        {
            if (ReferenceEquals(t, toggle) || !t.isOn) continue;
            t.ForceOff(sendCallback);
        }
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in toggles)
            if (t.isOn) return true;
        return false;
    }

    internal bool AnyOtherOn(Toggle except)
    {
        foreach (var t in toggles)
            if (!ReferenceEquals(t, except) && t.isOn) return true;
        return false;
    }

    public Toggle? ActiveToggle()
    {
        foreach (var t in toggles)
            if (t.isOn && t.isActiveAndEnabled) return t;
        return null;
    }

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        foreach (var t in toggles.ToArray()) t.ForceOff(sendCallback);
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between <see cref="minValue"/> and <see cref="maxValue"/>, set by clicking or dragging along the track.</summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    [CopyField] float minV, maxV = 1f, valueV;
    [CopyField] bool wholeV;
    [CopyField] SliderDirection directionV;
    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public readonly UIEvent<float> onValueChanged = new();
    Vector2 handleOffset;

    public float minValue { get => minV; set { minV = value; Set(valueV, false); UpdateVisuals(); } }
    public float maxValue { get => maxV; set { maxV = value; Set(valueV, false); UpdateVisuals(); } }
    public bool wholeNumbers { get => wholeV; set { wholeV = value; Set(valueV, false); UpdateVisuals(); } }
    public SliderDirection direction { get => directionV; set { directionV = value; UpdateVisuals(); } }
    public float value { get => Clamp(valueV); set => Set(value, true); }

    public float normalizedValue
    {
        get => MathF.Abs(maxV - minV) < 1e-9f ? 0 : MathUtil.InverseLerp(minV, maxV, value);
        set => this.value = minV + (maxV - minV) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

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
        if (!IsAttached) return;
        var n = normalizedValue;
        var axis = Axis;
        if (fillRect.IsAlive())
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (Reversed) { if (axis == 0) min.X = 1 - n; else min.Y = 1 - n; }
            else { if (axis == 0) max.X = n; else max.Y = n; }
            fillRect!.anchorMin = min;
            fillRect.anchorMax = max;
        }
        if (handleRect.IsAlive())
        {
            var p = Reversed ? 1 - n : n;
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (axis == 0) { min.X = p; max.X = p; } else { min.Y = p; max.Y = p; }
            handleRect!.anchorMin = min;
            handleRect.anchorMax = max;
        }
    }

    RectTransform? Track => handleRect.IsAlive() && handleRect!.parent is RectTransform h ? h
        : fillRect.IsAlive() && fillRect!.parent is RectTransform f ? f : rectTransform;

    void UpdateDrag(PointerEventData e)
    {
        if (Track is not { } track) return;
        UISystem.EnsureLayout(track);
        var local = track.WindowToLocal(e.position) - handleOffset;
        var r = track.rect;
        var axis = Axis;
        var length = axis == 0 ? r.width : r.height;
        if (length <= 0) return;
        var t = ((axis == 0 ? local.X - r.xMin : local.Y - r.yMin) / length);
        normalizedValue = Reversed ? 1 - t : t;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        if (e.button != PointerButton.Left || !IsInteractable()) return;
        base.OnPointerDown(e);
        handleOffset = Vector2.Zero;
        if (handleRect.IsAlive() && handleRect!.parent is RectTransform track && RectTransformUtility.RectangleContainsScreenPoint(handleRect, e.position))
        {
            // Grabbing the handle keeps it under the finger instead of jumping its centre there.
            var local = track.WindowToLocal(e.position);
            var handleCenter = track.WindowToLocal(handleRect.WindowRect().center);
            handleOffset = local - handleCenter;
        }
        else UpdateDrag(e);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.useDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        if (e.button != PointerButton.Left || !IsInteractable()) return;
        UpdateDrag(e);
    }
}
