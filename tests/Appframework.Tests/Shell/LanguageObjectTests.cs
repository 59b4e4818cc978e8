/*
 * Checks two ways of switching authored objects by language, one that follows later changes and
 * one that applies the stored language once, and then how a text reacts to a new style sheet. The
 * language tests store an index, create the component before any manager exists, and then build a
 * shell scene and change the language through its manager. All of them work on static settings,
 * hence the shared "App" collection.
 */
using Tarnwick.Engine;

namespace Tarnwick.Appframework.Tests.Shell;

/// <summary>Authored objects switched by language, and texts that take a changed style sheet.</summary>
[Collection("App")]
public sealed class LanguageObjectTests : AppTestBase
{
    public LanguageObjectTests() => AppPlatform.Current.Network = () => NetworkReachability.NotReachable;

    /// <summary>
    /// Gives each language one object of its own, so index i should leave just object i active.
    /// </summary>
    static (SceneObject[] Objects, Language[] Languages) PerLanguage(int count)
    {
        var objects = Enumerable.Range(0, count).Select(i => SceneObject.CreateUI("Lang" + i)).ToArray();
        return (objects, [.. objects.Select(o => new Language { LangObjects = [o] })]);
    }

    static bool[] Shown(SceneObject[] objects) => [.. objects.Select(o => o.activeSelf)];

    [Fact]
    public void A_switcher_made_before_the_app_manager_follows_later_changes_and_ignores_the_current_language()
    {
        StoredPrefs.SetInt("_Language", 1);
        var (objects, languages) = PerLanguage(2);
        var calls = 0;
        var switcher = new SceneObject("Switcher").AddComponent<LocalLanguageSwitcher>(s =>
        {
            s.Languages = languages;
            s.callfunctions.AddListener(() => calls++);
        });
        // No frame has run and no manager exists, so the switcher took the stored index 1 while it
        // was being created.
        Assert.Equal([false, true], Shown(objects));
        Assert.Equal(1, switcher.curlang);
        Host.Step(3);

        var scene = ShellTestScene.Build(["Menu"], "Menu", ["English", "Français"]);
        Assert.True(Host.RunUntil(() => !scene.Manager.Busy && scene.Manager.currentUICG is not null, 6));
        // Read after start-up, which may itself have called the listeners; the checks below count
        // from here.
        var before = calls;

        scene.Manager.OnLanguageChange(1);
        Assert.Equal(before, calls);
        Assert.Equal([false, true], Shown(objects));

        scene.Manager.OnLanguageChange(0);
        Assert.Equal(before + 1, calls);
        Assert.Equal([true, false], Shown(objects));
        Assert.Contains("LANGUAGE WAS SET TO 0", Host.Logs.Messages());

        // once gone, it is no longer told
        SceneObject.Destroy(switcher.sceneObject);
        Host.Step();
        scene.Manager.OnLanguageChange(1);
        Assert.Equal(before + 1, calls);
    }

    /// <summary>
    /// Index 5 lies beyond both languages, so every object ends up inactive and no error is raised.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { true, false })]
    [InlineData(1, new[] { false, true })]
    [InlineData(5, new[] { false, false })]
    public void Objects_set_on_start_follow_the_stored_language_once(int stored, bool[] expected)
    {
        StoredPrefs.SetInt("_Language", stored);
        var (objects, languages) = PerLanguage(2);
        new SceneObject("OnStart").AddComponent<LangGOActiveOnStart>(g => g.Languages = languages);
        Host.Step();
        Assert.Equal(expected, Shown(objects));

        var scene = ShellTestScene.Build(["Menu"], "Menu", ["English", "Français"]);
        Assert.True(Host.RunUntil(() => !scene.Manager.Busy && scene.Manager.currentUICG is not null, 6));
        // Picks a language other than the stored one: 0 becomes 1, while 1 and 5 become 0. The
        // objects must stay as they were.
        scene.Manager.OnLanguageChange(stored == 0 ? 1 : 0);
        Host.Step();
        Assert.Equal(expected, Shown(objects));
    }

    /// <summary>
    /// Only Heading is red and has its own size, so size and colour together show which style was
    /// applied.
    /// </summary>
    static AFStyleSheet Sheet(float body, float heading) => new()
    {
        Default = new AFStyleSheet.Style { Name = "Body", fontSize = body },
        Styles = [new() { Name = "Body", fontSize = body }, new() { Name = "Heading", fontSize = heading, color = Color.red }],
    };

    [Theory]
    [InlineData(false, 70)]
    [InlineData(true, 20)]
    public void A_pushed_style_sheet_change_restyles_a_text_by_its_content_style_unless_it_ignores_the_sheet(bool ignores, int expected)
    {
        APIWorkspace.StyleSheet = Sheet(30, 50);
        var go = SceneObject.CreateUI("Heading");
        var label = go.AddComponent<Text>(t => t.fontSize = 20);
        var text = go.AddField<AF_Text>(Guid.NewGuid().ToString(), true);
        text.settings.IgnoreStyleSheet = ignores;
        text.RuntimeSetTemplateContent(ContentJson.Serialize(new AF_Text.TextContent { Style = "Heading", Text = ["Abbey"] }));
        // Setting the content alone leaves the authored size of 20, although Heading is 50 in the
        // first sheet.
        Assert.Equal(20, label.fontSize);
        var authored = label.color;

        APIWorkspace.StyleSheet = Sheet(40, 70);
        // The push applies the new sheet: Heading gives 70, where falling back to Body would give
        // 40. A text that ignores the sheet keeps 20 and its authored colour.
        go.GetComponent<AFGuidComponent>()!.PushStyleSheetChange();

        Assert.Equal(expected, label.fontSize);
        Assert.Equal(ignores ? authored : Color.red, label.color);
        Assert.Equal("Abbey", label.text);
    }
}
