namespace Tarnwick.Engine;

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
