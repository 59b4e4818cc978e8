/*
 * Checks the buttons and components that reach the app shell from record views and from the
 * completion screen: back, record links, the persisted toggle, screen rotation and the completion
 * exits. The constructor brings the scene to List, as the launch tests do, and adds a Completion
 * state marked as the global congratulations screen. Tests then open a record or enter Completion,
 * click through the component under test, and compare the current state and back stack. Small
 * fakes registered on the platform stand in for the record launcher and the collection, so a test
 * can count the calls that reach them.
 */
using Tarnwick.Appframework.Tests.Templates;
using Tarnwick.Engine;

namespace Tarnwick.Appframework.Tests.Shell;

/// <summary>The buttons and helpers on record views and the completion screen that reach the app shell.</summary>
[Collection("App")]
public sealed class NavigationButtonTests : TemplateTestBase
{
    readonly ShellTestScene s;

    public NavigationButtonTests()
    {
        AppPlatform.Current.Network = () => NetworkReachability.NotReachable;
        Template.SetRecords(DemoArticles());
        s = ShellTestScene.Build(["Menu", "List", "Record", "Completion"], "Menu");
        s.States["Record"].AssociatedTemplatePrefab = Template;
        s.States["Completion"].uitype = UIType.GlobalCongrats;
        Assert.True(Host.RunUntil(() => s.Current == "Menu" && !s.Manager.Busy, 6));
        Settle(() => s.Manager.GoState("List"));
    }

    /// <summary>
    /// Waits for the manager and any top view to become idle, then runs two more frames so that
    /// views closed by the action are already destroyed when a test checks IsAlive.
    /// </summary>
    void Settle(Action act)
    {
        act();
        Assert.True(Host.RunUntil(() => !s.Manager.Busy && s.Manager.TopRecordView is not { Busy: true }, 5));
        Host.Step(2);
    }

    /// <summary>
    /// Adds the Image and Button first, then the back component, whose button field the tests click
    /// through. The settings go in through the AddComponent callback, and passing none leaves the
    /// component's defaults.
    /// </summary>
    Button_BackFromTemplateRecord BackButton(Action<Button_BackFromTemplateRecord>? configure = null)
    {
        var go = SceneObject.CreateUI("Back", Canvas.transform);
        go.AddComponent<Image>();
        go.AddComponent<Button>();
        return go.AddComponent<Button_BackFromTemplateRecord>(b => configure?.Invoke(b));
    }

    // Menu -> List -> Record leaves two names on the back stack: List on top, then Menu.
    [Theory]
    [InlineData(false, 1, "List")]
    [InlineData(true, 0, "List")]
    [InlineData(true, 1, "Menu")]
    [InlineData(true, 2, "List")]
    [InlineData(true, 5, "List")]
    public void Back_pops_its_amount_only_when_fewer_than_the_names_on_the_back_stack(bool pop, int amount, string landsOn)
    {
        Settle(() => s.Manager.ShowTemplateRecordByTypeRecordID(ArticleType, 101));
        var view = s.Manager.TopRecordView!;
        Assert.Equal(["List", "Menu"], s.BackStack);

        // With two names on the stack, an amount of 1 is below 2, so List is dropped and going
        // back lands on Menu. Amounts 2 and 5 are not below 2, so nothing is dropped and back
        // lands on List, as it does for 0 or with the flag off.
        var back = BackButton(b =>
        {
            b.PopBackStack = pop;
            b.BackPopAmount = amount;
        });
        Settle(() => back.button!.onClick.Invoke());

        Assert.Equal(landsOn, s.Current);
        Assert.False(view.IsAlive());
        Assert.Empty(s.Manager.OverlayedRecords);
    }

    /// <summary>
    /// Notes the type and ID of each launch request and opens nothing, so link tests can check the
    /// choice of link without waiting for a view.
    /// </summary>
    sealed class RecordingLauncher : ITemplateRecordLauncher
    {
        public readonly List<(string? Type, int Id)> Opened = new();
        public void ShowTemplateRecordByTypeRecordID(string? type, int id) => Opened.Add((type, id));
    }

    // the second link is for the second language; an empty template name means "no link of its own"
    [Theory]
    [InlineData(0, "Tarnwick.X", 1)]
    [InlineData(1, "Tarnwick.Y", 2)]
    [InlineData(1, "", 1)]
    [InlineData(1, null, 1)]
    [InlineData(4, "Tarnwick.Y", 1)]
    public void A_record_link_button_opens_the_current_languages_link_when_it_names_a_template_else_the_first(int language, string? secondTemplate, int opened)
    {
        var launcher = new RecordingLauncher();
        AppPlatform.Current.RecordLauncher = launcher;
        // The index selects the link: 1 picks the second entry. Index 4 has no matching entry in a
        // list of two, so the first link is used.
        APIWorkspace.LanguageIndx = language;
        var go = SceneObject.CreateUI("Link", Canvas.transform);
        go.AddComponent<Button>();
        var link = go.AddComponent<AF_RecordLink>();
        link.content.Link =
        [
            new RecordLink { Record = new RecordItem { id = 1, Template_Name = "Tarnwick.X" } },
            new RecordLink { Record = new RecordItem { id = 2, Template_Name = secondTemplate } },
        ];
        var button = go.AddComponent<Button_AF_RecordLink>();
        button.Init(link);

        button.button!.onClick.Invoke();

        Assert.Equal([(opened == 1 ? "Tarnwick.X" : "Tarnwick.Y", opened)], launcher.Opened);
        // the link component's own button ignores the language
        link.btn_SpawnTemplateLink();
        Assert.Equal((string?)"Tarnwick.X", launcher.Opened[^1].Type);
    }

    /// <summary>
    /// Clicks twice, once before Init has supplied a link component and once with a component that
    /// holds no links. Neither click may throw or reach the launcher.
    /// </summary>
    [Fact]
    public void A_record_link_button_without_links_opens_nothing()
    {
        var launcher = new RecordingLauncher();
        AppPlatform.Current.RecordLauncher = launcher;
        var go = SceneObject.CreateUI("Link", Canvas.transform);
        go.AddComponent<Button>();
        var button = go.AddComponent<Button_AF_RecordLink>();
        button.ButtonClicked();
        button.Init(go.AddComponent<AF_RecordLink>());
        button.ButtonClicked();
        Assert.Empty(launcher.Opened);
    }

    /// <summary>
    /// An unset key must not be mistaken for a stored "off": the authored value shows in both the
    /// component and the toggle, and the key stays absent. The first change then writes 1 for on or
    /// 0 for off, so a toggle authored on stores 0 after being flipped.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_persisted_toggle_whose_key_was_never_stored_starts_as_authored_and_stores_nothing_until_changed(bool authored)
    {
        const string key = "NeverStoredToggle";
        // Removes any value left under this key, since the test depends on it being absent.
        StoredPrefs.DeleteKey(key);
        var go = SceneObject.CreateUI("Toggle", Canvas.transform);
        var toggle = go.AddComponent<Toggle>(t => t.isOn = authored);
        var seen = new List<bool>();
        var saved = go.AddComponent<ToggleSaveBehaviour>(t =>
        {
            t.UniquePrefsId = key;
            t.OnFirstSetOrToggle.AddListener(seen.Add);
        });
        saved.Init();

        Assert.Equal(authored, saved.GetValue());
        Assert.Equal(authored, toggle.isOn);
        Assert.False(StoredPrefs.HasKey(key));

        toggle.isOn = !authored;
        Assert.True(StoredPrefs.HasKey(key));
        Assert.Equal(authored ? 0 : 1, StoredPrefs.GetInt(key));
        Assert.Equal(!authored, saved.Value);
        // Looks at the last value raised, because the listener may already have been called with
        // the starting value during Init.
        Assert.Equal(!authored, seen[^1]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Leaving_a_landscape_capable_record_view_returns_the_screen_to_portrait(bool force)
    {
        // The screen size is shared by the tests that follow, so it is kept here and put back in
        // the finally block even when an assertion fails.
        var before = (Screen.width, Screen.height);
        try
        {
            Template.sceneObject.AddComponent<TemplateAllowLandscape>(l => l.ForceLandscape = force);
            Screen.SetSize(960, 540);
            var landscape = 0;
            Settle(() => s.Manager.ShowTemplateRecordByTypeRecordID(ArticleType, 101));
            var view = s.Manager.TopRecordView!;
            var rotation = view.GetComponent<TemplateAllowLandscape>()!;
            // The listener is added after the view has opened, so the count covers just the turns
            // made below: portrait and back to landscape gives 1 for a view that follows the
            // device and 0 for a forced one.
            rotation.onScreenLandscape.AddListener(() => landscape++);
            Assert.Equal(force ? ScreenOrientation.LandscapeLeft : ScreenOrientation.AutoRotation, AppScreen.orientation);

            // turning the device while the view is open follows it; a forced view ignores it
            Screen.SetSize(540, 960);
            Host.Step(2);
            Screen.SetSize(960, 540);
            Host.Step(2);
            Assert.Equal(force ? 0 : 1, landscape);

            Settle(s.Manager.HideTemplateRecord);
            Host.AdvanceSeconds(1);
            Assert.False(view.IsAlive());
            Assert.Equal(ScreenOrientation.Portrait, AppScreen.orientation);
            Assert.Contains("EXIT ROTATIONMODE", Host.Logs.Messages());
        }
        finally
        {
            Screen.SetSize(before.width, before.height);
        }
    }

    /// <summary>
    /// A controllable collection: Complete decides whether the back button takes the detour through
    /// the completion screen, and Resets counts how often a reset was requested.
    /// </summary>
    sealed class Collection : ICollectionCompletion
    {
        public bool Complete = true;
        public int Resets;
        public bool HasLastLaunchedPoint => true;
        public bool IsLastCollectionComplete() => Complete;
        public void ResetLastCollection() => Resets++;
    }

    /// <summary>
    /// The component sits on the canvas object of the Completion state, so Build must have run with
    /// that state in its list.
    /// </summary>
    GlobalCompletion CompletionScreen() =>
        s.States["Completion"].CG!.sceneObject.AddComponent<GlobalCompletion>();

    /// <summary>
    /// Completion was opened from List, so the stack holds List and Menu. Leaving drops List as the
    /// extra name and then goes back to Menu, which empties the stack. Exit and reset take the same
    /// route and differ in the single reset call.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Leaving_the_completion_screen_pops_one_extra_name_and_returns_past_the_screen_that_opened_it(bool reset)
    {
        var collection = new Collection();
        AppPlatform.Current.SetFeature<ICollectionCompletion>(collection);
        var completion = CompletionScreen();
        Settle(() => s.Manager.GoState("Completion"));
        Assert.Equal(["List", "Menu"], s.BackStack);

        Settle(reset ? completion.btn_Reset : completion.btn_Exit);

        Assert.Equal("Menu", s.Current);
        Assert.Empty(s.BackStack);
        Assert.Equal(reset ? 1 : 0, collection.Resets);
        Assert.Contains("NORMAL BACK!", Host.Logs.Messages());
    }

    /// <summary>
    /// With a completed collection, back first shows Completion while the record view stays open
    /// behind it and the exit is overridden. Exit then finishes the postponed back: the view is
    /// closed, the app lands on List rather than popping an extra name to Menu, and the override is
    /// cleared.
    /// </summary>
    [Fact]
    public void Back_from_a_record_of_a_completed_collection_goes_through_the_completion_screen_to_the_list()
    {
        AppPlatform.Current.SetFeature<ICollectionCompletion>(new Collection());
        var completion = CompletionScreen();
        Settle(() => s.Manager.ShowTemplateRecordByTypeRecordID(ArticleType, 101));
        var view = s.Manager.TopRecordView!;
        var back = BackButton(b => b.CheckInWithGlobalCompletion = true);

        Settle(back.ButtonClicked);
        Assert.Equal("Completion", s.Current);
        Assert.True(completion.Overridden);
        Assert.True(view.IsAlive());

        Settle(completion.btn_Exit);
        Assert.Equal("List", s.Current);
        Assert.False(completion.Overridden);
        Assert.False(view.IsAlive());
        Assert.Empty(s.Manager.OverlayedRecords);
        Assert.Equal(["Menu"], s.BackStack);
        Assert.Contains("OVERRIDING BACK!", Host.Logs.Messages());

        // the override was a one-off: the next back from a record goes straight back
        Settle(() => s.Manager.ShowTemplateRecordByTypeRecordID(ArticleType, 102));
        // An incomplete collection replaces the completed one, so the same button now has no
        // reason to visit Completion.
        AppPlatform.Current.SetFeature<ICollectionCompletion>(new Collection { Complete = false });
        Settle(back.ButtonClicked);
        Assert.Equal("List", s.Current);
    }
}
