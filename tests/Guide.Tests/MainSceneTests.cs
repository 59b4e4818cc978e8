/*
 * Drives the app's composed main scene without a window: a test builds the scene through Start,
 * moves the host's stepped clock or waits in real time, taps controls by name, then reads scene
 * objects, stored preferences and the content server's request log. The helpers share host, server
 * and manager, and xUnit creates a new instance of the class for each test, so these fields do not
 * carry over. Start has to run before anything that uses manager. Restart builds the scene again,
 * so objects found before it belong to the earlier run.
 */
using Tarnwick.Appframework;
using Tarnwick.Engine;
using Tarnwick.Guide.Screens;
using Tarnwick.Testing;

namespace Tarnwick.Guide.Tests;

/// <summary>The app's real scene on the stepped clock, against the content server with the demo content.</summary>
[Collection("App")]
public sealed class MainSceneTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly ContentServerFixture server = ContentServerFixture.Start();
    /// <summary>
    /// Null until Start has composed the scene, and replaced by each Restart; the helpers read the
    /// field afresh, so they follow the new run.
    /// </summary>
    AppManagerBase manager = null!;

    public void Dispose()
    {
        // The app's host goes before the server, so the app is no longer being stepped when the
        // server it calls goes away.
        host.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// The network state is set before the scene is composed, so the first step already sees it. A
    /// test that wants no language question must store "_Language" before calling this.
    /// </summary>
    void Start(NetworkReachability network = NetworkReachability.ReachableViaLocalAreaNetwork)
    {
        AppPlatform.Current.Network = () => network;
        var context = new GuideContext { Options = new GuideOptions(), ServerUrl = server.BaseUrl, PublicServerUrl = server.BaseUrl };
        manager = MainScene.Compose(context);
    }

    /// <summary>
    /// A second run of the app within one test. Stored preferences outlive it, which the settings
    /// test relies on, while manager and the scene's objects are new.
    /// </summary>
    void Restart(NetworkReachability network = NetworkReachability.ReachableViaLocalAreaNetwork)
    {
        host.Restart();
        Start(network);
    }

    /// <summary>
    /// Before the first state there is no current group, so the name compares as null and this is
    /// false rather than throwing.
    /// </summary>
    bool Settled(string state) => !manager.Busy && manager.currentUICG?.Name == state;

    /// <summary>
    /// For the menu, the first wait ends on whichever comes first, the settled menu or the offer,
    /// and the second OfferShown call tells which it was. Without an offer the tap is skipped. The
    /// limits are real seconds, so a wait that also meets the offer can take up to 20, 5 and 20.
    /// </summary>
    void WaitFor(string state)
    {
        // the first entry into the menu in a run may bring the offline-walks offer first
        if (state == States.Menu && host.RunUntilReal(() => Settled(state) || OfferShown(), 20) && OfferShown())
        {
            // The result is ignored on purpose of the next call: if the button is still not
            // usable, Tap fails and names it.
            host.RunUntilReal(() => GuideScript.FindUsable("OfferNotNow") is not null, 5);
            Tap("OfferNotNow");
        }
        Assert.True(host.RunUntilReal(() => Settled(state), 20), $"'{state}' was not reached; current: {manager.currentUICG?.Name ?? "none"}");
    }

    static bool OfferShown() => UIGroupFades.IsShown(Group("OfflineOffer"));

    /// <summary>
    /// Clicks at the control's centre through the host instead of calling its handler, so the test
    /// takes the same input path as a user. A control that is missing or not usable fails the test
    /// by name.
    /// </summary>
    void Tap(string name)
    {
        var control = GuideScript.FindUsable(name);
        Assert.True(control is not null, $"no usable control '{name}'");
        host.Click(GuideScript.CentreOf(control!));
    }

    /// <summary>
    /// Compares only the end of the path, so "Welcome/Body/Heading" matches whatever stands above
    /// Welcome; the first match wins and no match throws. Inactive objects are included, which lets
    /// tests read screens that are not shown.
    /// </summary>
    static string TextOf(string objectPath) =>
        SceneObject.FindObjectsOfType<FixedText>(includeInactive: true).First(f => Path(f.sceneObject).EndsWith(objectPath, StringComparison.Ordinal)).text!.text;

    /// <summary>
    /// Climbs to the root and joins the names on the way back: Heading in Body in Welcome ends in
    /// "Welcome/Body/Heading". Inside this class the name hides System.IO.Path, which therefore has
    /// to be written in full.
    /// </summary>
    static string Path(SceneObject o) => o.transform.parent is { } p ? Path(p.sceneObject) + "/" + o.name : o.name;

    /// <summary>
    /// Finds hidden groups too, and throws if the scene has none of that name, so it needs a
    /// composed scene.
    /// </summary>
    static CanvasGroup Group(string name) => SceneObject.FindObjectsOfType<CanvasGroup>(includeInactive: true).First(g => g.name == name);

    [Fact]
    public void Start_shows_the_splash_syncs_the_demo_content_asks_for_a_language_and_fills_the_screens_in_it()
    {
        Start();
        host.Step();
        Assert.True(UIGroupFades.IsShown(Group("SyncSplash")));
        Assert.Null(manager.currentUICG);

        // two languages and none stored: the panel comes instead of the starting state
        Assert.True(host.RunUntilReal(() => UIGroupFades.IsShown(Group("LanguagePanel")) && !manager.Busy, 20));
        Assert.Equal(1f, APIRuntimeManager.Instance.SyncProgress);
        Assert.False(UIGroupFades.IsShown(Group("SyncSplash")));
        Assert.False(SceneObject.FindObjectsOfType<Transform>(true).First(t => t.sceneObject.name == "NetworkUnavailable").sceneObject.activeSelf);
        Assert.Equal("Choose your language", TextOf("LanguagePanel/Column/Prompt"));

        Tap("Lang_Français");
        WaitFor(States.Welcome);
        // The index counts from zero: French is 1, and the tests that want English store 0.
        Assert.Equal(1, APIWorkspace.LanguageIndx);
        Assert.Equal("Bienvenue à Tarnwick", TextOf("Welcome/Body/Heading"));
        Assert.StartsWith("Bienvenue à Tarnwick, petite ville", TextOf("Welcome/Body/Text"));

        Tap("Start");
        WaitFor(States.Menu);
        Assert.Equal("À propos", TextOf("Menu_About/Label"));
        // the offline offer came between the two, and the menu was entered from it
        Assert.Empty(manager.backUICGStack);

        // the static page is filled from the static-page document, its link hidden where it has none
        Tap("Menu_About");
        WaitFor(States.About);
        Assert.Equal("À propos de Tarnwick", TextOf("About/Body/Scroll/Content/ScreenTitle"));
        Assert.StartsWith("Tarnwick est une ville de marché imaginaire", TextOf("About/Body/Scroll/Content/Text"));
        // Holds if no usable Link is found, or if the one found lies outside the About screen.
        Assert.False(GuideScript.FindUsable("Link") is { } l && l.transform.IsChildOf(Group(States.About).transform));
        host.PressKey(Key.Escape);
        WaitFor(States.Menu);
        Tap("Menu_Credits");
        WaitFor(States.Credits);
        Assert.Equal("Dédicace au domaine public CC0 1.0", TextOf("Credits/Body/Scroll/Content/Link/Label"));
    }

    [Fact]
    public void Offline_with_nothing_stored_shows_the_notice_waits_and_enters_with_the_built_in_texts()
    {
        // With a language stored, the language panel does not come between the start and the
        // Welcome state.
        StoredPrefs.SetInt("_Language", 0);
        Start(NetworkReachability.NotReachable);
        host.Step(3);
        var notice = SceneObject.FindObjectsOfType<Transform>(true).First(t => t.sceneObject.name == "NetworkUnavailable").sceneObject;
        Assert.True(notice.activeInHierarchy);
        host.AdvanceSeconds(2.5);
        // The notice holds back the first state: 2.5 stepped seconds later there is still none,
        // and only the wait below reaches Welcome.
        Assert.Null(manager.currentUICG);
        WaitFor(States.Welcome);
        Assert.Equal("Welcome to Tarnwick", TextOf("Welcome/Body/Heading"));
        Assert.True(notice.activeInHierarchy);
    }

    /// <summary>
    /// Leaves the app settled on Settings with English chosen and manager set. Waiting for the menu
    /// also dismisses the offline offer if it appears.
    /// </summary>
    void OpenSettingsInEnglish()
    {
        StoredPrefs.SetInt("_Language", 0);
        Start();
        WaitFor(States.Welcome);
        Tap("Start");
        WaitFor(States.Menu);
        Tap("Menu_Settings");
        WaitFor(States.Settings);
    }

    [Fact]
    public void Settings_switches_are_stored_and_the_skip_applies_at_the_next_start()
    {
        OpenSettingsInEnglish();
        Tap("SkipWelcome");
        Tap("UsageReports");
        // The default of -1 differs from the expected 1, so a switch that stored nothing fails
        // here.
        Assert.Equal(1, StoredPrefs.GetInt(SettingsScreen.SkipWelcomeKey, -1));
        Assert.False(APIWorkspace.DataAllowed);
        Assert.True(SceneObject.FindObjectsOfType<Transform>(true).First(t => t.sceneObject.name == "SkipWelcome").GetComponentsInChildren<Transform>(true)
            .First(t => t.sceneObject.name == "On").sceneObject.activeSelf);

        // switching language here reaches screens that are not shown
        Tap("Lang_Français");
        Assert.Equal("Bravo !", TextOf("Completion/Body/Scroll/Content/ScreenTitle"));
        Assert.Equal("Commencer la visite", TextOf("Welcome/Body/Start/Label"));
        host.PressKey(Key.Escape);
        WaitFor(States.Menu);

        Restart();
        WaitFor(States.Menu);
        // Welcome was skipped rather than passed through: the menu is the first state and there is
        // nothing to go back to.
        Assert.Empty(manager.backUICGStack);
        Assert.Equal("Réglages", TextOf("Menu_Settings/Label"));
        Assert.True(GuideScript.FindUsable("SkipWelcome") is null);
        Assert.False(APIWorkspace.DataAllowed);
    }

    [Fact]
    public void With_usage_reports_switched_off_no_report_reaches_the_server_and_the_content_still_syncs()
    {
        OpenSettingsInEnglish();
        // Shows that reports do arrive while they are allowed; without this, their absence later
        // would prove nothing.
        Assert.Contains(server.Requests, r => r.ApiAction == "checkupdate");
        Tap("UsageReports");
        Assert.False(APIWorkspace.DataAllowed);
        server.ClearRequests();
        // the app tick reports too
        host.AdvanceSeconds(AppManagerBase.FirstTickDelaySeconds + 1);
        // The condition is never true, so this runs for the full half second of real time and
        // gives a request under way the chance to reach the server.
        host.RunUntilReal(() => false, 0.5);

        Restart();
        WaitFor(States.Welcome);
        host.RunUntilReal(() => false, 0.5);
        // Proves that the second start did talk to the server, so the missing report is not just a
        // missing sync.
        Assert.NotEmpty(server.UpdateRequests);
        Assert.DoesNotContain(server.Requests, r => r.ApiAction == "checkupdate");
    }

    [Fact]
    public void A_server_that_never_answers_holds_the_start_only_for_the_short_probe()
    {
        StoredPrefs.SetInt("_Language", 0);
        server.Hang();
        Start();
        // the whole request limit is far longer; the start must not wait it out once, let alone thrice
        Assert.True(host.RunUntilReal(() => Settled(States.Welcome), 12), $"no starting state; current: {manager.currentUICG?.Name ?? "none"}");
        // The probe of "/" is the only request: once it goes unanswered, the start sends neither
        // the report nor an update request.
        Assert.Equal(["/"], server.Requests.Select(r => r.Path));
    }

    [Fact]
    public void A_start_up_request_that_times_out_takes_the_rest_of_the_start_offline()
    {
        StoredPrefs.SetInt("_Language", 0);
        // the probe answers; the report that follows it never does
        server.Hang(r => r.ApiAction == "checkupdate");
        // This limit is static and would leak into later tests, hence the finally block that puts
        // the standard value back.
        WebRequest.DefaultTimeoutSeconds = 2;
        try
        {
            Start();
            WaitFor(States.Welcome);
        }
        finally
        {
            WebRequest.DefaultTimeoutSeconds = WebRequest.StandardTimeoutSeconds;
        }
        // The list ends with the report that timed out; no update request follows it.
        Assert.Equal(["/", "/tarnwick/api/checkupdate"], server.Requests.Select(r => r.Path));
        Assert.True(host.Logs.Contains("this start uses the stored content", LogLevel.Warning));
    }

    [Fact]
    public void Seven_taps_on_the_version_line_enter_draft_mode_and_the_next_start_loads_the_draft_edition()
    {
        OpenSettingsInEnglish();
        var draftPanel = SceneObject.FindObjectsOfType<Transform>(true).First(t => t.sceneObject.name == "DraftModeOptions").sceneObject;
        Assert.False(draftPanel.activeSelf);
        // One tap short of the threshold leaves draft mode off. The last tap still counts after
        // 600 stepped seconds, so the count does not lapse in that time.
        for (var i = 0; i < AppManagerBase.DraftModeEntryTaps - 1; i++) Tap("Version");
        Assert.False(APIWorkspace.IsDraftMode);
        host.AdvanceSeconds(600);
        Tap("Version");
        Assert.True(APIWorkspace.IsDraftMode);
        Assert.True(draftPanel.activeInHierarchy);

        server.ClearRequests();
        Restart();
        WaitFor(States.Welcome);
        // Needed before Assert.All, which passes on an empty list.
        Assert.NotEmpty(server.UpdateRequests);
        Assert.All(server.UpdateRequests, r => Assert.Equal("updatedraft", r.ApiAction));
        Assert.True(File.Exists(System.IO.Path.Combine(DataPaths.PersistentDataPath, "json", "draft_manifest.json")));
        // The restart built a new scene, so the panel has to be looked up again.
        draftPanel = SceneObject.FindObjectsOfType<Transform>(true).First(t => t.sceneObject.name == "DraftModeOptions").sceneObject;
        Assert.True(draftPanel.activeInHierarchy);

        // leaving quits after a second, asking the program to start again
        Tap("ExitDraft");
        Assert.False(APIWorkspace.IsDraftMode);
        Assert.False(draftPanel.activeSelf);
        // Together with the 0.2 seconds below, this places the quit between 0.9 and 1.1 seconds
        // after the tap.
        host.AdvanceSeconds(0.9);
        Assert.False(Runtime.QuitRequested);
        host.AdvanceSeconds(0.2);
        Assert.True(Runtime.QuitRequested);
        Assert.True(AppPlatform.Current.RestartRequested);
    }
    [Fact]
    public void Enter_starts_from_welcome_and_escape_closes_the_front_overlay_first_the_offer_then_the_picture_then_the_record()
    {
        StoredPrefs.SetInt("_Language", 0);
        Start();
        WaitFor(States.Welcome);
        // Precondition for the Enter key below: with a control selected, the key could go to that
        // control instead.
        Assert.Null(EventSystem.current.selected);
        // nothing has the focus: Enter is the screen's main action
        host.PressKey(Key.Enter);
        // Waits until the offer's button is usable as well, so that Escape meets an offer that has
        // finished opening.
        Assert.True(host.RunUntilReal(() => OfferShown() && GuideScript.FindUsable("OfferNotNow") is not null, 20));
        host.PressKey(Key.Escape);
        Assert.True(host.RunUntilReal(() => Settled(States.Menu), 20));
        Assert.False(OfferShown());

        manager.ShowTemplateRecordByTypeRecordID(AF_UITemplateBase.TypePrefix + nameof(AF_UITemplate_Article), 101);
        Assert.True(host.RunUntilReal(() => manager.TopRecordView is not null && !manager.Busy, 20));
        var view = manager.TopRecordView!;
        var launcher = view.GetComponentsInChildren<GalleryPopUpLauncher>(true).First(l => l.sceneObject.activeInHierarchy);
        // Calls the handler directly, so the picture need not be within the visible part of the
        // page.
        launcher.GetComponent<Button>()!.onClick.Invoke();
        var popUp = view.GetComponent<GalleryImagePopUp>()!;
        host.AdvanceSeconds(1);
        Assert.True(UIGroupFades.IsShown(popUp.GalleryImageCG));

        host.PressKey(Key.Escape);
        host.AdvanceSeconds(1);
        Assert.False(UIGroupFades.IsShown(popUp.GalleryImageCG));
        // The first Escape took only the picture; the same record is still on top and needs a
        // second one.
        Assert.Same(view, manager.TopRecordView);

        host.PressKey(Key.Escape);
        Assert.True(host.RunUntilReal(() => manager.TopRecordView is null && !manager.Busy, 20));
        Assert.True(Settled(States.Menu));
    }
    [Fact]
    public void Draft_mode_turned_on_says_the_draft_shows_from_the_next_start_in_the_chosen_language()
    {
        OpenSettingsInEnglish();
        for (var i = 0; i < AppManagerBase.DraftModeEntryTaps; i++) Tap("Version");
        Assert.True(APIWorkspace.IsDraftMode);
        var banner = SceneObject.FindObjectsOfType<Transform>(true).First(t => t.sceneObject.name == "DraftModeOptions").sceneObject;
        Assert.True(banner.activeInHierarchy);
        // The texts are indexed by language, 0 for English and 1 for French, and the banner has to
        // follow a switch made while it is showing.
        Assert.Equal(MainScene.DraftPendingTexts[0], banner.transform.Find("Text")!.GetComponent<Text>()!.text);
        Tap("Lang_Français");
        Assert.Equal(MainScene.DraftPendingTexts[1], banner.transform.Find("Text")!.GetComponent<Text>()!.text);
    }
}
