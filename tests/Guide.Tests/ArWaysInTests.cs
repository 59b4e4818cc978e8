/*
 * Plays the AR experiences through the app's own screens in a headless host, with content
 * downloaded from a server on loopback. ToArList composes the app and goes to the AR list; from
 * there a test uses Tap to press controls by name, WaitFor for app states and Step for the stages
 * inside the AR screen. The AR platform's pose is set directly in place of walking. Stored
 * preferences, the network setting and several managers are static, so the tests may not run side
 * by side.
 */
using System.Numerics;
using Tarnwick.Appframework;
using Tarnwick.ArSim;
using Tarnwick.Engine;
using Tarnwick.Guide.Records;
using Tarnwick.Guide.Screens;
using Tarnwick.Testing;

namespace Tarnwick.Guide.Tests;

/// <summary>The demo's AR records opened from the app as any record opens, headless, against the demo content on loopback.</summary>
[Collection("App")]
public sealed class ArWaysInTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance of the class for each test, so host and server are fresh every
    /// time.
    /// </summary>
    readonly HeadlessHost host = new();
    readonly ContentServerFixture server = ContentServerFixture.Start();
    AppManagerBase manager = null!;
    AR_UIManager ui = null!;

    /// <summary>
    /// The host goes first, so that the app is no longer running when its server shuts down.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// Has to run first in a test: it sets manager and ui, which the other helpers use.
    /// </summary>
    void ToArList()
    {
        AppPlatform.Current.Network = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        // A language stored beforehand makes the app start at Welcome without asking for one. It
        // must be set before the scene is composed.
        StoredPrefs.SetInt("_Language", 0);
        var context = new GuideContext { Options = new GuideOptions(), ServerUrl = server.BaseUrl, PublicServerUrl = server.BaseUrl };
        manager = MainScene.Compose(context);
        // The AR screen is not open yet, so its inactive objects have to be searched as well.
        ui = SceneObject.FindObjectOfType<AR_UIManager>(includeInactive: true)!;
        WaitFor(States.Welcome);
        Tap("Start");
        Assert.True(host.RunUntilReal(() => GuideScript.FindUsable("OfferNotNow") is not null, 20), "the offline offer did not come");
        Tap("OfferNotNow");
        WaitFor(States.Menu);
        Tap("Menu_Ar");
        WaitFor(RecordScreens.ArList);
    }

    /// <summary>
    /// The state's name can change while the app is still busy with the change, so both are
    /// awaited; a tap made too early could be lost.
    /// </summary>
    void WaitFor(string state) =>
        Assert.True(host.RunUntilReal(() => !manager.Busy && manager.currentUICG?.Name == state, 20), $"'{state}' was not reached; current: {manager.currentUICG?.Name ?? "none"}");

    /// <summary>
    /// Waits up to 10 seconds for the control to become usable and then clicks its centre, so
    /// callers need no wait of their own before a tap.
    /// </summary>
    void Tap(string name)
    {
        Assert.True(host.RunUntilReal(() => GuideScript.FindUsable(name) is not null, 10), $"no usable control '{name}'; AR step {ui?.currentState}");
        host.Click(GuideScript.CentreOf(GuideScript.FindUsable(name)!));
    }

    /// <summary>
    /// Like WaitFor, but for the stage within the AR screen. The stage must still be current when
    /// it is looked at, so a test should name one that lasts.
    /// </summary>
    void Step(ARUIState state) =>
        Assert.True(host.RunUntilReal(() => ui.currentState == state && !ui.Busy, 20), $"AR step {state} was not reached; current: {ui.currentState}");

    /// <summary>
    /// Two visits to the same card: the first downloads the bundle, the second must find it stored.
    /// The buttons on the card show which case applies.
    /// </summary>
    [Fact]
    public void The_market_cross_downloads_on_first_use_is_placed_in_front_of_the_poster_and_continues_from_the_stored_copy_the_second_time()
    {
        ToArList();
        Tap("Card_stone-cross");
        WaitFor(ArScreen.State);
        Step(ARUIState.EntityCard);
        // the description article fills the card; the record's own map marker never shows
        Assert.NotEmpty(ui.EntityCardCustom_SeasonHolderRect!.GetComponentsInChildren<AF_UITemplate_Article>());
        Assert.DoesNotContain(ui.GetComponentsInChildren<Transform>(), t => t.name == AF_ARTemplate.MapMarkerOverride);
        Assert.True(ui.ContBtn_Download!.activeSelf);
        Assert.False(ui.ContBtn_Continue!.activeSelf);
        // The expected text is built from the size of the file on the server, so replacing the
        // demo bundle does not break the test.
        var size = new FileInfo(Path.Combine(server.ContentFolder, "tarnwick", "media", "bundles", "stone-cross.bundle")).Length;
        Assert.True(host.RunUntilReal(() => ui.EntityDownloadSize!.text.Length > 0, 10));
        Assert.Equal("Size " + BytesFormat.ToSize(size, BytesFormat.Unit.MB) + "Mb", ui.EntityDownloadSize!.text);

        Tap("ArDownload");
        // This button becomes usable after the download, so the tap also serves as the wait for
        // it.
        Tap("DownloadContinue");
        Step(ARUIState.PreLocation);
        Assert.NotNull(ui.CurrentAREntity);
        Tap("LocationContinue");
        Step(ARUIState.Warning);
        Tap("WarningContinue");
        Step(ARUIState.LocationARFindFloor);
        Step(ARUIState.LocationFindTarget);

        var platform = (SimArPlatform)ArSession.platform!;
        // Puts the visitor 1.5 m from the wall with the poster, looking at a point below its
        // centre.
        platform.pose = SimCameraController.LookingAt(new Vector3(-1.05f, 1.45f, -1.0f), new Vector3(-1.2f, 1.2f, -2.5f));
        Step(ARUIState.LocationAREntity);
        var cross = Assert.Single(AR_Manager.instance!.SpawnedEntities);
        var at = cross.transform.position;
        // on the floor, out in the room in front of the window poster on the back wall
        Assert.InRange(at.Y, -0.05f, 0.05f);
        // The wall is at about z = -2.5, so this range means roughly 0.1 to 1.7 m out into the
        // room.
        Assert.InRange(at.Z, -2.4f, -0.8f);

        Tap("LiveExit");
        WaitFor(RecordScreens.ArList);
        // The app is back at its list before this is checked; the AR stages have to be wound up as
        // well before the next entry.
        Step(ARUIState.NoneFinish);
        Assert.Empty(AR_Manager.instance.SpawnedEntities);
        // left, it is adopted with its description article
        var adoption = Assert.Single(AdoptionManager.instance!.Adoptions, a => a.ARID == 1501);
        Assert.Equal(105, adoption.DescriptionTemplateRecord!.ID);

        // the stored bundle: Continue straight away, no download
        Tap("Card_stone-cross");
        WaitFor(ArScreen.State);
        Step(ARUIState.EntityCard);
        Assert.True(ui.ContBtn_Continue!.activeSelf);
        Assert.False(ui.ContBtn_Download!.activeSelf);
    }

    /// <summary>
    /// The link is opened twice, with and without a launching map point, to show that the point's
    /// placement does not carry over to the next opening.
    /// </summary>
    [Fact]
    public void A_record_link_from_a_proxy_map_point_opens_the_cross_with_the_points_own_compass_placement()
    {
        ToArList();
        var poi = new SceneObject("Point").AddComponent<AF_POI>(p => p.content.Name = "North door Proxy");
        // The point has to be set before the record is opened, because the override is taken from
        // the last launched point.
        CollectManager.instance!.LastLaunchedPOI = poi;

        // Opens the record by type name and id, the way a link does, instead of tapping its card.
        manager.ShowTemplateRecordByTypeRecordID(AF_UITemplateBase.TypePrefix + nameof(AF_Template_ARStandard), 1501);

        WaitFor(ArScreen.State);
        Step(ARUIState.EntityCard);
        var ar = AR_Manager.instance!;
        Assert.Equal("North door Proxy", ar.LorsOverrideName);
        Assert.True(ar.IsCompassOverride);
        Assert.Equal(330f, ui.faceDirectionOrrin!.AlignDegreesToTarget);

        Tap("ArBack");
        WaitFor(RecordScreens.ArList);
        // Without this the second opening would still see the point and take over its compass
        // placement again.
        CollectManager.instance.ClearLastLaunchedPOI();
        manager.ShowTemplateRecordByTypeRecordID(AF_UITemplateBase.TypePrefix + nameof(AF_Template_ARStandard), 1501);
        Step(ARUIState.EntityCard);
        Assert.Null(ar.LorsOverrideName);
        Assert.False(ar.IsCompassOverride);
    }

    /// <summary>
    /// Guards the reuse of a stored bundle after it has been unloaded: the second experience has to
    /// load it afresh and must not be left with objects destroyed by the first.
    /// </summary>
    [Fact]
    public void After_the_cross_the_window_scene_loads_the_stored_bundle_again_and_stands_its_content_on_the_poster()
    {
        ToArList();
        // the cross's experience places the cross by the same poster and unloads the bundle with its objects on leaving
        Tap("Card_stone-cross");
        WaitFor(ArScreen.State);
        Tap("ArDownload");
        Tap("DownloadContinue");
        Step(ARUIState.PreLocation);
        Tap("LocationContinue");
        Step(ARUIState.Warning);
        Tap("WarningContinue");
        Step(ARUIState.LocationFindTarget);
        // The controller holds the view and would overwrite the pose set below, so it is switched
        // off first.
        SceneObject.FindObjectOfType<SimCameraController>()!.enabled = false;
        var platform = (SimArPlatform)ArSession.platform!;
        platform.pose = SimCameraController.LookingAt(new Vector3(-1.05f, 1.45f, -1.45f), new Vector3(-1.2f, 1.45f, -2.5f));
        Step(ARUIState.LocationAREntity);
        Tap("LiveExit");
        WaitFor(RecordScreens.ArList);
        Step(ARUIState.NoneFinish);
        // Sends the visitor back to a place that looks down at the floor, since the second
        // experience begins by finding the floor again.
        platform.pose = SimCameraController.LookingAt(new Vector3(0.3f, 1.45f, 1.9f), new Vector3(0.1f, 0, -0.2f));

        Tap("Card_abbey-window");
        WaitFor(ArScreen.State);
        Step(ARUIState.EntityCard);
        Tap("ArContinue");
        Step(ARUIState.PreLocation);
        Tap("LocationContinue");
        Step(ARUIState.Warning);
        Tap("WarningContinue");
        Step(ARUIState.LocationFindTarget);
        // Looked up and switched off again for the second visit, for the same reason as in the
        // first.
        SceneObject.FindObjectOfType<SimCameraController>()!.enabled = false;
        platform.pose = SimCameraController.LookingAt(new Vector3(-1.05f, 1.45f, -1.45f), new Vector3(-1.2f, 1.45f, -2.5f));
        Step(ARUIState.LocationAREntity);
        // Exactly one entity: nothing of the cross may be left over from the experience before.
        var placed = Assert.Single(AR_Manager.instance!.SpawnedEntities).transform;
        // 20 cm below the poster's centre and 8 cm out of the wall, standing upright, a small copy
        Assert.True(Vector3.Distance(new Vector3(-1.2f, 1.25f, -2.41f), placed.position) < 0.05f, placed.position.ToString());
        Assert.Equal(new Vector3(0.12f), placed.localScale);
        // An object can be in the right place and still be hidden by an inactive parent, so the
        // whole chain is checked.
        Assert.True(placed.sceneObject.activeInHierarchy);
    }

    /// <summary>
    /// A photo point skips the stages the cross goes through: no download, no warning and no search
    /// for the floor or a target.
    /// </summary>
    [Fact]
    public void A_photo_point_goes_from_its_cards_to_the_camera_with_no_download_and_takes_a_photo()
    {
        ToArList();
        Tap("Card_abbey-photo-point");
        WaitFor(ArScreen.State);
        Step(ARUIState.EntityCard);
        Assert.True(ui.ContBtn_Continue!.activeSelf);
        Assert.False(ui.ContBtn_Download!.activeSelf);
        Tap("ArContinue");
        Step(ARUIState.PreLocation);
        Tap("LocationContinue");
        // Comes directly after LocationContinue, with no Warning stage between.
        Step(ARUIState.PhotoOp);
        // The camera session must be running although no entity is placed, because the photo is
        // taken from its picture.
        Assert.True(AR_Manager.instance!.arSession!.enabled);
        Assert.Empty(AR_Manager.instance.SpawnedEntities);
        Tap("ArPhoto");
        // The photo is not ready at the moment of the tap, so the test keeps stepping until it
        // appears.
        Assert.True(host.RunUntilReal(() => PhotoCapture.instance!.arPhoto is not null, 10), "no photo was taken");
    }
}
