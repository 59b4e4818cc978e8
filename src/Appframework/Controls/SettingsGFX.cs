using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// The graphics-quality choice in Settings: one toggle per engine quality level, the choice kept in
/// the stored preference "gfx" and handed to the window host (resolution scale, multisampling,
/// shadow distance; see <see cref="QualitySettings.DefaultLevels"/>).
/// </summary>
public class SettingsGFX : Component
{
    public const string PrefKey = "gfx";
    public const int DefaultLevel = 1;

    public Toggle[] TogglesInOrder = [];
    public int QualIndexLength;

    protected override void Start()
    {
        QualIndexLength = QualitySettings.count;
        for (var i = 0; i < TogglesInOrder.Length; i++)
        {
            var level = i;
            TogglesInOrder[i]?.onValueChanged.AddListener(on =>
            {
                if (on) SetGFXQual(level);
            });
        }
        SetGFXQual(StoredPrefs.HasKey(PrefKey) ? StoredPrefs.GetInt(PrefKey) : DefaultLevel);
    }

    public void SetGFXQual(int lvl)
    {
        if (lvl < 0 || lvl >= QualIndexLength) return;
        Log.Warning("Level Set:" + lvl);
        QualitySettings.SetQualityLevel(lvl, true);
        for (var i = 0; i < TogglesInOrder.Length; i++)
            if (TogglesInOrder[i].IsAlive()) TogglesInOrder[i].SetIsOnWithoutNotify(i == lvl);
        StoredPrefs.SetInt(PrefKey, lvl);
        StoredPrefs.Save();
    }
}
