/*
 * Walks the composed app as a visitor would, by clicking named controls and pressing Escape, and
 * checks which screen and which records result. Most of the flow rests on three helpers: ToMenu
 * gets from a fresh start to the main menu, Tap waits for a control and clicks it, and WaitFor
 * runs the host until a screen has settled. Two things are watched side by side: the manager's
 * current state, and its stack of overlayed records, which can change without the state changing.
 * The manager field is set by Start, so nothing that reads it may run earlier.
 */
using Tarnwick.Appframework;
using Tarnwick.Engine;
using Tarnwick.Guide.Records;
using Tarnwick.Guide.Screens;
using Tarnwick.Testing;

namespace Tarnwick.Guide.Tests;

/// <summary>The demo's ways in from the menus to each template and shell helper, in the real scene against the demo content.</summary>
[Collection("App")]
public sealed class DemoWaysInTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly ContentServerFixture server = ContentServerFixture.Start();
    AppManagerBase manager = null!;

    public void Dispose()
    {
        host.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// Returns straight after composing, without waiting for a screen, and leaves the stored
    /// preferences alone. That lets a test call it again after host.Restart to see what was kept;
    /// the manager field then points at the new scene's manager.
    /// </summary>
    void Start()
    {
        AppPlatform.Current.Network = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        var context = new GuideContext { Options = new GuideOptions(), ServerUrl = server.BaseUrl, PublicServerUrl = server.BaseUrl };
        manager = MainScene.Compose(context);
    }

    /// <summary>From a first start in <paramref name="language"/> to the main menu, past the welcome and the offline offer.</summary>
    void ToMenu(int language = 0)
    {
        StoredPrefs.SetInt("_Language", language);
        Start();
        WaitFor(States.Welcome);
        Tap("Start");
        // The group being shown is not taken as enough: the button must be usable too, or the tap
        // that follows could come too early.
        Assert.True(host.RunUntilReal(() => OfferShown() && GuideScript.FindUsable("OfferNotNow") is not null, 20), "the offline offer did not come");
        Tap("OfferNotNow");
        WaitFor(States.Menu);
    }

    /// <summary>
    /// The last pattern also holds when there is no top record, so a plain screen settles as soon
    /// as the manager is idle in the right state. With a record on top, that record must have
    /// finished as well.
    /// </summary>
    bool Settled(string state) => !manager.Busy && manager.currentUICG?.Name == state && manager.TopRecordView is not { Busy: true };

    /// <summary>
    /// Arguments are evaluated left to right, so the message is built after the wait and names the
    /// state in which the app got stuck.
    /// </summary>
    void WaitFor(string state) =>
        Assert.True(host.RunUntilReal(() => Settled(state), 20), $"'{state}' was not reached; current: {manager.currentUICG?.Name ?? "none"}");

    static bool OfferShown() => UIGroupFades.IsShown(Group("OfflineOffer"));

    /// <summary>
    /// Looks the control up again after the wait and clicks its centre, so the input goes through
    /// the host's pointer and no handler is called directly.
    /// </summary>
    void Tap(string name)
    {
        Assert.True(host.RunUntilReal(() => GuideScript.FindUsable(name) is not null, 5), $"no usable control '{name}'");
        host.Click(GuideScript.CentreOf(GuideScript.FindUsable(name)!));
    }

    /// <summary>
    /// Inactive groups are searched too, so a hidden group can be asked whether it is shown. First
    /// throws when no group has the name.
    /// </summary>
    static CanvasGroup Group(string name) => SceneObject.FindObjectsOfType<CanvasGroup>(includeInactive: true).First(g => g.name == name);

    /// <summary>
    /// Goes through Transform to reach objects whatever other components they have, inactive ones
    /// included. If a name occurs twice, the first one found is used.
    /// </summary>
    static SceneObject Named(string name) => SceneObject.FindObjectsOfType<Transform>(true).First(t => t.sceneObject.name == name).sceneObject;

    /// <summary>
    /// Only for use while a record is open; with none, the null shows up at the caller's first
    /// member access.
    /// </summary>
    AF_UITemplateBase Top => manager.TopRecordView!;

    [Theory]
    [InlineData("Menu_Faqs", RecordScreens.FaqList, "Card_tickets", RecordScreens.Faq, "Do I need a ticket?")]
    [InlineData("Menu_Videos", RecordScreens.VideoList, "Card_river-walk", RecordScreens.Video, "A walk along the Wend")]
    public void A_card_of_a_template_that_shows_records_in_itself_opens_it_in_its_state_and_back_returns_to_the_list(
        string tile, string list, string card, string state, string firstText)
    {
        ToMenu();
        Tap(tile);
        WaitFor(list);
        Tap(card);
        WaitFor(state);

        Assert.Single(manager.OverlayedRecords);
        var view = Top;
        // The card's name is the prefix plus the entry name: "Card_river-walk" without its first
        // five characters is "river-walk".
        Assert.Equal(card["Card_".Length..], view.CurrentRecord!.EntryName);
        Assert.Contains(view.GetComponentsInChildren<Text>(), t => t.text == firstText && t.sceneObject.activeInHierarchy);

        host.PressKey(Key.Escape);
        WaitFor(list);
        Assert.Empty(manager.OverlayedRecords);
        // the template object is the view: it stays, hidden with its state
        Assert.True(view.IsAlive());
        // Either way of hiding will do: the object may be inactive, or its state's group may be
        // faded out.
        Assert.False(view.sceneObject.activeInHierarchy && UIGroupFades.IsShown(Group(state)));
    }

    [Fact]
    public void A_film_is_offered_for_download_or_streaming_on_every_opening_and_stops_when_left()
    {
        ToMenu();
        Tap("Menu_Videos");
        WaitFor(RecordScreens.VideoList);
        Tap("Card_abbey-ghost");
        WaitFor(RecordScreens.Video);
        var inline = Top.GetComponentInChildren<InlineDownloadControl>(includeInactive: true)!;
        Assert.Equal(InlineDownloadControl.State.Options, inline.curstate);
        // The size text arrives some time after the options do, so it is waited for; on a timeout
        // the message shows the text that was there instead.
        Assert.True(host.RunUntilReal(() => inline.DownloadSize!.text.StartsWith("Size 0.1", StringComparison.Ordinal), 10), inline.DownloadSize!.text);

        Tap("Stream");
        var player = Top.GetComponentInChildren<VideoManager>(includeInactive: true)!;
        Assert.True(host.RunUntilReal(() => player.isPlaying(), 10), "the film did not start");
        // Escape leaves the full-screen player first, then the page
        var controls = Top.GetComponentsInChildren<PlaybackController>(true).First(c => c.FullScreenPrefab is not null);
        controls.btn_Fullscreen();
        Assert.True(PlaybackController.isFullScreen);
        host.PressKey(Key.Escape);
        host.AdvanceSeconds(0.5);
        Assert.False(PlaybackController.isFullScreen);
        // The first Escape must be used up by the player: the page is still the settled state, and
        // only the second Escape leaves it.
        Assert.True(Settled(RecordScreens.Video));
        host.PressKey(Key.Escape);
        WaitFor(RecordScreens.VideoList);
        Assert.False(player.isPlaying());

        // the second film gets its own offer, although the page is the same object
        Tap("Card_river-walk");
        WaitFor(RecordScreens.Video);
        // The control found for the first film is read again here. The text must change from "Size
        // 0.1" to "Size 0.2", which shows that the offer was renewed for this film and not left
        // over.
        Assert.Equal(InlineDownloadControl.State.Options, inline.curstate);
        Assert.True(host.RunUntilReal(() => inline.DownloadSize!.text.StartsWith("Size 0.2", StringComparison.Ordinal), 10), inline.DownloadSize!.text);
    }

    [Fact]
    public void An_on_the_spot_greeting_opens_over_its_list_with_a_preview_and_read_more_replaces_it_with_the_content()
    {
        ToMenu();
        Tap("Menu_Places");
        WaitFor(RecordScreens.PlaceList);
        Tap("Card_at-the-abbey");
        // WaitFor cannot be used here, because the greeting opens over the list without changing
        // the state. The record's type and its Busy flag tell when it is ready.
        Assert.True(host.RunUntilReal(() => manager.TopRecordView is AF_UITemplate_LocationBasedWrapper { Busy: false }, 5));
        var wrapper = (AF_UITemplate_LocationBasedWrapper)Top;
        Assert.Equal(RecordScreens.PlaceList, manager.currentUICG!.Name);
        var preview = wrapper.LocationUIHolder!.GetComponentInChildren<AF_UITemplate_ArticleFormatted>()!;
        Assert.Equal(601, preview.ID);

        Tap("ReadMore");
        WaitFor(RecordScreens.Site);
        // The wrapper is gone and one record remains, so the site took its place and was not
        // stacked on top. That is why a single Escape is enough to reach the list below.
        Assert.False(wrapper.IsAlive());
        Assert.Single(manager.OverlayedRecords);
        Assert.Equal(201, Top.ID);
        Assert.IsType<AF_UITemplate_Site>(Top);

        // back leaves the site for the list the greeting was opened from
        host.PressKey(Key.Escape);
        WaitFor(RecordScreens.PlaceList);
        Assert.Empty(manager.OverlayedRecords);
    }

    [Fact]
    public void A_walk_whose_files_are_missing_asks_first_and_opens_after_not_now()
    {
        ToMenu();
        Tap("Menu_Walks");
        WaitFor(RecordScreens.WalkList);
        Tap("Card_Abbey walk");
        Assert.True(host.RunUntilReal(() => OfferShown() && Named("PanelBatchOD").activeInHierarchy, 5), "the walk's offer did not come");
        // While the question stands nothing has been opened: no record is on the stack and the
        // list is still the current state.
        Assert.Empty(manager.OverlayedRecords);
        Assert.Equal(RecordScreens.WalkList, manager.currentUICG!.Name);
        // Single also fails the test if the panel has no such line, or more than one.
        Assert.StartsWith("The total download size is ", Named("PanelBatchOD").GetComponentsInChildren<Text>().Select(t => t.text).Single(t => t.StartsWith("The total", StringComparison.Ordinal)));

        Tap("WalkNotNow");
        WaitFor(RecordScreens.Walk);
        Assert.Equal(201, Top.ID);
        Assert.False(OfferShown());
    }

    [Fact]
    public void The_language_line_in_settings_follows_the_choice_at_once_and_the_splash_greets_in_the_stored_language()
    {
        ToMenu();
        // The number in Greeting_ and Note_ matches the language index. The object's own flag is
        // read here, since activeInHierarchy would also be false whenever a parent is hidden.
        Assert.True(Named("Greeting_0").activeSelf);
        Assert.False(Named("Greeting_1").activeSelf);
        Tap("Menu_Settings");
        WaitFor(States.Settings);
        Assert.True(Named("Note_0").activeInHierarchy);
        Assert.False(Named("Note_1").activeSelf);

        Tap("Lang_Français");
        Assert.False(Named("Note_0").activeSelf);
        Assert.True(Named("Note_1").activeInHierarchy);
        // the splash was set once, at start
        Assert.True(Named("Greeting_0").activeSelf);
        Assert.False(Named("Greeting_1").activeSelf);

        // Start is called without ToMenu, which would write the language again; the French
        // greeting can therefore only come from the choice stored by the tap.
        host.Restart();
        Start();
        host.Step(2);
        Assert.False(Named("Greeting_0").activeSelf);
        Assert.True(Named("Greeting_1").activeSelf);
        Assert.True(Named("Note_1").activeSelf);
    }

    /// <summary>
    /// Looked up afresh on each read, so it also finds the new scene's label after a restart.
    /// </summary>
    static Text Sample => Named("LargeTextSample").GetComponent<Text>()!;

    [Fact]
    public void Larger_text_pushes_a_new_style_sheet_to_the_texts_that_follow_it_and_the_lists_and_is_kept_for_the_next_start()
    {
        ToMenu();
        Tap("Menu_Faqs");
        WaitFor(RecordScreens.FaqList);
        // Finds the card again at each call, and inactive ones too, so the size can be read from
        // the settings screen without going back to the list.
        int CardTitleSize() => Named("Card_opening").GetComponentsInChildren<Text>().First(t => t.text == "When is the abbey open?").fontSize;
        var cardBefore = CardTitleSize();
        host.PressKey(Key.Escape);
        WaitFor(States.Menu);
        Tap("Menu_Settings");
        WaitFor(States.Settings);
        var body = (int)Theme.CreateStyleSheet().GetStyle("Body").fontSize;
        Assert.True(host.RunUntilReal(() => Sample.fontSize == body, 5));
        var switchLabel = Named("LargeText").GetComponentInChildren<Text>()!.fontSize;

        Tap("LargeText");

        // Rounded to a whole number because fontSize is compared as an integer.
        var large = (int)MathF.Round(body * TextSize.LargeScale);
        Assert.Equal(large, Sample.fontSize);
        Assert.Equal(large, (int)APIWorkspace.StyleSheet!.GetStyle("Body").fontSize);
        Assert.Equal(1, StoredPrefs.GetInt(TextSize.LargeTextKey));
        // a label whose look the screen sets keeps it
        Assert.Equal(switchLabel, Named("LargeText").GetComponentInChildren<Text>()!.fontSize);
        Assert.True(CardTitleSize() > cardBefore, "the list's cards kept their size");

        host.Restart();
        Start();
        WaitFor(States.Welcome);
        Assert.True(TextSize.Large);
        Assert.True(host.RunUntilReal(() => Sample.fontSize == large, 5));

        // The steps of ToMenu are repeated by hand, since calling it would compose the scene a
        // second time.
        Tap("Start");
        Assert.True(host.RunUntilReal(() => OfferShown() && GuideScript.FindUsable("OfferNotNow") is not null, 20));
        Tap("OfferNotNow");
        WaitFor(States.Menu);
        Tap("Menu_Settings");
        WaitFor(States.Settings);
        Tap("LargeText");
        Assert.Equal(body, Sample.fontSize);
        // The default of -1 tells a stored 0 from a key that was removed or never written.
        Assert.Equal(0, StoredPrefs.GetInt(TextSize.LargeTextKey, -1));
    }
}
