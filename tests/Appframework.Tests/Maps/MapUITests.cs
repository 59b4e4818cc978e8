/*
 * Checks MapUIManager on top of a real MapManager: which overlay is up, what a tap or an arrival
 * does, and how pop-up cards follow the map. The constructor builds the screen's groups and
 * installs a Launcher that records what would have been opened. MapUIState decides most outcomes,
 * so tests set it just before acting. OpenTrail() loads a trail and returns its points, and time
 * is moved on wherever a fade, a glide or a coroutine has to finish.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.TileMap;

namespace Tarnwick.Appframework.Tests.Maps;

/// <summary>The map screen over the map manager: overlays, taps, arrival near a point, pop-up cards, leaving.</summary>
[Collection("App")]
public sealed class MapUITests : TrailMapTestBase
{
    /// <summary>
    /// Takes the place of the app's record opener, so a test can see which type and id were asked
    /// for without building a record page.
    /// </summary>
    sealed class Launcher : ITemplateRecordLauncher
    {
        public readonly List<(string? Type, int Id)> Opened = [];
        public void ShowTemplateRecordByTypeRecordID(string? type, int id) => Opened.Add((type, id));
    }

    static readonly (double, double, double, double) Box = (54.150, -1.635, 54.138, -1.612);
    readonly Launcher launcher = new();
    readonly MapUIManager ui;
    readonly SceneObject warningCard;
    readonly SceneObject uiRoot;

    public MapUITests()
    {
        AppPlatform.Current.RecordLauncher = launcher;
        new SceneObject("Collect").AddComponent<CollectManager>();
        // Constant pixel size keeps one canvas unit equal to one screen pixel, so card corners can
        // be compared with the map's screen positions.
        uiRoot = SceneObject.CreateUI("MapUI").AddComponent<Canvas>(c => c.scaleMode = CanvasScaleMode.ConstantPixelSize).sceneObject;
        CanvasGroup Group(string name) => SceneObject.CreateUI(name, uiRoot.transform).AddComponent<CanvasGroup>();
        var holder = SceneObject.CreateUI("PopUps", uiRoot.transform).rectTransform!;
        holder.SetFill();
        warningCard = SceneObject.CreateUI("TooFar", uiRoot.transform);
        warningCard.rectTransform!.sizeDelta = new Vector2(200, 100);
        warningCard.SetActive(false);
        var skip = new SceneObject("Skip").AddComponent<ToggleSaveBehaviour>(t => t.UniquePrefsId = "SkipIntro");
        ui = new SceneObject("MapUIManager").AddComponent<MapUIManager>(m =>
        {
            m.CG_Map = Group("Map");
            m.CG_GPSIssuesWarning = Group("Gps");
            m.CG_GPSIssuesWarningTap = Group("GpsTap");
            m.CG_DistanceIssueWarning = Group("Far");
            m.CG_DistanceIssueWarningTap = Group("FarTap");
            m.CG_TrailInfoIntro = Group("Intro");
            m.CG_Key = Group("Key");
            m.TrailIntroButton = SceneObject.CreateUI("IntroButton", uiRoot.transform);
            m.Skip_TrailInfo = skip;
            m.PopUpHolder = holder;
            m.ARLocationWarningPopUp = warningCard;
            m.MapRawImage = Map.targetImage;
        });
        // Lets the new components start before the state is set; otherwise their start could
        // replace it.
        Host.Step();
        ui.MapUIState = MapUIManager.MapState.Map;
    }

    /// <summary>
    /// Loads one trail and waits a moment for opening to finish. The state is then put to Map by
    /// hand, since taps and arrivals are ignored in other states.
    /// </summary>
    AF_POI[] OpenTrail(params AF_PrefabElement.PrefabElement[] points)
    {
        Open(Trails, TrailRecord(1, "walk", Box, (12, 19), points: points));
        RunToEnd(Wait(0.1f));
        ui.MapUIState = MapUIManager.MapState.Map;
        return [.. Manager.LiveTrails[0].Markers.Select(PoiOf)];
    }

    static System.Collections.IEnumerator Wait(float seconds)
    {
        // Counts frame time, so it needs the host to be stepped, as RunToEnd does.
        for (var t = 0f; t < seconds; t += Time.deltaTime) yield return null;
    }

    /// <summary>
    /// The first setting allows tapping on both warnings, the second only when the visitor is far
    /// away, the third on neither. Each warning has two groups, and just one of them may show.
    /// </summary>
    [Theory]
    [InlineData(MapUIManager.LocationTapAllowance.AllowIfNoGpsOrAtDistance, "GpsTap", "FarTap")]
    [InlineData(MapUIManager.LocationTapAllowance.AllowIfAtDistance, "Gps", "FarTap")]
    [InlineData(MapUIManager.LocationTapAllowance.DontAllow, "Gps", "Far")]
    public void The_tap_allowance_picks_the_variant_of_each_warning(MapUIManager.LocationTapAllowance setting, string gps, string far)
    {
        ui.LocationTapSetting = setting;
        List<string> Shown() => [.. new[] { ui.CG_GPSIssuesWarning, ui.CG_GPSIssuesWarningTap, ui.CG_DistanceIssueWarning, ui.CG_DistanceIssueWarningTap }
            .Where(g => UIGroupFades.IsShown(g)).Select(g => g!.name)];
        ui.ShowGPSIssue();
        Assert.Equal(MapUIManager.MapState.GPSWarning, ui.MapUIState);
        Assert.Equal([gps], Shown());
        ui.DistanceIssueShow();
        // only the map state raises a warning
        Assert.Equal(MapUIManager.MapState.GPSWarning, ui.MapUIState);
        // Retrying returns to the map state, which is what lets the next call raise the distance
        // warning.
        ui.Issue_btnRetryGPS();
        ui.DistanceIssueShow();
        Assert.Equal(MapUIManager.MapState.DistanceWarning, ui.MapUIState);
        Assert.Equal([far], Shown());

        ui.Issue_tapMarkers();
        Assert.Equal(MapUIManager.MapState.Map, ui.MapUIState);
        // Choosing to tap markers swaps positions for taps: click mode goes on and tracking is no
        // longer wanted.
        Assert.True(Manager.ClickMode);
        Assert.False(Manager.MeantToBeTracking);
        // Gives the fades time to end, so a group that comes back by itself would be seen.
        Host.AdvanceSeconds(1);
        Assert.All(new[] { ui.CG_GPSIssuesWarning, ui.CG_GPSIssuesWarningTap, ui.CG_DistanceIssueWarning, ui.CG_DistanceIssueWarningTap }, g => Assert.False(UIGroupFades.IsShown(g)));
    }

    [Fact]
    public void Positions_back_clear_the_GPS_warning_and_return_to_the_map_but_leave_a_far_away_warning()
    {
        ui.ShowGPSIssue();
        Host.AdvanceSeconds(1);
        ui.HideGPSIssue();
        Assert.Equal(MapUIManager.MapState.Map, ui.MapUIState);
        Host.AdvanceSeconds(1);
        Assert.False(UIGroupFades.IsShown(ui.CG_GPSIssuesWarningTap));

        ui.DistanceIssueShow();
        Host.AdvanceSeconds(1);
        // Positions being back says nothing about how far away the visitor is, so this warning
        // must stay.
        ui.HideGPSIssue();
        Assert.Equal(MapUIManager.MapState.DistanceWarning, ui.MapUIState);
        Assert.True(UIGroupFades.IsShown(ui.CG_DistanceIssueWarningTap));
    }

    [Fact]
    public void A_tap_opens_the_record_collects_the_point_and_is_ignored_while_busy_over_the_card_or_off_the_map()
    {
        // Dates are set around today, so the event is running whenever the test is run.
        Events.SetRecords([Event(301, "lanterns", DateTime.Today.AddDays(-1), DateTime.Today.AddDays(9))]);
        var all = OpenTrail(Point("lanterns", 54.145, -1.625, links: (EventType, 301)), Point("bare", 54.146, -1.626));
        // Picked by name, so the test does not depend on the order of the markers.
        AF_POI[] stops = [all.Single(p => p.content.Name == "lanterns"), all.Single(p => p.content.Name == "bare")];
        var store = CollectManager.instance!;

        // Three blocked taps follow: manager busy, pointer over the card, another state. Each
        // block is lifted before the next is set, so a failing one cannot hide behind another.
        Manager.Busy = true;
        ui.MarkerTapped(stops[0]);
        Manager.Busy = false;
        ui.OverPopUp = true;
        ui.MarkerTapped(stops[0]);
        ui.OverPopUp = false;
        ui.MapUIState = MapUIManager.MapState.Key;
        ui.MarkerTapped(stops[0]);
        ui.MapUIState = MapUIManager.MapState.Map;
        Assert.Empty(launcher.Opened);

        ui.MarkerTapped(stops[0]);
        Assert.Equal([(EventType, 301)], launcher.Opened);
        Assert.Contains("TAPPED lanterns", Host.Logs.Messages());
        Assert.Same(stops[0], store.LastLaunchedPOI);
        Assert.True(stops[0].Visited);
        Assert.True(store.isCollected("walk", 1, stops[0].linkentryname, 301));

        // A point without a link opens nothing and also clears LastLaunchedPOI, so the point
        // tapped before is not mistaken for the current one.
        ui.MarkerTapped(stops[1]);
        Assert.Single(launcher.Opened);
        Assert.Null(store.LastLaunchedPOI);
        Assert.Contains(Host.Logs.Messages(), m => m.StartsWith("No link!!! on poi:", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void A_far_tap_on_a_location_point_opens_the_warning_card_unless_in_click_or_draft_mode(bool click, bool draft, bool warned)
    {
        // The point lies 3 km north of the place reported next, and it is activated, which makes
        // it a location point.
        var stops = OpenTrail(Point("weir", NorthBy(MarketLat, 3), MarketLon, activated: true, links: (FaqType, 501)));
        Report(MarketLat, MarketLon);
        Manager.ClickMode = click;
        APIWorkspace.IsDraftMode = draft;
        ui.MapUIState = MapUIManager.MapState.Map;
        // Clears what the report may have left, as a busy manager would drop the tap before the
        // distance is looked at.
        Manager.Busy = false;

        // Goes in through the point itself, so the path from marker to point to screen is covered,
        // unlike the direct MarkerTapped calls.
        stops[0].Tapped(stops[0].Marker);

        Assert.Equal(warned, ui.CurrentPopUp.IsAlive());
        Assert.Equal(warned ? [] : [(FaqType, 501)], launcher.Opened);
        if (warned)
        {
            Assert.Same(stops[0], ui.CurrentPopPOI);
            Assert.True(ui.IsPopUpOpen(stops[0]));
        }
        APIWorkspace.IsDraftMode = false;
    }

    [Fact]
    public void Arriving_near_a_point_opens_it_only_on_the_plain_map_with_nobody_busy()
    {
        var stops = OpenTrail(Point("cross", MarketLat, MarketLon, activated: true, links: (FaqType, 502)));
        var app = new SceneObject("App").AddComponent<AppManagerBase>();
        ui.MapUIState = MapUIManager.MapState.Map;
        // This is the app's own busy flag, separate from the manager's. NearCharacter answers
        // false when it opened nothing, and the map manager uses that answer to decide whether to
        // hold the target.
        app.Busy = true;
        Assert.False(ui.NearCharacter(stops[0], 30));
        app.Busy = false;
        ui.MapUIState = MapUIManager.MapState.TrailInfoIntro;
        Assert.False(ui.NearCharacter(stops[0], 30));
        ui.MapUIState = MapUIManager.MapState.Map;
        Assert.True(ui.NearCharacter(stops[0], 30));
        Assert.Equal([(FaqType, 502)], launcher.Opened);
        Assert.Contains("Person is near location marker : cross", Host.Logs.Messages());
    }

    /// <summary>
    /// The first row is the one that opens the introduction; each other row changes a single
    /// condition and is enough to stop it.
    /// </summary>
    [Theory]
    [InlineData(UIType.MainMenu, false, false, true)]
    [InlineData(UIType.General, false, false, false)]
    [InlineData(UIType.MainMenu, true, false, false)]
    [InlineData(UIType.MainMenu, false, true, false)]
    public void The_trail_introduction_opens_only_from_the_menu_with_skip_off_and_never_with_only_layers(UIType from, bool skip, bool onlyLayers, bool opened)
    {
        var app = new SceneObject("App").AddComponent<AppManagerBase>();
        app.currentUICG = new UICanvasGroup { Name = "Somewhere", uitype = from };
        ui.Skip_TrailInfo!.Value = skip;
        ui.isOnlyTrailLayers = onlyLayers;
        // None is the state outside the map, so CheckUIMap acts as on entering. Without an
        // introduction it goes straight to Map, and the map group is shown either way.
        ui.MapUIState = MapUIManager.MapState.None;

        ui.CheckUIMap();

        Assert.Equal(opened, UIGroupFades.IsShown(ui.CG_TrailInfoIntro));
        Assert.Equal(opened ? MapUIManager.MapState.TrailInfoIntro : MapUIManager.MapState.Map, ui.MapUIState);
        Assert.True(UIGroupFades.IsShown(ui.CG_Map));
    }

    [Fact]
    public void Only_trail_layers_hide_the_introduction_button_and_an_overlaid_record_returns_to_the_state_before()
    {
        ui.SetOnlyTrailLayers(true);
        Assert.False(ui.TrailIntroButton!.activeSelf);
        ui.SetOnlyTrailLayers(false);
        Assert.True(ui.TrailIntroButton.activeSelf);

        ui.ShowKey();
        // Opening a record over the key must remember the Key state, so that closing it goes back
        // there and not to the plain map.
        ui.OverlaidRecord();
        Assert.Equal(MapUIManager.MapState.RecordOrOther, ui.MapUIState);
        ui.OverlaidRecordDestroyed();
        Assert.Equal(MapUIManager.MapState.Key, ui.MapUIState);
        ui.HideKey();
        Assert.Equal(MapUIManager.MapState.Map, ui.MapUIState);
    }

    [Fact]
    public void Leaving_with_trails_not_preserved_removes_them_before_the_season_screen_is_told()
    {
        OpenTrail(Point("cross", MarketLat, MarketLon, links: (FaqType, 502)));
        ui.PreserveTrails = false;
        // Starts at -1 so that a handler that was never called is not taken for one that saw no
        // trails.
        var liveWhenTold = -1;
        ui.TrailsClearedOnLeave += () => liveWhenTold = Manager.LiveTrails.Count;
        var leaving = ui.StartRoutine(ui.LeaveMapCo());
        // Bounded at 200 frames, so a coroutine that never ends fails the assertion below instead
        // of hanging the run.
        for (var i = 0; i < 200 && !leaving.IsDone; i++) Host.Step();
        Assert.True(leaving.IsDone);
        Assert.Equal(0, liveWhenTold);
        Assert.Equal(MapUIManager.MapState.None, ui.MapUIState);

        // preserved trails stay
        OpenTrail(Point("cross", MarketLat, MarketLon, links: (FaqType, 502)));
        ui.PreserveTrails = true;
        leaving = ui.StartRoutine(ui.LeaveMapCo());
        for (var i = 0; i < 200 && !leaving.IsDone; i++) Host.Step();
        Assert.Single(Manager.LiveTrails);
    }

    [Fact]
    public void A_card_follows_its_point_and_closes_once_scrolled_off_the_screen()
    {
        var cardTemplate = SceneObject.CreateUI("Card", uiRoot.transform);
        cardTemplate.rectTransform!.sizeDelta = new Vector2(120, 60);
        cardTemplate.AddComponent<PopUpHolder>();
        // The template is inactive, so the card that shows has to be made and switched on by
        // NewChangedPopUp.
        cardTemplate.SetActive(false);
        var stops = OpenTrail(Point("cross", MarketLat, MarketLon, links: (FaqType, 502)));
        Map.SetPositionAndZoom(MarketLon, MarketLat, 16);
        Host.Step();

        ui.NewChangedPopUp(cardTemplate, stops[0]);
        Assert.True(ui.CurrentPopUp.IsAlive());
        // Opening a card also moves the map, so positions are compared after that has come to
        // rest.
        RunToEnd(Wait(1f));
        Vector2 CardCentre()
        {
            var c = new Vector3[4];
            // Opposite corners are averaged, which gives the centre whatever the card's pivot is.
            ui.CurrentPopUp!.rectTransform!.GetWorldCorners(c);
            return new Vector2((c[1].X + c[3].X) / 2, (c[1].Y + c[3].Y) / 2);
        }
        var marker = Map.ToScreen(MarketLon, MarketLat)!.Value;
        Assert.True(Vector2.Distance(marker, CardCentre()) < 2, $"card at {CardCentre()}, marker at {marker}");
        // the map moved so the point sits below the centre
        Assert.True(Map.position.Lat > MarketLat);

        // At zoom 16 with 256-pixel tiles a degree of longitude is about 46,600 pixels, so 0.002
        // is about 93. That clears the 50 asked for below and keeps the point on screen.
        Map.SetPosition(Map.position.Lon + 0.002, Map.position.Lat);
        Host.Step();
        Host.Step();
        var moved = Map.ToScreen(MarketLon, MarketLat)!.Value;
        Assert.True(ui.CurrentPopUp.IsAlive());
        Assert.True(Vector2.Distance(moved, CardCentre()) < 2);
        Assert.True(Vector2.Distance(moved, marker) > 50);

        // A whole degree puts the point far off the screen, where the card must close and let go
        // of its point.
        Map.SetPosition(MarketLon + 1, MarketLat);
        Host.Step();
        Host.Step();
        Assert.False(ui.CurrentPopUp.IsAlive());
        Assert.Null(ui.CurrentPopPOI);

        // the map manager clearing its pop-ups closes a card too
        ui.NewChangedPopUp(cardTemplate, stops[0]);
        Assert.True(ui.CurrentPopUp.IsAlive());
        Manager.ClearAllUIPops();
        Assert.Null(ui.CurrentPopPOI);
    }

    [Fact]
    public void Screen_conversions_before_the_map_has_drawn_answer_nothing()
    {
        var holder = new SceneObject("Bare");
        // No step follows, so this map has not drawn and has no view to convert with. The
        // conversion must answer null, not a made-up position.
        var bare = holder.AddComponent<MapView>(m => m.targetImage = Map.targetImage);
        var marker = bare.CreateMarker(MarketLon, MarketLat, new SceneObject("m"));
        Assert.Null(MapUIManager.ScreenCoordFromUIRawImage(marker, Map.targetImage!, null));
    }
}
