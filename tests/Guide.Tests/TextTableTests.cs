/*
 * Composes the whole app in a headless host without a network and compares its texts with the
 * tables from MainScene.LoadTexts. One test gathers keys from the live scene and from the source
 * code and looks each up in each table; another switches the language and looks for leftovers; the
 * last reads the notice bar. Tables, language codes and the language index share one order, in
 * which 0 is English and 1 French.
 */
using System.Text.RegularExpressions;
using Tarnwick.Appframework;
using Tarnwick.Engine;
using Tarnwick.Guide.Screens;
using Tarnwick.Testing;

namespace Tarnwick.Guide.Tests;

/// <summary>The program's own texts come from its tables, and every language of the demo has each of them.</summary>
[Collection("App")]
public sealed partial class TextTableTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>Built without a server: what shows is the program's own texts, as on a first start offline.</summary>
    AppManagerBase Compose()
    {
        // Set before composing, so that the app already finds no network while it is being built.
        AppPlatform.Current.Network = () => NetworkReachability.NotReachable;
        var manager = MainScene.Compose(new GuideContext { Options = new GuideOptions() });
        host.Step();
        return manager;
    }

    /// <summary>
    /// Takes only a literal that is the whole first argument: UiText.Get("Back") gives Back, while
    /// UiText.Get("Back" + x) gives nothing, because a comma or a closing bracket must follow the
    /// quote.
    /// </summary>
    [GeneratedRegex("""UiText\.(?:Get|Format)\("((?:[^"\\]|\\.)*)"\s*[,)]""")]
    private static partial Regex CodeKey();

    [Fact]
    public void Every_fixed_text_of_the_screens_and_the_code_has_an_entry_in_each_language()
    {
        Compose();
        var keys = new SortedSet<string>(StringComparer.Ordinal);
        // A LocalText with an empty Key is looked up by the text it shows, so that text counts as
        // its key.
        foreach (var local in SceneObject.FindObjectsOfType<LocalText>(includeInactive: true))
            keys.Add(local.Key.Length > 0 ? local.Key : local.GetComponent<Text>()!.text);
        // Texts without a letter, such as "3 / 4", need no translation and are passed over.
        foreach (var fixedText in SceneObject.FindObjectsOfType<FixedText>(includeInactive: true))
            if (fixedText.text is { } t && t.text.Any(char.IsLetter)) keys.Add(t.text);
        var root = Repository.RequireRoot();
        // Texts that the code asks for may not be on a screen yet, so the source is searched as
        // well.
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "src"), "*.cs", SearchOption.AllDirectories))
            foreach (Match m in CodeKey().Matches(File.ReadAllText(file)))
                keys.Add(Regex.Unescape(m.Groups[1].Value));

        var tables = MainScene.LoadTexts();
        Assert.Equal(MainScene.Languages.Length, tables.Count);
        var missing = new List<string>();
        for (var i = 0; i < tables.Count; i++)
            foreach (var key in keys)
                if (!tables[i].TryGetValue(key, out var text) || string.IsNullOrWhiteSpace(text)) missing.Add($"{MainScene.LanguageCodes[i]}: \"{key}\"");
        // Guards the search itself: if it found next to nothing, the list of missing entries would
        // be empty and the test would pass for no reason.
        Assert.True(keys.Count > 60, $"only {keys.Count} fixed texts were found");
        Assert.True(missing.Count == 0, "texts without an entry:\n" + string.Join("\n", missing));
    }

    [Fact]
    public void In_French_no_screen_shows_a_fixed_text_in_English()
    {
        var manager = Compose();
        manager.OnLanguageChange(1);
        host.Step();
        var english = MainScene.LoadTexts()[0];
        var french = MainScene.LoadTexts()[1];
        var shown = new List<string>();
        // objects authored for one language each are switched by language, not translated
        var perLanguage = SceneObject.FindObjectsOfType<LocalLanguageSwitcher>(includeInactive: true).SelectMany(l => l.Languages)
            .Concat(SceneObject.FindObjectsOfType<LangGOActiveOnStart>(includeInactive: true).SelectMany(l => l.Languages))
            .SelectMany(l => l?.LangObjects ?? []).OfType<SceneObject>().ToHashSet();
        foreach (var text in SceneObject.FindObjectsOfType<Text>(includeInactive: true))
        {
            if (perLanguage.Contains(text.sceneObject)) continue;
            var s = text.text;
            // Reported only when the French entry differs, so a word spelled alike in both
            // languages is no error.
            if (english.ContainsKey(s) && french.TryGetValue(s, out var f) && f != s) shown.Add($"{text.sceneObject.name}: \"{s}\"");
        }
        Assert.True(shown.Count == 0, "English in the French app:\n" + string.Join("\n", shown));

        // and back: the same texts read English again
        manager.OnLanguageChange(0);
        host.Step();
        var start = SceneObject.FindObjectsOfType<Text>(includeInactive: true).Where(t => t.sceneObject.name == "Label" && t.transform.parent?.sceneObject.name == "Start");
        Assert.Contains(start, t => t.text == "Start exploring");
    }

    [Fact]
    public void A_tap_that_does_nothing_says_why_in_the_bar_at_the_foot_then_the_bar_leaves()
    {
        Compose();
        var bar = SceneObject.FindObjectsOfType<TimedNotice>(includeInactive: true).Single();
        Assert.False(bar.sceneObject.activeSelf);

        // no handler takes the address
        AppPlatform.Current.OpenAddress = _ => false;
        Assert.False(ExternalUrl.Open("https://example.org/tarnwick"));
        Assert.True(bar.sceneObject.activeSelf);
        Assert.Equal("This link could not be opened: https://example.org/tarnwick", bar.text!.text);

        // an offer that opens later
        var card = new SceneObject("Card").AddComponent<RecordListItem_UI>(c => c.CanLaunch = false);
        // Only the index is set, without OnLanguageChange, so the notice must pick its language
        // when it is shown.
        APIWorkspace.LanguageIndx = 1;
        card.LaunchRecordTemplate();
        Assert.Equal("Pas encore disponible", bar.text!.text);

        host.AdvanceSeconds(TimedNotice.ShownSeconds + 0.5);
        Assert.False(bar.sceneObject.activeSelf);
    }
}
