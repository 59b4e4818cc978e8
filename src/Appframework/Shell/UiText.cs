using System.Globalization;
using System.Text.Json;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// The program's own texts (what the content does not supply): one table per language of the app,
/// in the order of the manifest's languages, each keyed by the English text. A language without a
/// table reads the first; a text missing from a table shows in English and is logged once.
/// </summary>
public static class UiText
{
    static IReadOnlyList<IReadOnlyDictionary<string, string>> tables = [];
    static readonly HashSet<string> reported = new(StringComparer.Ordinal);

    static UiText() => Runtime.RegisterReset(() =>
    {
        tables = [];
        reported.Clear();
    });

    public static IReadOnlyList<IReadOnlyDictionary<string, string>> Tables => tables;

    public static void Use(IReadOnlyList<IReadOnlyDictionary<string, string>> languageTables) => tables = languageTables;

    /// <summary>The text in the current language.</summary>
    public static string Get(string english) => Get(english, APIWorkspace.LanguageIndx);

    public static string Get(string english, int language)
    {
        if (tables.Count == 0 || string.IsNullOrEmpty(english)) return english;
        var table = language >= 0 && language < tables.Count ? tables[language] : tables[0];
        if (table.TryGetValue(english, out var text) && text.Length > 0) return text;
        lock (reported)
        {
            if (reported.Add(english)) Log.Warning("No text in the language's table for \"" + english + "\"");
        }
        return english;
    }

    /// <summary>A text with values put in its {0}, {1}... places.</summary>
    public static string Format(string english, params object[] values) => string.Format(CultureInfo.InvariantCulture, Get(english), values);

    /// <summary>Reads a table: one JSON object of English text to the language's text.</summary>
    public static IReadOnlyDictionary<string, string> Parse(string json)
    {
        var table = JsonSerializer.Deserialize<Dictionary<string, string>>(json) ?? throw new JsonException("The text table is not an object.");
        return table;
    }
}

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
        if (Key.Length == 0) Key = text!.text;
        // a text the program has since replaced is left to the program
        if (shown.Length > 0 && text!.text != shown) return;
        shown = UiText.Get(Key);
        text!.text = shown;
    }
}
