/*
 * Builds in code the scene objects that serve as templates for trails, trail layers, intros,
 * pop-ups, bundles, notifications, image maps and article pages. Build is the way in: it passes
 * one parent to a builder per template and keeps the components they return in properties that All
 * gathers into an array. A builder typically makes a root, adds fields that each carry a fixed
 * guid string, then adds the template component and hands it those fields as RequiredFields or,
 * wrapped in prefab elements, as OptionalElements. The guid constants are public so that other
 * code can name the same fields, which means a changed value must change wherever it is used.
 */
using System.Numerics;
using Tarnwick.Appframework;
using Tarnwick.Engine;
using Tarnwick.Guide.Screens;
using Tarnwick.TileMap;
using static Tarnwick.Guide.Records.Parts;

namespace Tarnwick.Guide.Trails;

/// <summary>The template objects of trails, their layers and intros, trail bundles and notifications, composed as stored templates would be.</summary>
public sealed class TrailTemplates
{
    /// <summary>
    /// The first 24 characters of a 36-character guid. Each constant built on it must add exactly
    /// twelve digits, and the digits must differ between fields of one template.
    /// </summary>
    public const string Prefix = "7a11c0de-0000-4000-8000-";
    /// <summary>
    /// Used by TrailTemplate, so the trail and the layer template carry the same point guid.
    /// </summary>
    public const string PoiGuid = Prefix + "000000000001";
    /// <summary>
    /// Shared by the plain intro and the seasonal intro, so one pair of guids names the title and
    /// summary in both templates.
    /// </summary>
    public const string IntroTitle = Prefix + "000000000011", IntroSummary = Prefix + "000000000012";
    public const string PopUpTitle = Prefix + "000000000021", PopUpText = Prefix + "000000000022", PopUpPicture = Prefix + "000000000023";
    public const string BundleTitle = Prefix + "000000000031";
    public const string NoticeTitle = Prefix + "000000000041", NoticeText = Prefix + "000000000042";

    /// <summary>
    /// The null! defaults hold until Build's initializer has run. Get instances from Build, because
    /// a plain new leaves these properties null.
    /// </summary>
    public AF_UITemplate_Trail Trail { get; private init; } = null!;
    public AF_UITemplate_TrailLayer Layer { get; private init; } = null!;
    public AF_UITemplate_TrailIntro Intro { get; private init; } = null!;
    public AF_UITemplate_TrailPopUp PopUp { get; private init; } = null!;
    public AF_Template_TrailBundles Bundles { get; private init; } = null!;
    public AF_Template_LocalNotification Notifications { get; private init; } = null!;
    public AF_UITemplate_ImageMap ImageMap { get; private init; } = null!;
    /// <summary>The abbey trail's stops: pages whose points count towards the trail's collection.</summary>
    public AF_UITemplate_Article Stops { get; private init; } = null!;
    /// <summary>Seasonal trail intros: each brings its season's banner, artwork, music and pages.</summary>
    public AF_UITemplate_TrailIntro Seasons { get; private init; } = null!;
    /// <summary>The pages a season links to: its introduction, completion and timeline.</summary>
    public AF_UITemplate_Article SeasonPages { get; private init; } = null!;
    /// <summary>
    /// Not a whole guid: it stops two digits short, and BuildSeasons appends "01" to "08". The
    /// banner picture, for example, ends in 000000000401. A new season field needs the next free
    /// pair of digits.
    /// </summary>
    public const string SeasonGuids = Prefix + "0000000004";
    public const string ImageMapPoiGuid = Prefix + "000000000201", ImageMapPicture = Prefix + "000000000202";

    /// <summary>
    /// Makes a new array on each read. A template added as a property must be added here and in
    /// Build too, or code that walks this list will miss it.
    /// </summary>
    public AF_UITemplateBase[] All => [Trail, Layer, Intro, PopUp, Bundles, Notifications, ImageMap, Stops, Seasons, SeasonPages];

    public const string StopsName = "Stops";
    /// <summary>The collection the stops count towards.</summary>
    public const string StopsCollection = "AbbeyStops";

    /// <summary>
    /// The initializers run from top to bottom, so the roots are created under the parent in this
    /// order. Each call creates a complete new set of objects.
    /// </summary>
    public static TrailTemplates Build(Transform parent) => new()
    {
        Trail = TrailTemplate<AF_UITemplate_Trail>(parent, "AF_UITemplate_Trail", new Color(0.7f, 0.1f, 0.12f), t =>
        {
            // Set through TrailTemplate's callback. The layer template passes null there and keeps
            // its type's defaults for both flags.
            t.TrailHideFuturePOI = true;
            t.RemoveExpired = true;
        }),
        Layer = TrailTemplate<AF_UITemplate_TrailLayer>(parent, "AF_UITemplate_TrailLayer", new Color(0.15f, 0.35f, 0.6f), null),
        Intro = BuildIntro(parent),
        PopUp = BuildPopUp(parent),
        Bundles = BuildBundles(parent),
        Notifications = BuildNotifications(parent),
        ImageMap = BuildImageMap(parent),
        Stops = BuildStops(parent),
        Seasons = BuildSeasons(parent),
        SeasonPages = BuildSeasonPages(parent),
    };

    /// <summary>
    /// The seasonal intros: a card like a trail's, and the elements a season may use, each named as
    /// the place in the season screens it goes to.
    /// </summary>
    static AF_UITemplate_TrailIntro BuildSeasons(Transform parent)
    {
        // The suffix tells this root from the plain intro's, which has the same component type.
        // The template's own name is set to the same text further down.
        var (root, group) = Root("AF_UITemplate_TrailIntro.Seasons", parent);
        var column = Ui.ScrollColumn(root, 24, Ui.MarginPadding(48, 96));
        var title = Text(column, "Title", IntroTitle, "Title");
        var summary = Text(column, "Summary", IntroSummary, "Body");
        var offered = Offered(root);

        var banner = Ui.Node("PE_MapHeaderFooter", offered, Place.Fill());
        // Cuts off whatever part of the picture reaches beyond the banner's rectangle.
        banner.AddComponent<RectMask2D>();
        var bannerPicture = Picture(banner.transform, "Banner", SeasonGuids + "01").Placed(Place.Fill());
        // Added after the picture and before the title, so it darkens the picture by 28 percent
        // while the title stays at full brightness on top. It takes no touches.
        var shade = Ui.Node("Shade", banner.transform, Place.Fill());
        Ui.Panel(shade, new Color(0, 0, 0, 0.28f)).raycastTarget = false;
        var bannerTitle = Text(banner.transform, "BannerTitle", SeasonGuids + "02", "CardOnDark", TextAnchor.MiddleCenter).Placed(Place.Fill(left: Theme.Margin, right: Theme.Margin));
        // The title leaves the style sheet because its colour is set by hand on the next line, to
        // stay legible over the shaded picture.
        bannerTitle.settings.IgnoreStyleSheet = true;
        bannerTitle.TmpText!.color = Color.white;

        var background = Ui.Node("PE_MapIntroBG", offered, Place.Fill());
        background.AddComponent<RectMask2D>();
        var backgroundPicture = Picture(background.transform, "Background", SeasonGuids + "03").Placed(Place.Fill());

        var marker = Ui.Node("PE_MapMarkerExample", offered, Place.Fill());
        var markerPicture = Picture(marker.transform, "Marker", SeasonGuids + "04").Placed(Place.Fill());
        // Relies on Picture having added an AspectRatioFitter. Fitting inside the parent shows the
        // whole marker uncropped, so this element needs no mask, unlike the banner and the
        // background.
        markerPicture.GetComponent<AspectRatioFitter>()!.aspectMode = AspectMode.FitInParent;

        var music = new SceneObject("PE_AudioDirect", offered);
        music.AddComponent<AudioSource>(a => a.loop = true);
        var audio = music.AddField<AF_Audio>(SeasonGuids + "05", true, a =>
        {
            // The sound is fetched without being asked for, but the end of the download does not
            // start it. Playback has to be started elsewhere.
            a.DownloadAuto = true;
            a.PlayAfterDownload = false;
        });

        // Makes an element whose sole required field is a record link. The call for
        // "PE_TimelineLink" with "08" gives a field whose guid ends in 000000000408. Unlike Of, it
        // sets no GroupName.
        AF_PrefabElement Link(string name, string guid)
        {
            var go = Ui.Node(name, offered, Place.Fill());
            var field = go.AddField<AF_RecordLink>(guid, true);
            return go.AddComponent<AF_PrefabElement>(e => e.RequiredFields = [field]);
        }
        // Wraps an object that already has its fields, so the fields must be created before this
        // is called. The elements made here share the group name "Season".
        AF_PrefabElement Of(SceneObject go, params AFGuidTypeBase[] fields) => go.AddComponent<AF_PrefabElement>(e =>
        {
            e.GroupName = "Season";
            e.RequiredFields = fields;
        });
        return root.AddComponent<AF_UITemplate_TrailIntro>(t =>
        {
            t.name = "AF_UITemplate_TrailIntro.Seasons";
            // Two templates here are AF_UITemplate_TrailIntro, so the type name alone cannot tell
            // them apart. The overrides go with the distinct name and display name given beside
            // them.
            t.OverrideTemplateName = true;
            t.OverrideTypeAndDisplayName = "Seasons";
            t.IsSeasonalTrail = true;
            t.RootCanvasGroup = group;
            t.RequiredFields = [title, summary];
            t.OptionalElements =
            [
                Of(banner, bannerPicture, bannerTitle),
                Of(background, backgroundPicture),
                Of(marker, markerPicture),
                Of(music, audio),
                Link("PE_MapIntroLink", SeasonGuids + "06"),
                Link("PE_CompleteTrailLink", SeasonGuids + "07"),
                Link("PE_TimelineLink", SeasonGuids + "08"),
            ];
        });
    }

    /// <summary>The pages of the seasons, shown inside the season screens rather than in a state of their own.</summary>
    static AF_UITemplate_Article BuildSeasonPages(Transform parent)
    {
        var pages = ArticleTemplateObject.Build(parent);
        // An invisible image gives the scroll area a surface that catches drags and the wheel
        // between the page's contents. If the article has no scroll rect, this step and the next
        // are skipped.
        pages.scrollRect?.sceneObject.AddComponent<Image>(i => i.color = Color.clear);
        if (pages.scrollRect is { } scroll) scroll.scrollSensitivity = 90f;
        // Stops come from the same article builder, so the name and display name are what keep the
        // two sets of pages apart.
        pages.name = "AF_UITemplate_Article.SeasonPages";
        pages.OverrideTemplateName = true;
        pages.OverrideTypeAndDisplayName = "SeasonPages";
        return pages;
    }

    /// <summary>An article page per stop, collected when opened from the map; its markers turn green with a tick once found.</summary>
    static AF_UITemplate_Article BuildStops(Transform parent)
    {
        var stops = ArticleTemplateObject.Build(parent);
        stops.scrollRect?.sceneObject.AddComponent<Image>(i => i.color = Color.clear);
        if (stops.scrollRect is { } scroll) scroll.scrollSensitivity = 90f;
        stops.name = "AF_UITemplate_Article." + StopsName;
        stops.OverrideTemplateName = true;
        stops.OverrideTypeAndDisplayName = StopsName;
        // Works together with CollectionName: opened stops count towards the collection named by
        // StopsCollection. Use that constant wherever the collection is referred to, so the names
        // stay equal.
        stops.isCollectable = true;
        stops.CollectionName = StopsCollection;
        stops.sceneObject.AddComponent<TemplateTypeMarker>(m =>
        {
            // Both textures are painted once, while the template is built.
            m.TypeMarkerImage = StopPin(found: false);
            m.VisitedMarkerImage = StopPin(found: true);
            m.ExtraScale = 2;
            m.RenderQueueOffset = 1;
        });
        return stops;
    }

    /// <summary>A stop's pin: amber with a white dot while still to find, green with a white tick once found.</summary>
    internal static Texture2D StopPin(bool found)
    {
        // The found pin is renamed and painted over below, so PinTexture must return a texture of
        // its own for each call. With a shared one, other pins would change as well.
        var t = MapScene.PinTexture(found ? new Color(0.16f, 0.55f, 0.3f) : new Color(0.88f, 0.55f, 0.1f));
        t.name = found ? "StopFound" : "StopToFind";
        if (!found) return t;
        // the tick over the head's white centre: from its left arm down to the foot, then up to the right
        for (var y = 8; y < 32; y++)
            for (var x = 6; x < 34; x++)
            {
                // Offset of the pixel's centre from the head's centre at (20, 19). Pixels more
                // than 13.5 away are left as PinTexture drew them, which keeps the pin's edge and
                // point intact.
                var head = new Vector2(x + 0.5f - 20, y + 0.5f - 19);
                if (head.Length() > 13.5f) continue;
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // The distance to the nearer of two strokes that meet at the foot, (18, 25). The
                // foot has the largest y, so the tick stands upright as long as rows count
                // downwards.
                var tick = Math.Min(Segment(p, new Vector2(12, 19), new Vector2(18, 25)), Segment(p, new Vector2(18, 25), new Vector2(28, 12)));
                // Pixels within 2.4 of a stroke turn white, giving a line about 4.8 wide with
                // round ends. Pixel (18, 25) lies about 0.7 from the foot and is white; pixel (20,
                // 10) lies about 6.9 away and is green. The green repaints the white centre, so it
                // must equal the found colour passed to PinTexture.
                var fill = tick < 2.4f ? Color.white : new Color(0.16f, 0.55f, 0.3f);
                t.SetPixel(x, y, fill);
            }
        // SetPixel changes only the pixel data in memory; the tick shows once Apply has uploaded
        // it.
        t.Apply();
        return t;
    }

    /// <summary>
    /// Distance from p to the stretch between a and b. It projects p onto the line and clamps the
    /// result to the ends: for p (18.5, 25.5) and the stroke (12, 19) to (18, 25), k is 78/72,
    /// becomes 1, and the distance is measured to the foot. The ends must differ, as the length is
    /// a divisor.
    /// </summary>
    static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var k = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * k);
    }

    /// <summary>An image map: the plan in a view that pinches, pans and zooms with the wheel, its title above, buttons to the neighbouring plans below.</summary>
    static AF_UITemplate_ImageMap BuildImageMap(Transform parent)
    {
        var (root, group) = Root("AF_UITemplate_ImageMap", parent);
        var title = Ui.Label(root.transform, "PlanTitle", "Title", "", TextAnchor.MiddleCenter).Placed(Place.TopStrip(120).Moved(0, -24));
        // The insets follow the neighbours' sizes. The title strip is 120 high and moved down 24,
        // so it ends at 144, leaving 16 above the plan. The buttons start 48 up and are one touch
        // target high, leaving 32 below it.
        var view = Ui.Node("PlanView", root.transform, Place.Fill(bottom: Theme.TouchTarget + 80, top: 160));
        view.AddComponent<RectMask2D>();
        // Clear but present, so that pinches, drags and the wheel are caught across the whole view
        // and not just on the plan.
        view.AddComponent<Image>(i => i.color = Color.clear);
        // The zoom view's content: the picture is its child and fills it, so both move and scale
        // as one.
        var mapRoot = Ui.Node("MapRoot", view.transform, Place.At(0.5f, 0.5f).Sized(600, 450)).rectTransform!;
        var picture = Picture(mapRoot, "Plan", ImageMapPicture).Placed(Place.Fill());
        view.AddComponent<ImageMapZoomView>(z => z.content = mapRoot);
        // The template is given these outer nodes as Btn_Prev and Btn_Next, while the clicks are
        // wired to the buttons that fill them.
        var prev = Ui.Node("PlanPrev", root.transform, Place.At(0, 0).Pivoted(0, 0).Sized(Theme.TouchTarget * 2.4f, Theme.TouchTarget).Moved(Theme.Margin, 48));
        var next = Ui.Node("PlanNext", root.transform, Place.At(1, 0).Pivoted(1, 0).Sized(Theme.TouchTarget * 2.4f, Theme.TouchTarget).Moved(-Theme.Margin, 48));
        var prevButton = Action(prev.transform, "PlanPrevButton", "\u2039 Previous", Ui.ButtonKind.Secondary).Placed(Place.Fill());
        var nextButton = Action(next.transform, "PlanNextButton", "Next \u203A").Placed(Place.Fill());

        var offered = Offered(root);
        var marker = Ui.Node("PE_ImageMapPOI", offered, Place.At(0.5f, 0.5f).Sized(44, 62));
        // One image serves three parts: it draws the pin, is the button's target graphic, and is
        // the point's marker image.
        var pin = marker.AddComponent<RawImage>(r => r.texture = MapScene.PinTexture(new Color(0.15f, 0.35f, 0.6f)));
        var button = marker.AddComponent<Button>(b => b.targetGraphic = pin);
        var show = marker.AddComponent<Button_ShowTemplateRecord>(b => b.button = button);
        var poi = marker.AddField<AF_ImageMapPOI>(ImageMapPoiGuid, true, p =>
        {
            p.showRecordButton = show;
            p.markerImage = pin;
        });
        var element = marker.AddComponent<AF_PrefabElement>(e => e.RequiredFields = [poi]);

        var template = root.AddComponent<AF_UITemplate_ImageMap>(t =>
        {
            t.RootCanvasGroup = group;
            t.RequiredFields = [picture];
            t.OptionalElements = [element];
            t.backgroundImage = picture;
            t.mapRoot = mapRoot;
            t.title = title;
            t.Btn_Next = next;
            t.Btn_Prev = prev;
            // the whole plan fits a portrait screen's width
            t.imageMapScaler = 0.38f;
        });
        // Wired last because the listeners need the finished template as their target. The method
        // name is passed along with the delegate, and nameof keeps the two in step when a method
        // is renamed.
        prevButton.onClick.AddPersistent(template, m => m.LaunchPreviousRecord(), nameof(AF_UITemplate_ImageMap.LaunchPreviousRecord));
        nextButton.onClick.AddPersistent(template, m => m.LaunchNextRecord(), nameof(AF_UITemplate_ImageMap.LaunchNextRecord));
        return template;
    }

    /// <summary>A trail template: its one optional element is a point, drawn as a pin of <paramref name="pin"/>.</summary>
    static T TrailTemplate<T>(Transform parent, string name, Color pin, Action<T>? more) where T : AF_UITemplate_Trail, new()
    {
        var root = new SceneObject(name, parent);
        var offered = new SceneObject("OptionalElements", root.transform);
        var element = new SceneObject("PE_MapPOI", offered.transform);
        element.AddComponent<MarkerLook>(l =>
        {
            l.texture = MapScene.PinTexture(pin);
            l.pivot = new Vector2(0.5f, 1f);
        });
        var poi = element.AddField<AF_POI>(PoiGuid, true);
        var prefab = element.AddComponent<AF_PrefabElement>(e => e.RequiredFields = [poi]);
        // Switched off once its parts are in place, so the sample pin itself does not appear on
        // the map.
        element.SetActive(false);
        return root.AddComponent<T>(t =>
        {
            t.OptionalElements = [prefab];
            // Runs after the shared setup, so a caller can add to it or override it; null means
            // nothing more to set.
            more?.Invoke(t);
        });
    }

    static AF_UITemplate_TrailIntro BuildIntro(Transform parent)
    {
        var (root, group) = Root("AF_UITemplate_TrailIntro", parent);
        var column = Ui.ScrollColumn(root, 24, Ui.MarginPadding(48, 96));
        var title = Text(column, "Title", IntroTitle, "Title");
        var summary = Text(column, "Summary", IntroSummary, "Body");
        return root.AddComponent<AF_UITemplate_TrailIntro>(t =>
        {
            t.RootCanvasGroup = group;
            t.RequiredFields = [title, summary];
        });
    }

    static AF_UITemplate_TrailPopUp BuildPopUp(Transform parent)
    {
        // Given a surface colour, unlike the other roots here, because this template is shown as a
        // card over the map.
        var (root, group) = Root("AF_UITemplate_TrailPopUp", parent, Theme.Surface);
        var column = Ui.ScrollColumn(root, 16, Ui.MarginPadding(24, 24));
        var title = Text(column, "Title", PopUpTitle, "CardTitle");
        var text = Text(column, "Text", PopUpText, "CardText");
        // points linking here open a card on the map
        root.AddComponent<TemplateTypePopUp>();
        // a picture across the card, as tall as its shape makes it at the card's width
        var offered = Offered(root);
        // The picture sits outside the scroll column and is an optional element, so a card with
        // just a title and text is complete.
        var pictureElement = Element(offered, "PE_Image");
        var picture = Ui.Node("Picture", pictureElement.transform).AddComponent<RawImage>(r =>
        {
            r.color = Color.white;
            r.raycastTarget = false;
        });
        // Set after the element exists, because the field belongs to the picture object created
        // beneath it.
        pictureElement.RequiredFields = [picture.sceneObject.AddField<AF_RawImage>(PopUpPicture, true)];
        return root.AddComponent<AF_UITemplate_TrailPopUp>(t =>
        {
            t.RootCanvasGroup = group;
            t.RequiredFields = [title, text];
            t.OptionalElements = [pictureElement];
        });
    }

    static AF_Template_TrailBundles BuildBundles(Transform parent)
    {
        var (root, group) = Root("AF_Template_TrailBundles", parent);
        // Placed straight on the root: a lone title needs no scroll column.
        var title = Text(root.transform, "Title", BundleTitle, "Title");
        return root.AddComponent<AF_Template_TrailBundles>(t =>
        {
            t.RootCanvasGroup = group;
            t.RequiredFields = [title];
        });
    }

    static AF_Template_LocalNotification BuildNotifications(Transform parent)
    {
        var (root, group) = Root("AF_Template_LocalNotification", parent);
        var column = Ui.ScrollColumn(root, 16, Ui.MarginPadding(24, 24));
        var title = Text(column, "Title", NoticeTitle, "CardTitle");
        var text = Text(column, "Text", NoticeText, "CardText");
        return root.AddComponent<AF_Template_LocalNotification>(t =>
        {
            t.RootCanvasGroup = group;
            t.RequiredFields = [title, text];
        });
    }
}
