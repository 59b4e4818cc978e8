/*
 * Holds the toggles that are currently registered and switches the others off when one turns on.
 * Toggles register and leave by themselves, and Toggle.Set enforces the rule against switching the
 * last one off, using AnyOtherOn.
 */
namespace Tarnwick.Engine;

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
        // Walks a copy, because callbacks raised by ForceOff may enable or disable toggles and so
        // change the list, which would make a foreach over it throw.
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
        // ForceOff skips the check in Toggle.Set, so this empties the selection even when
        // allowSwitchOff is false.
        foreach (var t in toggles.ToArray()) t.ForceOff(sendCallback);
    }
}
