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
    public const string TrailList = "TrailList", TrailMap = "TrailMap", ImageMap = "ImageMap";
    public const string ListTitleGuid = TrailTemplates.Prefix + "000000000101", MapTitleGuid = TrailTemplates.Prefix + "000000000102";
    public const string MenuGuid = TrailTemplates.Prefix + "000000000103";

    public sealed record Built(List<UICanvasGroup> States, MapManager Manager, GuideMapUI UI, RecordListPopulator List)
    {
        public MapView Map => Manager.map!;
    }

    public static Built Build(Transform canvas, TrailTemplates t, Func<AppManagerBase?> app)
    {
        var (listState, list) = ListScreen(canvas, t.Intro);
        var (mapState, manager, ui) = MapScreen(canvas, app);
        return new Built([listState, mapState, ImageMapState(canvas, t.ImageMap)], manager, ui, list);
    }

    /// <summary>The state that hosts image map views, under its own bar whose back button closes the view.</summary>
    static UICanvasGroup ImageMapState(Transform canvas, AF_UITemplate_ImageMap template)
    {
        var group = Ui.Screen(ImageMap, canvas);
        group.sceneObject.AddComponent<Image>(i => i.color = Theme.Paper);
        var body = Ui.Body(group);
        Ui.AppBar(group, TrailTemplates.Prefix + "000000000104", "Site plan", leavesRecord: true);
        return new UICanvasGroup { Name = ImageMap, CG = group, AssociatedTemplatePrefab = template, TemplateRootIfReq = body.rectTransform, useTopLogo = false };
    }

    static (UICanvasGroup, RecordListPopulator) ListScreen(Transform canvas, AF_UITemplate_TrailIntro intro)
    {
        var group = Ui.Screen(TrailList, canvas);
        var body = Ui.Body(group);
        Ui.ContentLabel(body.transform, "ScreenTitle", ListTitleGuid, "Title", "Trails", keepLook: true).Placed(Place.FromTop(40, 110, Theme.Margin, Theme.Margin));
        var listArea = Ui.Node("List", body.transform, Place.Fill(top: 170));
        var column = Ui.ScrollColumn(listArea, 28, Ui.MarginPadding(8, 96));
        var prefabs = Ui.Node("Prefabs", group.transform);
        prefabs.SetActive(false);
        var card = IntroCard(prefabs.transform);
        var list = group.sceneObject.AddComponent<RecordListPopulator>(p =>
        {
            p.TemplatePrefab = intro;
            p.Content = column;
            p.PopulationTemplatePrefab = card;
        });
        list.OnPopulated.AddListener(() =>
        {
            var records = intro.GetRecords();
            foreach (var item in list.PopulatedRecords)
            {
                if (records is not null && item.LocalRecordID >= 0 && item.LocalRecordID < records.Length) item.name = "Card_" + records[item.LocalRecordID].EntryName;
            }
        });
        return (new UICanvasGroup { Name = TrailList, CG = group }, list);
    }

    /// <summary>An intro's card: title and summary; a tap opens the trail the intro links to.</summary>
    static SceneObject IntroCard(Transform parent)
    {
        var go = Ui.Node("TrailCard", parent);
        var bg = Ui.Panel(go, Theme.Surface, Theme.Rounded);
        Ui.Size(go, preferredHeight: 300, minHeight: 300);
        var item = go.AddComponent<RecordListItem_UI>(i => i.UseRecordPermalink = true);
        var button = go.AddComponent<Button>(b =>
        {
            b.targetGraphic = bg;
            b.colors = Ui.PressColors();
        });
        button.onClick.AddPersistent(item, i => i.LaunchRecordTemplate(), nameof(RecordListItem_UI.LaunchRecordTemplate));
        var card = go.rectTransform!;
        var title = Ui.Node("TitleSlot", card, Place.FromTop(28, 90, 40, 40)).rectTransform!;
        var summary = Ui.Node("SummarySlot", card, Place.FromTop(124, 150, 40, 40)).rectTransform!;
        item.RequiredFieldsRects = Rects().Add("Title", title, "CardTitle").Add("Summary", summary, "CardText").Build();
        return go;
    }

    static (UICanvasGroup, MapManager, GuideMapUI) MapScreen(Transform canvas, Func<AppManagerBase?> app)
    {
        var group = Ui.Screen(TrailMap, canvas);
        group.sceneObject.AddComponent<Image>(i => i.color = Theme.Paper);
        var body = Ui.Body(group);
        var image = Ui.Node("MapImage", body.transform, Place.Fill()).AddComponent<RawImage>();
        Ui.AppBar(group, MapTitleGuid, "Trail map");

        var titleBand = Ui.Node("TrailTitleBand", body.transform, Place.TopStrip(96));
        Ui.Panel(titleBand, Theme.Surface.WithAlpha(0.9f));
        var trailTitle = Ui.Label(titleBand.transform, "TrailTitle", "CardTitle", "", TextAnchor.MiddleCenter).Placed(Place.Fill(left: Theme.Margin, right: Theme.Margin));
        var notice = Ui.Node("MapNotice", body.transform, Place.BottomStrip(120).Moved(0, Theme.TouchTarget + 64));
        Ui.Panel(notice, Theme.Notice.WithAlpha(0.92f));
        var noticeText = Ui.Label(notice.transform, "Text", "CardOnDark", "", TextAnchor.MiddleCenter).Placed(Place.Fill(left: 32, right: 32));
        noticeText.color = Theme.OnPrimary;
        notice.SetActive(false);
        var status = Ui.Label(body.transform, "Status", "Caption", "", TextAnchor.MiddleLeft).Placed(Place.BottomStrip(56).Inset(32, 8, 32, 0));

        var holder = new SceneObject("MapHolder");
        var map = holder.AddComponent<MapView>(m =>
        {
            m.targetImage = image;
            m.catalog = MapTypeSettings.CreateCatalog();
            m.mapTypeId = "virtualearth.road";
        });
        map.SetPositionAndZoom(-1.6238, 54.1432, 15);
        // nothing is drawn or fetched until the map screen opens
        map.redrawLocked = true;
        // the map's own location plug-in; the service keeps the position for distances elsewhere
        holder.AddComponent<LocationPlugin>(p => p.updateDistance = 3);
        holder.AddComponent<LocationService>();

        var userMarker = new SceneObject("UserMarker");
        userMarker.AddComponent<MarkerLook>(l => l.texture = Dot());
        userMarker.AddField<AF_POI>(TrailTemplates.PoiGuid + "u", true);
        userMarker.SetActive(false);

        var buttons = Ui.Node("MapButtons", body.transform, Place.At(1, 0).Pivoted(1, 0).Sized(Theme.TouchTarget, Theme.TouchTarget).Moved(-Theme.Margin, Theme.Margin));
        var typeButton = buttons.AddComponent<Image>(i => i.color = Color.white);
        var typeLabel = Ui.Label(buttons.transform, "Label", "Caption", "Map", TextAnchor.MiddleCenter).Placed(Place.Fill());
        typeLabel.raycastTarget = false;

        var manager = new SceneObject("MapManager").AddComponent<MapManager>(m =>
        {
            m.map = map;
            m.MapHolder = holder;
            m.UserMarkerPrefab = userMarker;
            m.UserMarkerScale = 14;
            m.mapConstraints = new MapManager.MapConstraints { ZoomRange = [12, 19], StartZoom = 15, NWSERect = [54.175f, -1.67f, 54.115f, -1.58f] };
            m.AvailableMapTypes =
            [
                new() { mapProvider = MapManager.MapProvider.VirtualEarth_Road, ButtonTexture = Swatch(new Color(0.93f, 0.92f, 0.88f)) },
                new() { mapProvider = MapManager.MapProvider.Google_Relief, ButtonTexture = Swatch(new Color(0.8f, 0.86f, 0.72f)) },
                new() { mapProvider = MapManager.MapProvider.Google_Satellite, ButtonTexture = Swatch(new Color(0.3f, 0.4f, 0.3f)) },
                new() { mapProvider = MapManager.MapProvider.Custom, ButtonTexture = Swatch(new Color(0.85f, 0.8f, 0.9f)) },
            ];
        });
        var button = buttons.AddComponent<Button>(b => b.targetGraphic = typeButton);
        button.onClick.AddListener(manager.ToggleMapType);

        var ui = new GuideMapUI(() => UIGroupFades.IsShown(group));
        ui.ShowCard = PopUpCard(body.transform, ui);
        manager.ClearUIPopsExternal = ui.ClearPopUps;
        ui.TitleChanged += title => trailTitle.text = title ?? "";
        ui.MapTypeChanged += texture =>
        {
            if (texture is not null) typeButton.sprite = null;
            typeButton.color = texture is Texture2D { width: > 0 } t ? t.GetPixel(0, 0) : Color.white;
        };
        ui.GPSIssue += () => Show(notice, noticeText, UiText.Get("No GPS position yet: you can still tap the points."));
        ui.DistanceIssue += () => Show(notice, noticeText, UiText.Get("You are far from this trail: tap the points to explore it."));
        ui.MapStateEntered += () =>
        {
            if (app() is { } a && !UIGroupFades.IsShown(group)) a.GoStateMap();
        };
        AppPlatform.Current.SetFeature<IMapUI>(ui);
        var state = new UICanvasGroup { Name = TrailMap, CG = group, uitype = UIType.Map, useTopLogo = false };
        state.PreFadeInEvent.AddListener(manager.OnEnterMapUI);
        state.PostFadeOutEvent.AddListener(() =>
        {
            manager.OnLeaveMapUI();
            notice.SetActive(false);
        });
        group.sceneObject.AddComponent<MapStatusLine>(s =>
        {
            s.manager = manager;
            s.status = status;
        });
        return (state, manager, ui);
    }

    /// <summary>
    /// A card at the foot of the map for points that link to a trail pop-up record: the record laid
    /// into it, a button to the record the pop-up links to, and one to close it.
    /// </summary>
    static Func<AF_POI, bool> PopUpCard(Transform body, GuideMapUI ui)
    {
        var card = Ui.Node("PopUpCard", body, Place.BottomStrip(600).Inset(Theme.Margin, Theme.Margin + 40, Theme.Margin, 0));
        Ui.Panel(card, Theme.Surface, Theme.Rounded);
        var slotGo = Ui.Node("PopUpContent", card.transform, Place.Fill(left: 24, bottom: Theme.TouchTarget + 24, right: 24, top: 24));
        Ui.Column(slotGo, 12);
        var slot = slotGo.rectTransform!;
        var buttons = ButtonRow(card.transform, 24);
        var close = Action(buttons.transform, "PopUpClose", "Close", Ui.ButtonKind.Secondary);
        var more = Action(buttons.transform, "PopUpMore", "More \u203A");
        card.SetActive(false);
        AF_UITemplateBase? shown = null;
        RecordItem? target = null;
        void Hide()
        {
            if (shown.IsAlive()) SceneObject.Destroy(shown.sceneObject);
            shown = null;
            card.SetActive(false);
        }
        close.onClick.AddListener(() =>
        {
            Hide();
            ui.ClearPopUps();
        });
        more.onClick.AddListener(() =>
        {
            if (target is { } t) AppManagerBase.Instance?.ShowTemplateRecordByTypeRecordID(t.Template_Name, t.id);
        });
        ui.PopUpsCleared += Hide;
        return poi =>
        {
            if (poi.prefabRef is not AF_UITemplate_TrailPopUp template || poi.recordRef is not { } record) return false;
            Hide();
            card.SetActive(true);
            shown = template.InitIntoRect(record, slot, null);
            target = ContentJson.TryParse<AFRecordTemplate.Content>(record.Content, out var c) && c?.Link is { Length: > 0 } links
                ? new RecordItem { Template_Name = links[0].Template_Name, id = links[0].id }
                : null;
            more.sceneObject.SetActive(target is not null);
            Log.Info("Map: card " + record.EntryName);
            return true;
        };
    }

    static void Show(SceneObject notice, Text text, string message)
    {
        text.text = message;
        notice.SetActive(true);
    }

    static Texture2D Swatch(Color color)
    {
        var t = new Texture2D(2, 2) { name = "MapTypeSwatch" };
        for (var y = 0; y < 2; y++)
            for (var x = 0; x < 2; x++) t.SetPixel(x, y, color);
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
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), c);
                var a = Math.Clamp(size / 2f - 0.5f - d, 0f, 1f);
                var fill = d < size / 2f - 5 ? new Color(0.1f, 0.45f, 0.9f) : Color.white;
                t.SetPixel(x, y, new Color(fill.r, fill.g, fill.b, a));
            }
        t.Apply();
        return t;
    }
}

/// <summary>The map screen's answers to the map manager: the title band, the notices, and a point's record opened directly.</summary>
public sealed class GuideMapUI : DirectMapUI
{
    public GuideMapUI(Func<bool> mapShown) => MapShown = mapShown;
}

/// <summary>A line at the foot of the map: tracking, the last position and the point nearby, for the visitor and for scripts.</summary>
sealed class MapStatusLine : Component
{
    public MapManager? manager;
    public Text? status;
    string shown = "";

    protected override void Update()
    {
        if (manager is null || status is null) return;
        var m = manager;
        var text = m.ClickMode ? UiText.Get("Exploring without GPS")
            : !m.MeantToBeTracking ? ""
            : !m.IsTracking ? UiText.Get("Waiting for GPS…")
            : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"GPS {m.LastKnownPos[1]:0.00000}, {m.LastKnownPos[0]:0.00000}") + (m.targPOI is { } p ? " · " + UiText.Format("At {0}", p.content.Name ?? "") : "");
        if (text == shown) return;
        shown = text;
        status.text = text;
    }
}
