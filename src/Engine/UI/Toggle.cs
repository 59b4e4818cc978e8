/*
 * Keeps an on/off state, flips it on a left click and keeps it in step with an optional group.
 * Clicks, isOn and SetIsOnWithoutNotify lead to Set, which asks the group whether switching off is
 * allowed and tells it when this toggle turns on. The group answers by calling ForceOff on the
 * others, which skips that check. An enabled toggle is registered with its group; disabling takes
 * it out.
 */
namespace Tarnwick.Engine;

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
            // While inactive, just the reference is stored; OnEnable registers later.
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
        // Refuses to turn off the last toggle that is on: with A on and B off, A.isOn = false
        // leaves A on and raises no event.
        if (!value && groupV is { } g && g.isActiveAndEnabled && isActiveAndEnabled && !g.allowSwitchOff && !g.AnyOtherOn(this))
        {
            ShowGraphic();
            return;
        }
        // Stored before the group is told, so callbacks of the toggles being switched off already
        // see this one as on; their false events come before this one's true event.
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
        if (graphic.IsAlive()) graphic.rendererAlpha = isOnV ? 1f : 0f;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (groupV is not null)
        {
            groupV.RegisterToggle(this);
            // Enabling switches the others off silently, without onValueChanged.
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
