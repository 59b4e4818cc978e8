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
    static IReadOnlyList<CultureInfo> cultures = [];
    static readonly HashSet<string> reported = new(StringComparer.Ordinal);

    static UiText() => Runtime.RegisterReset(() =>
    {
        tables = [];
        cultures = [];
        reported.Clear();
    });

    public static IReadOnlyList<IReadOnlyDictionary<string, string>> Tables => tables;

    /// <param name="languageTables">One table per language.</param>
    /// <param name="languageCultures">How each language writes dates and numbers; the machine's way when absent.</param>
    public static void Use(IReadOnlyList<IReadOnlyDictionary<string, string>> languageTables, IReadOnlyList<CultureInfo>? languageCultures = null)
    {
        tables = languageTables;
        cultures = languageCultures ?? [];
    }

    /// <summary>How the current language writes dates.</summary>
    public static CultureInfo Culture
    {
        get
        {
            var i = APIWorkspace.LanguageIndx;
            if (cultures.Count == 0) return CultureInfo.CurrentCulture;
            return i >= 0 && i < cultures.Count ? cultures[i] : cultures[0];
        }
    }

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
