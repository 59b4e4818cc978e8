/*
 * Ties a toggle to a stored integer preference. Init runs once, from Awake or from an earlier
 * GetValue, and loads the value before it listens to the toggle. After that a change by the user
 * goes through Toggled, which saves it and raises OnFirstSetOrToggle. Loading raises the same
 * event, so listeners added before Init also receive the starting value.
 */
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>An on/off switch whose value lives in the stored preferences under its own key (1 on, 0 off).</summary>
public class ToggleSaveBehaviour : Component
{
    public Toggle? toggle;
    public string? UniquePrefsId;
    public readonly UI_OnTogglePref OnFirstSetOrToggle = new();
    public bool Value;
    public bool hasInit;

    protected override void Awake()
    {
        if (!hasInit) Init();
    }

    protected override void OnDestroy()
    {
        if (toggle.IsAlive()) toggle.onValueChanged.RemoveListener(Toggled);
    }

    public void Init()
    {
        if (hasInit) return;
        toggle ??= GetComponent<Toggle>();
        hasInit = true;
        LoadAndSetStatus();
        toggle?.onValueChanged.AddListener(Toggled);
    }

    public void LoadAndSetStatus()
    {
        var key = UniquePrefsId;
        if (!string.IsNullOrEmpty(key) && StoredPrefs.HasKey(key))
        {
            // Only a stored 1 reads as on; 0 or another number reads as off.
            Value = StoredPrefs.GetInt(key) == 1;
            Log.Info("TOG=" + key + "==" + Value);
            // Set without notifying, so a reload after Init does not run Toggled and write the
            // preference again.
            toggle?.SetIsOnWithoutNotify(Value);
        }
        else if (toggle is not null)
        {
            Value = toggle.isOn;
        }
        OnFirstSetOrToggle.Invoke(Value);
    }

    public void Toggled(bool status)
    {
        Log.Info("TOG=" + UniquePrefsId + " was et to ==" + status);
        Value = status;
        SaveStatus();
        OnFirstSetOrToggle.Invoke(Value);
    }

    public void SaveStatus()
    {
        if (string.IsNullOrEmpty(UniquePrefsId))
        {
            // Without a key there is nowhere to keep it; the switch still works for this run.
            Log.Warning("Toggle on '" + name + "' has no preference key; its value is not stored");
            return;
        }
        StoredPrefs.SetInt(UniquePrefsId, Value ? 1 : 0);
        StoredPrefs.Save();
    }

    public bool GetValue()
    {
        if (!hasInit) Init();
        return Value;
    }
}
