using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>A fixed text of the program on a text element; shown in the current language, and again after the language changes.</summary>
public sealed class LocalText : Component, ILanguageAware
{
    /// <summary>The English text, the key of the tables.</summary>
    public string Key = "";
    [CopyField] string shown = "";
    Text? text;

    protected override void Awake()
    {
        text = GetComponent<Text>();
        ApplyLanguage();
    }

    public void ApplyLanguage()
    {
        text ??= GetComponent<Text>();
        if (!text.IsAlive()) return;
        if (Key.Length == 0) Key = text.text;
        // a text the program has since replaced is left to the program
        if (shown.Length > 0 && text.text != shown) return;
        shown = UiText.Get(Key);
        text.text = shown;
    }
}
