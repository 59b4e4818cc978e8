/*
 * Derives one visual state from the interactable flag, the groups above, the pointer flags and the
 * event system's selection, and fades the target graphic to that state's colour. The callbacks
 * change an input and then call UpdateTransition, which does nothing while the state equals
 * shownState. LateUpdate repeats that check to catch changes that come without a callback, such as
 * a group above being switched off. Subclasses that override the pointer handlers must call the
 * base to keep the tracking right.
 */
namespace Tarnwick.Engine;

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
    /// <summary>
    /// Matches no real state, so the first UpdateTransition always gets past its comparison.
    /// </summary>
    SelectionState shownState = (SelectionState)(-1);

    public bool interactable
    {
        get => interactableV;
        set
        {
            if (interactableV == value) return;
            interactableV = value;
            // A control that can't be used must not keep the keyboard focus.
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
            // The order of the tests is the priority: a selected control under the pointer shows
            // Selected, and a held one stays Pressed even after the pointer slides off.
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown && isPointerInside) return SelectionState.Pressed;
            if (isPointerDown) return SelectionState.Pressed;
            if (IsSelected) return SelectionState.Selected;
            if (isPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>
    /// A graphic assigned beforehand is kept.
    /// </summary>
    protected internal override void Awake() => targetGraphic ??= GetComponent<Graphic>();

    protected internal override void OnEnable() => UpdateTransition(true);

    protected internal override void OnDisable()
    {
        // A release or exit may not reach a disabled control, so the flags are cleared here;
        // otherwise it could come back looking pressed.
        isPointerDown = false;
        isPointerInside = false;
        if (ReferenceEquals(EventSystem.current.selected, this)) EventSystem.current.SetSelected(null);
        if (targetGraphic.IsAlive() && transition == Transition.ColorTint) targetGraphic.rendererColor = Color.white;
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
        // The multiplier can brighten a colour, but each channel, alpha included, stops at 1: 0.8
        // times 1.5 gives 1.
        tint = new Color(Math.Min(1, tint.r * m), Math.Min(1, tint.g * m), Math.Min(1, tint.b * m), Math.Min(1, tint.a * m));
        targetGraphic.CrossFadeColor(tint, instant ? 0f : colors.fadeDuration, true, true);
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
        // Interactability is not checked, so a control disabled while held still drops its pressed
        // flag.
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
