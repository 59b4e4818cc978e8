/*
 * Builds the trail part of the guide: the list of trails, the map with its cards, key and
 * warnings, the stop page, the site plan and the stops found. TrailScreens.Build goes through the
 * screens in turn and returns their states with the managers and lists behind them. On the way
 * MapScreen fills the shared SeasonPlaces, so season wiring has to come after it. The map's
 * buttons reach MapUIManager through a variable assigned near the end of MapScreen, and entering
 * or leaving the map state calls both map managers. PopUpLinkButton and MapStatusLine are small
 * components that read the managers' current point and position.
 */
using System.Numerics;
using Tarnwick.Appframework;
using Tarnwick.Engine;
using Tarnwick.Guide.Screens;
using Tarnwick.TileMap;
using static Tarnwick.Guide.Records.Parts;

namespace Tarnwick.Guide.Trails;

/// <summary>
/// The trails: a list of trail intros, each opening its trail on the map screen, where the trail's
/// points are markers, the visitor's position a dot, and walking up to a point opens its record.
/// </summary>
public static class TrailScreens
{
    /// <summary>
    /// These names tie a screen to its state: the same constant names the canvas group and the
    /// UICanvasGroup, and GoState takes it to open the screen. Use the constant in all three
    /// places, or the state won't be found.
    /// </summary>
    public const string TrailList = "TrailList", TrailMap = "TrailMap", ImageMap = "ImageMap", Stop = "Stop", Finds = "TrailFinds";
    /// <summary>
    /// The endings 104, 105 and 106 under this prefix are used further down, by the site plan's
    /// bar, the skip switch and the stop page, so a new text needs another ending.
    /// </summary>
    public const string ListTitleGuid = TrailTemplates.Prefix + "000000000101", MapTitleGuid = TrailTemplates.Prefix + "000000000102";
    public const string MenuGuid = TrailTemplates.Prefix + "000000000103", FindsGuid = TrailTemplates.Prefix + "000000000107";

    public sealed record Built(List<UICanvasGroup> States, MapManager Manager, MapUIManager UI, RecordListPopulator List, RecordListPopulator SeasonList, RecordListPopulator FindsList)
    {
        /// <summary>
        /// Read from the manager at each use, not stored. MapScreen sets the manager's map while
        /// building it, which is what the null-forgiving mark relies on.
        /// </summary>
        public MapView Map => Manager.map!;
    }

    /// <summary>
    /// When this returns, the banner, introduction, timeline and skip switch entries of places are
    /// set, all of them by MapScreen. The stop page and the list of finds are built from the same
    /// template, t.Stops.
    /// </summary>
    public static Built Build(Transform canvas, TrailTemplates t, AF_UITemplateBase[] keyTypes, string? routesFolder, SeasonPlaces places)
    {
        var (listState, list, seasonList) = ListScreen(canvas, t.Intro, t.Seasons);
        var (mapState, manager, ui) = MapScreen(canvas, t, keyTypes, routesFolder, places);
        var (findsState, finds) = FindsScreen(canvas, t.Stops);
        return new Built([listState, mapState, ImageMapState(canvas, t.ImageMap), StopState(canvas, t.Stops), findsState], manager, ui, list, seasonList, finds);
    }

    /// <summary>A stop's page; leaving it after the last stop was found goes by the completion screen.</summary>
    static UICanvasGroup StopState(Transform canvas, AF_UITemplate_Article stops)
    {
        var state = Records.RecordScreens.RecordState(canvas, Stop, TrailTemplates.Prefix + "000000000106", "Trail stop", stops);
        // Inactive objects are searched too, because a back button may sit in a part of the page
        // that is switched off while the screens are built.
        foreach (var back in state.CG!.GetComponentsInChildren<Button_BackFromTemplateRecord>(includeInactive: true)) back.CheckInWithGlobalCompletion = true;
        return state;
    }

    /// <summary>
    /// The stops found so far: the collectable stops' list, which shows only what was collected,
    /// and the buttons that start the abbey trail's collection again or forget every find.
    /// </summary>
    static (UICanvasGroup, RecordListPopulator) FindsScreen(Transform canvas, AF_UITemplate_Article stops)
    {
        var (state, list) = Records.RecordScreens.ListScreen(canvas, Finds, FindsGuid, "Stops found", stops, Records.RecordScreens.ArticleCard, false);
        var body = state.CG!.transform.Find("Body")!;
        // Makes room for the hint and the buttons. The hint starts at 160 and is 120 high, so it
        // ends at 280 and the list starts at 290. The button strip is 2 * TouchTarget + 24 high
        // and raised by 48, so its top is at 2 * TouchTarget + 72, which leaves 24 below the list.
        body.Find("List")?.GetComponent<RectTransform>()?.Placed(Place.Fill(bottom: 2 * Theme.TouchTarget + 96, top: 290));
        Ui.Label(body, "FindsHint", "Body", "Walk the abbey and market trail: each stop you reach is kept here.").Placed(Place.FromTop(160, 120, Theme.Margin, Theme.Margin));
        var foot = Ui.Node("FindsButtons", body, Place.BottomStrip(2 * Theme.TouchTarget + 24).Moved(0, 48).Inset(Theme.Margin, 0, Theme.Margin, 0));
        Ui.Column(foot, 24);
        Ui.Button(foot.transform, "ResetTrailFinds", () => ResetFinds(TrailTemplates.StopsCollection), Ui.ButtonKind.Secondary, "Start the abbey trail again");
        Ui.Button(foot.transform, "ResetAllFinds", () => ResetFinds(null), Ui.ButtonKind.Quiet, "Forget every find");
        // A null collection stands for every trail. With no CollectManager nothing happens;
        // otherwise the list is filled again after the reset, since it would go on showing the
        // stops that were just forgotten.
        void ResetFinds(string? collection)
        {
            if (CollectManager.instance is not { } store) return;
            if (collection is null) store.ResetEveryTrail();
            else store.ResetCollection(collection);
            list.Populate();
        }
        return (state, list);
    }

    /// <summary>The state that hosts image map views, under its own bar whose back button closes the view.</summary>
    static UICanvasGroup ImageMapState(Transform canvas, AF_UITemplate_ImageMap template)
    {
        var group = Ui.Screen(ImageMap, canvas);
        group.sceneObject.AddComponent<Image>(i => i.color = Theme.Paper);
        var body = Ui.Body(group);
        Ui.AppBar(group, TrailTemplates.Prefix + "000000000104", "Site plan", leavesRecord: true);
        // The body is named as the template's root, so an image map view is laid inside it and the
        // bar with the back button stays outside the view.
        return new UICanvasGroup { Name = ImageMap, CG = group, AssociatedTemplatePrefab = template, TemplateRootIfReq = body.rectTransform, useTopLogo = false };
    }

    /// <summary>The trails: this season's trails side by side at the top, every trail below them.</summary>
    static (UICanvasGroup, RecordListPopulator, RecordListPopulator) ListScreen(Transform canvas, AF_UITemplate_TrailIntro intro, AF_UITemplate_TrailIntro seasons)
    {
        var group = Ui.Screen(TrailList, canvas);
        var body = Ui.Body(group);
        Ui.ContentLabel(body.transform, "ScreenTitle", ListTitleGuid, "Title", "Trails", keepLook: true).Placed(Place.FromTop(40, 110, Theme.Margin, Theme.Margin));
        // what the visitor has found on the trails, beside the title
        var finds = Ui.Node("FindsLink", body.transform, Place.At(1, 1).Pivoted(1, 1).Sized(500, Theme.TouchTarget).Moved(-Theme.Margin, -47));
        Ui.Button(finds.transform, "TrailFindsButton", () => AppManagerBase.Instance?.GoState(Finds), Ui.ButtonKind.Secondary, "Stops found \u203A").Placed(Place.Fill());
        // The title strip ends at 40 + 110 = 150, so the list starts 20 below it.
        var listArea = Ui.Node("List", body.transform, Place.Fill(top: 170));
        var column = Ui.ScrollColumn(listArea, 28, Ui.MarginPadding(8, 96));
        Ui.Label(column, "SeasonsHeading", "Caption", "Trails of the season").font = Theme.BoldFont;
        var seasonRow = Ui.Node("Seasons", column);
        // The row's height equals the 400 given to the seasonal cards below; change the two
        // together.
        Ui.Size(seasonRow, preferredHeight: 400, minHeight: 400);
        Ui.Row(seasonRow, 24, expandHeight: true);
        Ui.Label(column, "TrailsHeading", "Caption", "Every trail").font = Theme.BoldFont;
        var prefabs = Ui.Node("Prefabs", group.transform);
        // The card templates live under a switched-off parent, so they aren't seen themselves and
        // serve only as patterns for the populators.
        prefabs.SetActive(false);
        // Builds one list from a template, a parent for its cards and a card pattern. Both lists
        // of this screen go through it, so they get the same naming of cards.
        RecordListPopulator Populator(string name, AF_UITemplate_TrailIntro template, RectTransform content, SceneObject card)
        {
            var list = Ui.Node(name, group.transform).AddComponent<RecordListPopulator>(p =>
            {
                p.TemplatePrefab = template;
                p.Content = content;
                p.PopulationTemplatePrefab = card;
            });
            // Runs after each population and names the cards after their records, so a record
            // whose EntryName is "abbey" gets "Card_abbey". A card whose index falls outside the
            // template's records, or a template without records, keeps the name it had.
            list.OnPopulated.AddListener(() =>
            {
                var records = template.GetRecords();
                foreach (var item in list.PopulatedRecords)
                {
                    if (records is not null && item.LocalRecordID >= 0 && item.LocalRecordID < records.Length) item.name = "Card_" + records[item.LocalRecordID].EntryName;
                }
            });
            return list;
        }
        // The full list takes the scroll column itself as its content, the same parent that holds
        // the headings and the season row. The seasonal list has the row to itself.
        var trails = Populator("TrailIntros", intro, column, IntroCard(prefabs.transform, 300, 90));
        var seasonal = Populator("SeasonIntros", seasons, seasonRow.rectTransform!, IntroCard(prefabs.transform, 400, 130));
        return (new UICanvasGroup { Name = TrailList, CG = group }, trails, seasonal);
    }

    /// <summary>An intro's card: title and summary; a tap opens the trail the intro links to.</summary>
    static SceneObject IntroCard(Transform parent, float height, float titleHeight)
    {
        var go = Ui.Node("TrailCard", parent);
        var bg = Ui.Panel(go, Theme.Surface, Theme.Rounded);
        Ui.Size(go, preferredHeight: height, minHeight: height);
        var item = go.AddComponent<RecordListItem_UI>(i => i.UseRecordPermalink = true);
        var button = go.AddComponent<Button>(b =>
        {
            b.targetGraphic = bg;
            b.colors = Ui.PressColors();
        });
        button.onClick.AddPersistent(item, i => i.LaunchRecordTemplate(), nameof(RecordListItem_UI.LaunchRecordTemplate));
        var card = go.rectTransform!;
        var title = Ui.Node("TitleSlot", card, Place.FromTop(28, titleHeight, 40, 40)).rectTransform!;
        // The title ends at 28 + titleHeight and the summary starts 6 below that. On a card of 300
        // with a title of 90, the title runs from 28 to 118 and the summary from 124 to 276, so it
        // has 152. On the seasonal card of 400 with 130 it has 212.
        var summary = Ui.Node("SummarySlot", card, Place.Fill(left: 40, bottom: 24, right: 40, top: titleHeight + 34)).rectTransform!;
        // The slots are matched to the record's fields by the names "Title" and "Summary"; the
        // third value picks the text style.
        item.RequiredFieldsRects = Rects().Add("Title", title, "CardTitle").Add("Summary", summary, "CardText").Build();
        return go;
    }

    /// <summary>
    /// The order of creation matters here, as later siblings are drawn over earlier ones: map
    /// image, title band, status line, buttons, then the timeline, warnings, introduction and key
    /// that cover them. The handlers made on the way use variables that are filled in further down,
    /// so they may run only once this method is done.
    /// </summary>
    static (UICanvasGroup, MapManager, MapUIManager) MapScreen(Transform canvas, TrailTemplates t, AF_UITemplateBase[] keyTypes, string? routesFolder, SeasonPlaces places)
    {
        var group = Ui.Screen(TrailMap, canvas);
        group.sceneObject.AddComponent<Image>(i => i.color = Theme.Paper);
        var body = Ui.Body(group);
        var image = Ui.Node("MapImage", body.transform, Place.Fill()).AddComponent<RawImage>();
        var mapLayer = image.sceneObject.AddComponent<CanvasGroup>();
        Ui.AppBar(group, MapTitleGuid, "Trail map");

        var titleBand = Ui.Node("TrailTitleBand", body.transform, Place.TopStrip(96));
        Ui.Panel(titleBand, Theme.Surface.WithAlpha(0.9f));
        var trailTitle = Ui.Label(titleBand.transform, "TrailTitle", "CardTitle", "", TextAnchor.MiddleCenter).Placed(Place.Fill(left: Theme.Margin, right: Theme.Margin));
        // a season's banner takes the title band's place
        places.Banner = Ui.Node("SeasonBanner", body.transform, Place.TopStrip(120)).rectTransform;
        places.DefaultBanner = titleBand;
        var status = Ui.Label(body.transform, "Status", "Caption", "", TextAnchor.MiddleLeft).Placed(Place.BottomStrip(56).Inset(32, 8, 32, 0));

        var holder = new SceneObject("MapHolder");
        var map = holder.AddComponent<MapView>(m =>
        {
            m.targetImage = image;
            m.catalog = MapTypeSettings.CreateCatalog();
            m.mapTypeId = "virtualearth.road";
        });
        // Longitude comes first here, while NWSERect below starts with latitude. The point lies
        // inside that rectangle: 54.1432 is between 54.115 and 54.175, and -1.6238 between -1.67
        // and -1.58. The zoom of 15 is the same as StartZoom.
        map.SetPositionAndZoom(-1.6238, 54.1432, 15);
        // nothing is drawn or fetched until the map screen opens
        map.redrawLocked = true;
        // the map's own location plug-in; the service keeps the position for distances elsewhere
        holder.AddComponent<LocationPlugin>(p => p.updateDistance = 3);
        holder.AddComponent<LocationService>();

        var userMarker = new SceneObject("UserMarker");
        userMarker.AddComponent<MarkerLook>(l => l.texture = Dot());
        userMarker.AddField<AF_POI>(TrailTemplates.PoiGuid + "u", true);
        // The pattern for the visitor's dot is switched off so that it doesn't appear as a marker
        // of its own.
        userMarker.SetActive(false);

        var buttons = Ui.Node("MapButtons", body.transform, Place.At(1, 0).Pivoted(1, 0).Sized(Theme.TouchTarget, Theme.TouchTarget).Moved(-Theme.Margin, Theme.Margin));
        var typeButton = buttons.AddComponent<Image>(i => i.color = Color.white);
        // The swatch, like the label over it, takes no taps, so they land on the white image
        // behind, which is the button's target. The swatch is handed to MapUIManager below as the
        // picture of the map type.
        var typeSwatch = Ui.Node("Swatch", buttons.transform, Place.Fill(left: 6, bottom: 6, right: 6, top: 6)).AddComponent<RawImage>(r => r.raycastTarget = false);
        var typeLabel = Ui.Label(buttons.transform, "Label", "Caption", "Map", TextAnchor.MiddleCenter).Placed(Place.Fill());
        typeLabel.raycastTarget = false;

        var manager = new SceneObject("MapManager").AddComponent<MapManager>(m =>
        {
            m.map = map;
            m.MapHolder = holder;
            m.UserMarkerPrefab = userMarker;
            m.UserMarkerScale = 14;
            // The corners run north, west, south, east. StartZoom has to lie within ZoomRange, and
            // a new start position within the rectangle.
            m.mapConstraints = new MapManager.MapConstraints { ZoomRange = [12, 19], StartZoom = 15, NWSERect = [54.175f, -1.67f, 54.115f, -1.58f] };
            m.AvailableMapTypes =
            [
                new() { mapProvider = MapManager.MapProvider.VirtualEarth_Road, ButtonTexture = Swatch(new Color(0.93f, 0.92f, 0.88f)) },
                new() { mapProvider = MapManager.MapProvider.Google_Relief, ButtonTexture = Swatch(new Color(0.8f, 0.86f, 0.72f)) },
                new() { mapProvider = MapManager.MapProvider.Google_Satellite, ButtonTexture = Swatch(new Color(0.3f, 0.4f, 0.3f)) },
                new() { mapProvider = MapManager.MapProvider.Custom, ButtonTexture = Swatch(new Color(0.85f, 0.8f, 0.9f)) },
            ];
        });
        buttons.AddComponent<Button>(b => b.targetGraphic = typeButton).onClick.AddListener(manager.ToggleMapType);

        // cards and warnings are laid over the map, under the title band and buttons
        // cards stay between the title band and the foot of the map
        var popUps = Ui.Node("PopUps", body.transform, Place.Fill(top: 96)).rectTransform!;
        // Index 1 puts the layer right after the first child. The title band, status line and
        // buttons made before it move up by one and so are drawn over the cards.
        popUps.sceneObject.transform.SetSiblingIndex(1);
        var prefabs = Ui.Node("MapPrefabs", group.transform);
        prefabs.SetActive(false);
        // This writes to the template passed in, not to a copy made here. A pop-up template
        // without a TemplateTypePopUp gets no card.
        if (t.PopUp.GetComponent<TemplateTypePopUp>() is { } popUpType) popUpType.PopUpHolderPrefab = PopUpCard(prefabs.transform);
        var locationCard = LocationWarningCard(prefabs.transform);

        // Assigned only after the buttons, warnings and key exist, since the manager needs those.
        // The lambdas capture the variable and not its value, so a tap finds the finished manager.
        MapUIManager? ui = null;
        // Stands above the map type button: raised by one margin, that button's height and a
        // second margin. Its height is two buttons and the 24 between them.
        var side = Ui.Node("MapSideButtons", body.transform, Place.At(1, 0).Pivoted(1, 0).Sized(Theme.TouchTarget, Theme.TouchTarget * 2 + 24).Moved(-Theme.Margin, Theme.Margin * 2 + Theme.TouchTarget));
        Ui.Column(side, 24);
        var keyLabel = Ui.Button(side.transform, "KeyButton", () => ui!.ShowKey(), Ui.ButtonKind.Secondary, "Key").GetComponentInChildren<Text>()!;
        // a round button: its word may take the whole width, smaller rather than broken ("Légende")
        keyLabel.Placed(Place.Fill(left: 6, right: 6));
        keyLabel.horizontalOverflow = HorizontalWrapMode.Overflow;
        keyLabel.resizeTextMinSize = 18;
        var introButton = Ui.Button(side.transform, "TrailIntroButton", () => ui!.ShowTrailInfoIntro(), Ui.ButtonKind.Secondary, "i");
        CanvasGroup? timeline = null;
        // Raised by 56 more than the margin, which is the height of the status line at the foot.
        var timelineButton = Ui.Node("TimelineButtonHolder", body.transform, Place.At(0, 0).Pivoted(0, 0).Sized(Theme.TouchTarget * 3, Theme.TouchTarget).Moved(Theme.Margin, Theme.Margin + 56));
        // The timeline group is made a few lines below, after this button, so that it covers it;
        // the handler reads the variable when tapped.
        Ui.Button(timelineButton.transform, "TimelineButton", () => UIGroupFades.CGOn(timeline), Ui.ButtonKind.Secondary, "Timeline").Placed(Place.Fill());
        timelineButton.SetActive(false);
        places.TimelineButton = timelineButton;
        // over the map's buttons, its own included
        timeline = Timeline(body.transform, places);

        // Each trouble has two forms: the one ending in Tap also offers to open the points by
        // hand, the other doesn't. All four are built hidden and handed to MapUIManager.
        var gpsTap = Warning(body.transform, "GPSWarningTap", "No GPS position yet: you can still tap the points.", ("Retry", () => ui!.Issue_btnRetryGPS()), ("Tap the points", () => ui!.Issue_tapMarkers()));
        var gps = Warning(body.transform, "GPSWarning", "No GPS position yet: check that location is on.", ("Retry", () => ui!.Issue_btnRetryGPS()));
        var farTap = Warning(body.transform, "DistanceWarningTap", "You are far from this trail: tap the points to explore it.", ("Wait till I am there", () => ui!.Issue_WaitVisit()), ("Tap the points", () => ui!.Issue_tapMarkers()));
        var far = Warning(body.transform, "DistanceWarning", "You are far from this trail: its points open when you reach them.", ("OK", () => ui!.Issue_WaitVisit()));
        // Fills four entries of places: the introduction page, its background, the marker example
        // and the skip switch.
        var (intro, skip) = TrailIntro(body.transform, () => ui!.HideTrailInfoIntro(), places);
        var (key, filters) = Key(body.transform, keyTypes, () => ui!.HideKey());
        // The route switches go under the same parent as the switches for kinds of point, and are
        // in place before MapUIManager receives that parent as KeyFiltersRoot.
        Routes(routesFolder, filters, manager);

        ui = group.sceneObject.AddComponent<MapUIManager>(u =>
        {
            u.MenuButtonStateName = Screens.States.Menu;
            u.CG_Map = mapLayer;
            u.CG_GPSIssuesWarning = gps;
            u.CG_GPSIssuesWarningTap = gpsTap;
            u.CG_DistanceIssueWarning = far;
            u.CG_DistanceIssueWarningTap = farTap;
            u.CG_TrailInfoIntro = intro;
            u.CG_Key = key;
            u.Skip_TrailInfo = skip;
            u.KeyFiltersRoot = filters;
            u.TrailIntroButton = introButton.sceneObject;
            u.MapRawImage = image;
            u.PopUpHolder = popUps;
            u.ARLocationWarningPopUp = locationCard;
            u.MapTypeButtonImage = typeSwatch;
        });
        // A null title clears the band, so the last trail's name doesn't stay there.
        ui.TitleChanged += title => trailTitle.text = title ?? "";
        var state = new UICanvasGroup { Name = TrailMap, CG = group, uitype = UIType.Map, useTopLogo = false };
        // Runs before the screen fades in, so the map is made ready before the visitor sees it;
        // its counterpart below waits until the screen has faded out, so nothing vanishes in view.
        state.PreFadeInEvent.AddListener(() =>
        {
            ui.CheckUIMap();
            manager.OnEnterMapUI();
        });
        state.PostFadeOutEvent.AddListener(() =>
        {
            manager.OnLeaveMapUI();
            ui.ClosePopUp();
            ui.ResetOtherCGs();
            // arrivals and taps wait until the map is back on screen
            ui.MapUIState = MapUIManager.MapState.None;
        });
        group.sceneObject.AddComponent<MapStatusLine>(s =>
        {
            s.manager = manager;
            s.status = status;
        });
        return (state, manager, ui);
    }

    /// <summary>A group over the whole map that dims it, with a card of <paramref name="height"/> standing clear of the map's buttons at the foot.</summary>
    static (CanvasGroup Group, SceneObject Card) OverMap(Transform body, string name, float height)
    {
        // The group comes back still switched on. Warning and Key add their content first and then
        // turn it off themselves, and another caller has to do the same.
        var go = Ui.Node(name, body, Place.Fill());
        var cg = go.AddComponent<CanvasGroup>();
        Ui.Panel(go, new Color(0, 0, 0, 0.35f));
        // raised by the margin and the map type button, keeping its whole height for its content
        var card = Ui.Node("Card", go.transform, Place.BottomStrip(height, Theme.Margin).Moved(0, Theme.Margin + 120));
        Ui.Panel(card, Theme.Surface, Theme.Rounded);
        card.AddComponent<HeightWithinParent>(h => h.height = height);
        return (cg, card);
    }

    /// <summary>A warning laid over the map: a message and its answers.</summary>
    static CanvasGroup Warning(Transform body, string name, string message, params (string Label, Action OnClick)[] answers)
    {
        var (cg, card) = OverMap(body, name, 420);
        // The text leaves TouchTarget + 64 free at the foot for the row of answers, so of the
        // card's 420 it gets 324 less TouchTarget.
        Ui.Label(card.transform, "Text", "Body", message, TextAnchor.MiddleCenter).Placed(Place.Fill(left: 40, bottom: Theme.TouchTarget + 64, right: 40, top: 32));
        var row = ButtonRow(card.transform, 32);
        var first = true;
        // The first answer passed in becomes the primary button, the others secondary. The
        // object's name comes from the label: "Tap the points" gives "Answer_Tap_the_points". Both
        // GPS warnings hold an "Answer_Retry", so a search by name has to start from the right
        // warning.
        foreach (var (label, onClick) in answers)
        {
            Ui.Button(row.transform, "Answer_" + label.Replace(' ', '_'), onClick, first ? Ui.ButtonKind.Primary : Ui.ButtonKind.Secondary, label);
            first = false;
        }
        UIGroupFades.CGOff(cg);
        return cg;
    }

    /// <summary>The introduction card's height: room for its text, the switch and the button.</summary>
    const float IntroCardHeight = 840;

    /// <summary>
    /// The trail's introduction over the map, with the switch that stops it showing again. A
    /// season's introduction page comes first when there is one; in a short window the two scroll.
    /// </summary>
    static (CanvasGroup, ToggleSaveBehaviour) TrailIntro(Transform body, Action start, SeasonPlaces places)
    {
        // Doesn't use OverMap, because here the card stands in a scrolling column together with
        // the season's page instead of at a fixed height at the foot.
        var go = Ui.Node("TrailIntro", body, Place.Fill());
        var cg = go.AddComponent<CanvasGroup>();
        Ui.Panel(go, new Color(0, 0, 0, 0.35f));
        var view = Ui.Node("IntroView", go.transform, Place.Fill(left: Theme.Margin, bottom: Theme.Margin + 120, right: Theme.Margin, top: 40));
        var stack = Ui.ScrollColumn(view, 24, new RectOffset(0, 0, 0, 0));
        var page = Ui.Node("SeasonIntroPage", stack);
        page.AddComponent<RectMask2D>();
        // The page starts at height 0 and is measured again each frame. Once filled, it gets 640
        // or 45 percent of the view's height, whichever is less: in a view 1000 high that is 450,
        // in one 1600 high the full 640. The component sits on the column, not on the page it
        // sizes.
        stack.sceneObject.AddComponent<SizedWhenFilled>(w =>
        {
            w.target = Ui.Size(page, 0, 0);
            w.filledHeight = 640;
        });
        places.IntroPage = page.rectTransform;
        var card = Ui.Node("Card", stack);
        Ui.Size(card, IntroCardHeight, IntroCardHeight);
        Ui.Panel(card, Theme.Surface, Theme.Rounded);
        // Clips the season's artwork to the card.
        card.AddComponent<RectMask2D>();
        // Made before the veil and the texts, so whatever is put inside it stays beneath them.
        // Keep this order, or the artwork covers the text.
        places.IntroBackground = Ui.Node("SeasonBackground", card.transform, Place.Fill()).rectTransform;
        // the season's artwork shows through, the text stays legible
        Ui.Panel(Ui.Node("Veil", card.transform, Place.Fill()), Theme.Surface.WithAlpha(0.82f)).raycastTarget = false;
        places.MarkerExample = Ui.Node("SeasonMarkerExample", card.transform, Place.At(1, 1).Pivoted(1, 1).Sized(110, 110).Moved(-32, -24)).rectTransform;
        // The right inset of 160 keeps the title clear of the marker example, which takes 32 + 110
        // = 142 from that edge.
        Ui.Label(card.transform, "Title", "CardTitle", "How the trail works").Placed(Place.FromTop(40, 80, 40, 160));
        Ui.Label(card.transform, "Text", "CardText", "Walk to each point on the map: its page opens when you arrive. Tap a point to read about it from afar.").Placed(Place.FromTop(150, 230, 40, 40));
        // Starts at 380, exactly where the text above ends (150 + 230).
        var column = Ui.Node("Column", card.transform, Place.Fill(left: 40, bottom: Theme.TouchTarget + 64, right: 40, top: 380));
        Ui.Column(column, 24);
        // One switch with two users: it is returned for MapUIManager, and kept in places for the
        // season manager.
        var skip = places.SkipToggle = Ui.SwitchRow(column.transform, "SkipTrailIntro", TrailTemplates.Prefix + "000000000105", "Don't show this again", "map.skipTrailIntro", false);
        var row = ButtonRow(card.transform, 32);
        Ui.Button(row.transform, "TrailIntroStart", start, Ui.ButtonKind.Primary, "Start the trail");
        UIGroupFades.CGOff(cg);
        return (cg, skip);
    }

    /// <summary>A season's timeline over the map, opened by the timeline button the season shows.</summary>
    static CanvasGroup Timeline(Transform body, SeasonPlaces places)
    {
        var go = Ui.Node("SeasonTimeline", body, Place.Fill());
        var cg = go.AddComponent<CanvasGroup>();
        Ui.Panel(go, new Color(0, 0, 0, 0.35f));
        var card = Ui.Node("Card", go.transform, Place.Fill(left: Theme.Margin, bottom: Theme.Margin + 120, right: Theme.Margin, top: 140));
        Ui.Panel(card, Theme.Surface, Theme.Rounded);
        card.AddComponent<RectMask2D>();
        // Stops TouchTarget + 64 above the card's foot, so a season's page doesn't run under the
        // Close button.
        places.TimelinePage = Ui.Node("TimelinePage", card.transform, Place.Fill(bottom: Theme.TouchTarget + 64)).rectTransform;
        var row = ButtonRow(card.transform, 32);
        Ui.Button(row.transform, "TimelineClose", () => UIGroupFades.CGOff(cg), Ui.ButtonKind.Primary, "Close");
        UIGroupFades.CGOff(cg);
        return cg;
    }

    /// <summary>The key: one switch per kind of point, each showing or hiding its markers.</summary>
    static (CanvasGroup, Transform) Key(Transform body, AF_UITemplateBase[] types, Action close)
    {
        var (cg, card) = OverMap(body, "Key", 1060);
        Ui.Label(card.transform, "Title", "CardTitle", "Key").Placed(Place.FromTop(40, 80, 40, 40));
        var area = Ui.Node("Filters", card.transform, Place.Fill(left: 40, bottom: Theme.TouchTarget + 64, right: 40, top: 140));
        // scrolls where a short window leaves the card too little room for every switch
        var column = Ui.ScrollColumn(area, 16, default);
        // Binds each switch to its template; the row is named after the template, so two kinds
        // that share a label can still be told apart. With no types the column starts empty.
        foreach (var type in types) KeyEntry(column.transform, "Filter_" + type.name, KeyLabel(type)).Template = type;
        var row = ButtonRow(card.transform, 32);
        Ui.Button(row.transform, "KeyClose", close, Ui.ButtonKind.Primary, "Close");
        UIGroupFades.CGOff(cg);
        return (cg, column.transform);
    }

    /// <summary>
    /// The trails' preset routes, one route object per file named after its trail, drawn while its
    /// trail is on the map; each has a switch in the key, shown with its trail.
    /// </summary>
    static void Routes(string? folder, Transform key, MapManager manager)
    {
        // Without a folder there are no route rows and no listeners, and the key shows just the
        // kinds of point.
        if (folder is null || !Directory.Exists(folder)) return;
        var holder = new SceneObject("PresetRoutes");
        var lists = new List<PresetRouteSwitcher.RouteList>();
        var rows = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        // Sorted by ordinal comparison, because the file system's order isn't guaranteed and the
        // rows in the key follow this one.
        foreach (var file in Directory.GetFiles(folder, "*.xml").Order(StringComparer.Ordinal))
        {
            // The file's name is the link to the trail: "abbey.xml" gives the route object
            // "Route_abbey", the row "Filter_Route_abbey" and the trail entry name "abbey".
            // Renaming a file therefore detaches its route from the trail.
            var trail = Path.GetFileNameWithoutExtension(file);
            var route = new SceneObject("Route_" + trail);
            route.transform.SetParent(holder.transform);
            // Switched off before the line component is added, so that it doesn't wake here and
            // SetOnAwake takes effect only when the route is first switched on. The file's text is
            // already read at this point.
            route.SetActive(false);
            var line = route.AddComponent<PresetRouteLine>(r =>
            {
                r.RouteSource = File.ReadAllText(file);
                r.RouteColor = Theme.Accent;
                r.lineWidth = 5;
                // built the first time its trail opens
                r.SetOnAwake = true;
            });
            lists.Add(new PresetRouteSwitcher.RouteList { TrailEntryName = trail, PresetRouteObjects = [route] });
            var row = KeyEntry(key, "Filter_Route_" + trail, "Walking route");
            // A route's row drives its line through RouteToggle, where the other rows have a
            // Template. The accent colours replace the ones KeyEntry set before UISet puts the row
            // in its on state.
            row.RouteToggle = line;
            row.OnCol = Theme.Accent;
            row.OffCol = Theme.Accent.WithAlpha(0.25f);
            row.UISet(true);
            // Hidden until the listener below shows it for its own trail.
            row.sceneObject.SetActive(false);
            rows[trail] = row.sceneObject;
        }
        holder.AddComponent<PresetRouteSwitcher>(s => s.Routes = [.. lists]);
        // Goes through every row, so a change straight from one trail to another also hides the
        // former one's switch. The names must match exactly, case included; a trail without a
        // route file leaves all rows hidden.
        manager.onTrailLoadEvent.AddListener(trail =>
        {
            foreach (var (name, row) in rows) row.SetActive(name == trail);
        });
        manager.onTrailUnloadEvent.AddListener(_ =>
        {
            foreach (var row in rows.Values) row.SetActive(false);
        });
    }

    /// <summary>
    /// The first matching case wins, so the test for collectable comes first: a collectable article
    /// reads "Trail stops to find", and just the other articles read "Places".
    /// </summary>
    static string KeyLabel(AF_UITemplateBase type) => type switch
    {
        { isCollectable: true } => "Trail stops to find",
        AF_UITemplate_TrailPopUp => "Map cards",
        AF_UITemplate_Article => "Places",
        _ => "Points",
    };

    /// <summary>A row of the key: a swatch that dims when its markers are hidden, and its name.</summary>
    internal static MarkerFilterToggle KeyEntry(Transform parent, string name, string label)
    {
        // The toggle comes back bound to nothing; the caller sets its Template or RouteToggle.
        var row = Ui.Node(name, parent);
        var bg = Ui.Panel(row, Theme.Paper, Theme.Rounded);
        Ui.Size(row, preferredHeight: Theme.TouchTarget, minHeight: Theme.TouchTarget);
        // 28 is half the swatch and 24 the gap at the edge, so the swatch runs from 24 to 80 and
        // the label starts at 120.
        var swatch = Ui.Node("Swatch", row.transform, Place.At(0, 0.5f).Sized(56, 56).Moved(28 + 24, 0));
        var swatchImage = Ui.Panel(swatch, Theme.Primary, Theme.Circle);
        swatchImage.raycastTarget = false;
        Ui.Label(row.transform, "Label", "Body", label, TextAnchor.MiddleLeft).Placed(Place.Fill(left: 120, right: 24));
        var toggle = row.AddComponent<MarkerFilterToggle>(f =>
        {
            f.TargetImage = swatchImage;
            // The same circle serves both states, so only the colour shows whether the markers are
            // on.
            f.On = f.Off = Theme.Circle;
            f.OnCol = Theme.Primary;
            f.OffCol = Theme.Primary.WithAlpha(0.25f);
        });
        row.AddComponent<Button>(b =>
        {
            b.targetGraphic = bg;
            b.colors = Ui.PressColors();
        }).onClick.AddListener(toggle.btn_Toggle);
        return toggle;
    }

    /// <summary>
    /// The card a point linking to a trail pop-up record opens: the record laid into it above the
    /// point, a button to the record the pop-up links to, and one to close it.
    /// </summary>
    static SceneObject PopUpCard(Transform prefabs)
    {
        // The pivot is at the bottom centre, 40 above the point, so added height goes upwards and
        // the card doesn't slide over its point. The fitter below replaces the height of 560 with
        // the content's; the width of 880 stays.
        var card = Ui.Node("PopUpCard", prefabs, Place.At(0.5f, 0.5f).Pivoted(0.5f, 0).Sized(880, 560).Moved(0, 40));
        Ui.Panel(card, Theme.Surface, Theme.Rounded);
        // as tall as the record laid into it (a picture makes it taller), growing up from its point
        Ui.Column(card, 24, new RectOffset(24, 24, 24, 40));
        card.AddComponent<ContentSizeFitter>(f => f.verticalFit = FitMode.PreferredSize);
        var slotGo = Ui.Node("PopUpContent", card.transform);
        Ui.Column(slotGo, 12);
        // The record is laid into this slot, above the button row, and the column then makes room
        // for both.
        var holder = card.AddComponent<PopUpHolder>(h => h.ContentHolder = slotGo.rectTransform);
        var buttons = ButtonRow(card.transform, 0);
        Ui.Size(buttons, preferredHeight: Theme.TouchTarget, minHeight: Theme.TouchTarget);
        // Action called as a method is a helper imported with Records.Parts, as is ButtonRow;
        // where it stands as a type it is the delegate.
        var close = Action(buttons.transform, "PopUpClose", "Close", Ui.ButtonKind.Secondary);
        close.onClick.AddPersistent(holder, h => h.Btn_ClosePopUp(), nameof(PopUpHolder.Btn_ClosePopUp));
        var more = Action(buttons.transform, "PopUpMore", "More \u203A");
        // Sits on the button's own object, because it hides the object it belongs to.
        var link = more.sceneObject.AddComponent<PopUpLinkButton>();
        more.onClick.AddPersistent(link, l => l.Open(), nameof(PopUpLinkButton.Open));
        return card;
    }

    /// <summary>The card a far tap on a point that opens on arrival shows.</summary>
    static SceneObject LocationWarningCard(Transform prefabs)
    {
        var card = Ui.Node("LocationWarningCard", prefabs, Place.At(0.5f, 0.5f).Pivoted(0.5f, 0).Sized(820, 360).Moved(0, 40));
        Ui.Panel(card, Theme.Notice, Theme.Rounded);
        var text = Ui.Label(card.transform, "Text", "CardOnDark", "This point opens when you reach it: walk closer.", TextAnchor.MiddleCenter).Placed(Place.Fill(left: 32, bottom: Theme.TouchTarget + 64, right: 32, top: 24));
        text.color = Theme.OnPrimary;
        // Gets no ContentHolder: the card has its own fixed text, and the holder is there for the
        // close button.
        var holder = card.AddComponent<PopUpHolder>();
        var buttons = ButtonRow(card.transform, 24);
        Action(buttons.transform, "LocationWarningClose", "OK", Ui.ButtonKind.Secondary).onClick.AddPersistent(holder, h => h.Btn_ClosePopUp(), nameof(PopUpHolder.Btn_ClosePopUp));
        return card;
    }

    static Texture2D Swatch(Color color)
    {
        var t = new Texture2D(2, 2) { name = "MapTypeSwatch" };
        for (var y = 0; y < 2; y++)
            for (var x = 0; x < 2; x++) t.SetPixel(x, y, color);
        // The pixels set above take effect with this call.
        t.Apply();
        return t;
    }

    /// <summary>The visitor's dot: blue with a white ring.</summary>
    static Texture2D Dot()
    {
        const int size = 32;
        var t = new Texture2D(size, size) { name = "UserDot" };
        var c = new Vector2(size / 2f);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // Measured from the pixel's centre, hence the 0.5, to the middle at (16, 16).
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), c);
                // Fully opaque up to 14.5 from the middle and clear from 15.5 on; the step between
                // smooths the edge. Pixel (28, 16) is about 12.5 away and opaque, while the corner
                // (0, 0) is about 21.9 away and clear.
                var a = Math.Clamp(size / 2f - 0.5f - d, 0f, 1f);
                // Blue within 11 of the middle, white beyond, which leaves a ring about 4 wide
                // inside the edge.
                var fill = d < size / 2f - 5 ? new Color(0.1f, 0.45f, 0.9f) : Color.white;
                t.SetPixel(x, y, new Color(fill.r, fill.g, fill.b, a));
            }
        t.Apply();
        return t;
    }
}

/// <summary>The card's button to the record its pop-up links to; hidden when there is none.</summary>
sealed class PopUpLinkButton : Component
{
    /// <summary>
    /// Decided once, when the card's button starts, so the current point has to be set by then.
    /// </summary>
    protected override void Start() => sceneObject.SetActive(Target() is not null);

    /// <summary>
    /// Null when there is no map manager, no current point, no record on it, content that can't be
    /// parsed or an empty list of links. With several links the first one counts.
    /// </summary>
    static RecordItem? Target() =>
        MapUIManager.instance?.CurrentPopPOI?.recordRef is { } record && ContentJson.TryParse<AFRecordTemplate.Content>(record.Content, out var c) && c?.Link is { Length: > 0 } links
            ? new RecordItem { Template_Name = links[0].Template_Name, id = links[0].id }
            : null;

    public void Open()
    {
        // Looks the target up again at the tap, so it goes by the point that is current then, and
        // does nothing if there is none.
        if (Target() is { } t) AppManagerBase.Instance?.ShowTemplateRecordByTypeRecordID(t.Template_Name, t.id);
    }
}

/// <summary>A line at the foot of the map: tracking, the last position and the point nearby, for the visitor and for scripts.</summary>
sealed class MapStatusLine : Component
{
    public MapManager? manager;
    public Text? status;
    /// <summary>
    /// The text last written. It starts empty like the label itself, so an empty first line causes
    /// no write.
    /// </summary>
    string shown = "";

    protected override void Update()
    {
        if (manager is null || status is null) return;
        var m = manager;
        // The first case that holds wins: tapping without GPS hides any position, and tracking
        // that isn't wanted leaves the line empty. LastKnownPos holds longitude first and is shown
        // the other way round, so (-1.6238, 54.1432) reads "GPS 54.14320, -1.62380", followed by
        // the nearby point if there is one. The invariant culture keeps the decimal point the same
        // in every language, so scripts can read it.
        var text = m.ClickMode ? UiText.Get("Exploring without GPS")
            : !m.MeantToBeTracking ? ""
            : !m.IsTracking ? UiText.Get("Waiting for GPS…")
            : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"GPS {m.LastKnownPos[1]:0.00000}, {m.LastKnownPos[0]:0.00000}") + (m.targPOI is { } p ? " · " + UiText.Format("At {0}", p.content.Name ?? "") : "");
        // The text is put together each frame, but the label is touched only when it differs,
        // which spares it needless layout work.
        if (text == shown) return;
        shown = text;
        status.text = text;
    }
}
