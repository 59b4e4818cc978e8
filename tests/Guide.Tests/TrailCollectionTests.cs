/*
 * Runs the composed app against a local content server and moves a scripted location source from
 * stop to stop, so that arrivals open records as they would on a walk. The helpers wait in real
 * time for content to load and screens to settle, then tap controls by name. One test follows the
 * finds from marker to store, list and file; the other installs seasons one after the other and
 * checks what is replaced and what stays. Language, location source and network are set before the
 * app is composed.
 */
using Tarnwick.Appframework;
using Tarnwick.Engine;
using Tarnwick.Guide.Screens;
using Tarnwick.Guide.Trails;
using Tarnwick.Testing;
using Tarnwick.TileMap;

namespace Tarnwick.Guide.Tests;

/// <summary>The demo's abbey trail walked stop by stop in the real scene, against the content server with the demo content.</summary>
[Collection("App")]
public sealed class TrailCollectionTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly ContentServerFixture server = ContentServerFixture.Start();
    /// <summary>
    /// Set by each test when it composes the app; the waiting and opening helpers read it and can
    /// only be called after that.
    /// </summary>
    AppManagerBase manager = null!;

    /// <summary>
    /// In the order they are walked. The names must equal the content names of the markers, which
    /// is how a stop is matched to its marker.
    /// </summary>
    static readonly (string Name, double Lat, double Lon)[] Stops =
    [
        ("Butter Cross", 54.143218, -1.6236926),
        ("Packhorse Bridge", 54.1435414, -1.61969),
        ("Tarnwick Mill", 54.1452212, -1.617359),
        ("Ferry Steps", 54.1388881, -1.6177424),
    ];

    public void Dispose()
    {
        host.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// The state's name alone is not enough: while the manager is busy, the change of screen is
    /// still under way.
    /// </summary>
    bool Settled(string state) => !manager.Busy && manager.currentUICG?.Name == state;

    /// <summary>
    /// The message is built after the wait has ended, so it names the screen on which the app got
    /// stuck.
    /// </summary>
    void WaitFor(string state) =>
        Assert.True(host.RunUntilReal(() => Settled(state), 20), $"'{state}' was not reached; current: {manager.currentUICG?.Name ?? "none"}");

    void Tap(string name)
    {
        Assert.True(host.RunUntilReal(() => GuideScript.FindUsable(name) is not null, 10), $"no usable control '{name}'");
        host.Click(GuideScript.CentreOf(GuideScript.FindUsable(name)!));
    }

    void OpenAbbeyTrail()
    {
        manager.GoState(TrailScreens.TrailList);
        WaitFor(TrailScreens.TrailList);
        Tap("Card_intro-abbey-and-market");
        WaitFor(TrailScreens.TrailMap);
        // The TrailMap state can be reached before the trail's markers exist, and StopMarkers
        // reads LiveTrails[0], so this waits for a live trail and the map view too.
        Assert.True(host.RunUntilReal(() => MapManager.instance!.LiveTrails.Count > 0 && MapUIManager.instance!.MapUIState == MapUIManager.MapState.Map, 20));
    }

    /// <summary>
    /// Only collectable points count as stops; the trail's other markers are dropped. The order by
    /// linkrecid keeps the array stable.
    /// </summary>
    static AF_POI[] StopMarkers() =>
        [.. MapManager.instance!.LiveTrails[0].Markers.Select(m => m.instance.GetComponentInChildren<AF_POI>(true)!).Where(p => p.isCollectable).OrderBy(p => p.linkrecid)];

    /// <summary>
    /// The name of the marker's texture tells whether the visitor sees the stop as found or still
    /// to find.
    /// </summary>
    static string ShownTexture(AF_POI poi) => poi.Marker!.instance.GetComponent<MarkerLook>()!.texture!.name;

    [Fact]
    public void Reaching_the_four_stops_collects_them_the_last_leads_to_the_completion_screen_and_the_finds_screen_starts_the_trail_again()
    {
        StoredPrefs.SetInt("_Language", 0);
        var gps = new ScriptedLocationSource();
        // in the market place, short of the first stop
        gps.MoveTo(54.1428, -1.6244);
        DeviceLocation.Source = gps;
        AppPlatform.Current.Network = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        manager = MainScene.Compose(new GuideContext { Options = new GuideOptions(), ServerUrl = server.BaseUrl, PublicServerUrl = server.BaseUrl });
        WaitFor(States.Welcome);
        OpenAbbeyTrail();
        var stops = StopMarkers();
        Assert.Equal(4, stops.Length);
        Assert.All(stops, s => Assert.Equal("StopToFind", ShownTexture(s)));
        var store = CollectManager.instance!;

        // Each pass arrives, checks and leaves. At i = 0 the store must hold 1 find and Back
        // returns to the map; at i = 3 it must hold 4 and Back leads to the completion screen. The
        // time added at the end outlasts HoldReleaseSeconds, so that the stop just left does not
        // hold back the next.
        for (var i = 0; i < Stops.Length; i++)
        {
            gps.MoveTo(Stops[i].Lat, Stops[i].Lon);
            WaitFor(TrailScreens.Stop);
            Assert.Equal(i + 1, store.Collection.Count);
            Assert.Equal("StopFound", ShownTexture(stops.Single(s => s.content.Name == Stops[i].Name)));
            Tap("Back");
            WaitFor(i < Stops.Length - 1 ? TrailScreens.TrailMap : States.Completion);
            // the visitor moves on before the next stop
            host.AdvanceSeconds(MapManager.HoldReleaseSeconds + 0.1);
        }
        Assert.All(store.Collection, c => Assert.Equal(("abbey-and-market", 1701, TrailTemplates.StopsCollection), (c.TrailEntryName, c.TrailRecID, c.CollectionName)));
        Tap("Exit");
        WaitFor(TrailScreens.TrailMap);
        // Leaving the completion screen must bring back the trail's own view, not the article of
        // the last stop.
        Assert.IsType<AF_UITemplate_Trail>(manager.TopRecordView);

        manager.GoState(TrailScreens.Finds);
        WaitFor(TrailScreens.Finds);
        var finds = SceneObject.FindObjectsOfType<RecordListPopulator>(includeInactive: true).Single(l => l.name == TrailScreens.Finds);
        // Compares names and order: the finds are listed in the order in which they were
        // collected.
        Assert.Equal(["Card_stop-market-cross", "Card_stop-packhorse-bridge", "Card_stop-tarnwick-mill", "Card_stop-ferry-steps"], finds.PopulatedRecords.Select(c => c.name));
        Tap("ResetTrailFinds");
        host.Step();
        Assert.Empty(store.Collection);
        Assert.Empty(finds.PopulatedRecords);
        Assert.All(stops, s => Assert.Equal("StopToFind", ShownTexture(s)));
        // The reset must reach the saved file too, or the finds would return at the next start.
        Assert.DoesNotContain("<Collectable>", File.ReadAllText(store.CollectionFilePath(store.CollectionFilename)), StringComparison.Ordinal);
    }

    static RectTransform Place(string name) => SceneObject.FindObjectsOfType<RectTransform>(includeInactive: true).First(r => r.name == name);

    void OpenSeason(string entry)
    {
        manager.GoState(TrailScreens.TrailList);
        WaitFor(TrailScreens.TrailList);
        Tap("Card_" + entry);
        // Waits first for the installation to begin. Without this, the next wait could pass at
        // once, on a season that had not started to install.
        Assert.True(host.RunUntilReal(() => SeasonUIManager.Instance!.Installing, 10), "the season did not start installing");
        Assert.True(host.RunUntilReal(() => !SeasonUIManager.Instance!.Installing && Settled(TrailScreens.TrailMap), 30), "the season did not install");
    }

    /// <summary>
    /// Assert.Single also proves that the holder has one banner only, so a season left behind by
    /// the next one fails here.
    /// </summary>
    static string BannerTitle() => Assert.Single(Place("SeasonBanner").Children).sceneObject.GetComponentsInChildren<Text>(true).Single(t => t.name == "BannerTitle").text;

    [Fact]
    public void A_seasonal_trail_dresses_the_screens_and_the_next_season_replaces_every_piece_while_the_preset_route_stays()
    {
        StoredPrefs.SetInt("_Language", 0);
        DeviceLocation.Source = new ScriptedLocationSource();
        AppPlatform.Current.Network = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        manager = MainScene.Compose(new GuideContext { Options = new GuideOptions(), ServerUrl = server.BaseUrl, PublicServerUrl = server.BaseUrl });
        WaitFor(States.Welcome);
        var seasons = SeasonUIManager.Instance!;
        var map = MapManager.instance!.map!;

        OpenSeason("season-winter-lanterns");
        Assert.Equal("Winter lanterns", BannerTitle());
        Assert.False(Place("TrailTitleBand").sceneObject.activeSelf);
        // Exactly one child in each holder: none would mean the season brought no such piece, two
        // that an earlier one was not removed.
        foreach (var name in new[] { "SeasonBackground", "SeasonMarkerExample", "SeasonIntroPage", "SeasonCompletePage", "TimelinePage" })
            Assert.True(Place(name).Children.Count == 1, name + " holds " + Place(name).Children.Count);
        Assert.True(Place("SeasonCompletePage").sceneObject.activeSelf);
        Assert.False(Place("Star").sceneObject.activeSelf);
        Assert.True(Place("TimelineButtonHolder").sceneObject.activeSelf);
        Assert.True(seasons.IntroMusicHolder.IsAlive());
        Assert.True(host.RunUntilReal(() => seasons.IntroMusicHolder!.GetComponent<AudioSource>()!.isPlaying, 10), "the winter music did not start");
        // Keeps hold of the winter object itself, so that its end can be checked once the spring
        // season is in place.
        var winterMusic = seasons.IntroMusicHolder;
        // The number of route lines is the measure for the preset route: it must be the same after
        // winter is opened again and after the season is cleared away.
        var route = map.Lines.Count;
        Assert.True(route >= 2, "the abbey trail's route is not drawn");

        OpenSeason("season-spring-blossom");
        Assert.Equal("Spring on the river", BannerTitle());
        Assert.False(winterMusic.IsAlive());
        foreach (var name in new[] { "SeasonBackground", "SeasonMarkerExample", "SeasonIntroPage", "SeasonCompletePage", "TimelinePage" })
            Assert.True(Place(name).Children.Count == 1, name + " holds " + Place(name).Children.Count);
        Assert.Contains("riverside-walk", MapManager.instance!.LiveTrails.Select(t => t.trail!.CurrentRecord!.EntryName));

        OpenSeason("season-winter-lanterns");
        Assert.Equal("Winter lanterns", BannerTitle());
        Assert.Equal(route, map.Lines.Count);
        // a plain trail after a season: the season's material goes, the route stays
        seasons.ClearUpSeasonTrailUI();
        host.Step();
        Assert.Empty(Place("SeasonBanner").Children);
        Assert.True(Place("TrailTitleBand").sceneObject.activeSelf);
        Assert.True(Place("Star").sceneObject.activeSelf);
        Assert.Equal(route, map.Lines.Count);
    }
}
