/*
 * Composes the article page as a tree of scene objects and ties it together in one
 * AF_UITemplate_Article. Build makes the root, the scrolling column with its fixed fields, the
 * hidden data fields, the inactive holder of optional elements and the picture pop-up, and hands
 * the references to the template component last. The optional elements come from small builders
 * that start with Element, add fields by GUID and list them in RequiredFields. Nothing is kept
 * between calls except constants and colours, so each Build makes a separate tree.
 */
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// The app's article template object, composed in code as a stored template would be: a
/// scrolling column with the record's title, summary and picture, hidden availability and
/// opening-times fields, and the optional elements a record may use (paragraph, picture with
/// caption, web link, next stop, narration, film, and the pictures of the record's own map
/// marker). The GUIDs are the ones the article documents use.
/// </summary>
public static partial class ArticleTemplateObject
{
    /// <summary>
    /// Documents find their fields by these values, so they must stay fixed and distinct; a changed
    /// one would leave stored content without its field.
    /// </summary>
    public const string TitleGuid = "a7c1e001-4b2d-4f00-9a01-000000000001";
    public const string SummaryGuid = "a7c1e001-4b2d-4f00-9a01-000000000002";
    public const string PictureGuid = "a7c1e001-4b2d-4f00-9a01-000000000003";
    public const string AvailabilityGuid = "a7c1e001-4b2d-4f00-9a01-000000000004";
    public const string OpeningTimesGuid = "a7c1e001-4b2d-4f00-9a01-000000000005";
    /// <summary>
    /// From here on the fields belong to optional elements rather than to the page itself.
    /// </summary>
    public const string ParagraphGuid = "a7c1e001-4b2d-4f00-9a01-000000000011";
    public const string ElementPictureGuid = "a7c1e001-4b2d-4f00-9a01-000000000012";
    public const string CaptionGuid = "a7c1e001-4b2d-4f00-9a01-000000000013";
    public const string WebLinkGuid = "a7c1e001-4b2d-4f00-9a01-000000000014";
    public const string NextStopLabelGuid = "a7c1e001-4b2d-4f00-9a01-000000000015";
    public const string NextStopLinkGuid = "a7c1e001-4b2d-4f00-9a01-000000000016";
    public const string MarkerNotFoundGuid = "a7c1e001-4b2d-4f00-9a01-000000000021";
    public const string MarkerFoundGuid = "a7c1e001-4b2d-4f00-9a01-000000000022";

    static readonly Color Page = new(0.97f, 0.95f, 0.91f);
    static readonly Color Ink = new(0.16f, 0.15f, 0.13f);
    static readonly Color Accent = new(0.16f, 0.36f, 0.31f);
    /// <summary>
    /// Also decides lettering: MediaButton compares its fill with this colour and uses dark text on
    /// a match, white otherwise.
    /// </summary>
    static readonly Color AccentSoft = new(0.86f, 0.91f, 0.88f);

    /// <summary>The styles the article documents name.</summary>
    public static AFStyleSheet StyleSheet() => new()
    {
        Default = new AFStyleSheet.Style { Name = "Default", color = Ink, fontSize = 36 },
        Styles =
        [
            new AFStyleSheet.Style { Name = "Title", color = Ink, fontSize = 68 },
            new AFStyleSheet.Style { Name = "Summary", color = Accent, fontSize = 40 },
            new AFStyleSheet.Style { Name = "Body", color = Ink, fontSize = 36 },
            new AFStyleSheet.Style { Name = "Caption", color = new Color(0.38f, 0.36f, 0.33f), fontSize = 30 },
            new AFStyleSheet.Style { Name = "Heading", color = Accent, fontSize = 44 },
            new AFStyleSheet.Style { Name = "Link", color = new Color(0.09f, 0.32f, 0.62f), fontSize = 38 },
        ],
    };

    /// <summary>Builds the template object under <paramref name="parent"/>; it stays hidden (its root group is off).</summary>
    public static AF_UITemplate_Article Build(Transform? parent)
    {
        var root = SceneObject.CreateUI("AF_UITemplate_Article", parent);
        var rt = root.rectTransform!;
        rt.SetFill();
        // Under a RectTransform the root simply stretches with its parent, so nothing is added to
        // its size. With no such parent there is nothing to stretch to, and it gets a size of 1080
        // by 1920. This follows SetFill so that the chosen size is the one that stays.
        rt.sizeDelta = parent is RectTransform ? Vector2.Zero : new Vector2(1080, 1920);
        var group = root.AddComponent<CanvasGroup>();
        root.AddComponent<Image>(i => i.color = Page);

        var scrollObject = SceneObject.CreateUI("Scroll", rt);
        scrollObject.rectTransform!.SetFill();
        // Clips the column to the view; without it, scrolled content would be drawn beyond the
        // edges.
        scrollObject.AddComponent<RectMask2D>();
        var column = SceneObject.CreateUI("Column", scrollObject.rectTransform).rectTransform!;
        // as wide as the view less the side margins, in a window of any width
        column.anchorMin = new Vector2(0, 1);
        column.anchorMax = new Vector2(1, 1);
        // The top edge is the fixed point, so the column grows downward as elements are added.
        column.pivot = new Vector2(0, 1);
        // Width is the parent's less 100, so 980 in a view 1080 wide. The height of 0 is only a
        // start, as the ContentSizeFitter below sets it.
        column.sizeDelta = new Vector2(-100, 0);
        column.sceneObject.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.padding = new RectOffset(0, 0, 60, 80);
            g.spacing = 32;
            g.childControlWidth = true;
            g.childControlHeight = true;
            g.childForceExpandWidth = true;
            g.childForceExpandHeight = false;
        });
        // Makes the column as tall as its content, which gives the ScrollRect its range. Without
        // it the height would stay 0 and there would be nothing to scroll.
        column.sceneObject.AddComponent<ContentSizeFitter>(f => f.verticalFit = FitMode.PreferredSize);
        var scroll = scrollObject.AddComponent<ScrollRect>(s =>
        {
            s.content = column;
            s.viewport = scrollObject.rectTransform;
            s.horizontal = false;
            s.movementType = MovementType.Clamped;
        });

        // The order of these three calls is the order on the page, with the picture on top.
        // RequiredFields below has its own order.
        var picture = Banner(column, "Picture", PictureGuid);
        var title = TextField<AF_Text>(column, "Title", TitleGuid, 68, FontStyle.Bold);
        var summary = TextField<AF_Text>(column, "Summary", SummaryGuid, 40, FontStyle.Italic);

        // Data that is not laid out.
        var hidden = SceneObject.CreateUI("Hidden", column);
        // Takes the holder out of the column's layout, so it adds neither height nor a gap of 32.
        // Unlike the offered elements it stays active.
        hidden.AddComponent<LayoutElement>(e => e.ignoreLayout = true);
        var availability = SceneObject.CreateUI("Availability", hidden.rectTransform).AddField<AF_DateRange>(AvailabilityGuid, true);
        var openingTimes = SceneObject.CreateUI("OpeningTimes", hidden.rectTransform).AddField<AF_Xml>(OpeningTimesGuid, true);

        // Offered elements live in an inactive holder inside the template; views get copies.
        var offered = SceneObject.CreateUI("OptionalElements", rt);
        // Switched off before the elements are made, so all of them are built under an inactive
        // parent. It hangs from the root rather than the column and so adds nothing to the scroll
        // height.
        offered.SetActive(false);
        // Film also receives the root, because its fullscreen player is placed there and not among
        // the offered elements.
        var elements = new[]
        {
            Paragraph(offered.rectTransform!),
            PictureWithCaption(offered.rectTransform!),
            WebLink(offered.rectTransform!),
            NextStop(offered.rectTransform!),
            Narration(offered.rectTransform!),
            Film(offered.rectTransform!, rt),
            MapMarkerOverride(offered.rectTransform!),
        };
        // Names the same rectangle that Film's fullscreen player was built under.
        root.AddComponent<FullscreenVideoHolder>(h => h.FullscreenParent = rt);
        // Made after the scroll area, so that as a later sibling it is drawn over the page.
        PicturePopUp(root, rt);

        // room after the last element, so it scrolls clear of the window's foot; nothing drawn
        var footer = SceneObject.CreateUI("Footer", offered.rectTransform);

        // Added last because it takes references to everything built above.
        return root.AddComponent<AF_UITemplate_Article>(a =>
        {
            a.RootCanvasGroup = group;
            a.scrollRect = scroll;
            // Title comes first here although the picture stands first on the page. Code that goes
            // by position depends on this order, so do not rearrange it to match the layout.
            a.RequiredFields = [title, summary, picture];
            a.HiddenFields = [availability, openingTimes];
            a.OptionalElements = elements;
            a.Footer = footer;
            a.FooterHeight = 120;
        });
    }

    /// <summary>
    /// The Text comes first and the field is then added to the same object. The sizes callers pass
    /// equal those in StyleSheet (Title 68, Summary 40, Body 36, Caption 30), so change both
    /// together.
    /// </summary>
    static T TextField<T>(Transform parent, string name, string guid, int size, FontStyle style = FontStyle.Normal) where T : AFGuidTypeBase, new()
    {
        var go = SceneObject.CreateUI(name, parent);
        go.AddComponent<Text>(t =>
        {
            t.fontSize = size;
            t.fontStyle = style;
            t.color = Ink;
            // Text taller than its box is drawn on rather than cut off.
            t.verticalOverflow = VerticalWrapMode.Overflow;
            t.lineSpacing = 1.15f;
            t.raycastTarget = false;
        });
        return go.AddField<T>(guid, true);
    }

    /// <summary>
    /// For a picture inside an element. It takes 560 of height in the layout and, unlike Banner,
    /// has no clipping strip or fitter.
    /// </summary>
    static AF_RawImage ImageField(Transform parent, string name, string guid)
    {
        var go = SceneObject.CreateUI(name, parent);
        go.AddComponent<RawImage>(r => r.color = Color.white);
        go.AddComponent<LayoutElement>(e => e.preferredHeight = 560);
        return go.AddField<AF_RawImage>(guid, true, f => f.settings.SetAspectRatio = true);
    }

    /// <summary>The record's picture as a banner: a strip the picture envelopes, cropped to its own shape.</summary>
    static AF_RawImage Banner(Transform parent, string name, string guid)
    {
        // Two objects are needed: the strip has the fixed height and the mask, while the picture
        // inside is free to be larger than the strip.
        var strip = SceneObject.CreateUI(name + "Banner", parent);
        strip.AddComponent<LayoutElement>(e => e.preferredHeight = 380);
        strip.AddComponent<RectMask2D>();
        var go = SceneObject.CreateUI(name, strip.rectTransform);
        go.rectTransform!.SetFill();
        go.AddComponent<RawImage>(r => r.color = Color.white);
        // The picture covers the strip completely and the mask cuts the excess. In a strip 980 by
        // 380, a 4:3 picture becomes 980 by 735, so 355 of its height is hidden. The ratio itself
        // is not set here; the field below is created with SetAspectRatio on.
        go.AddComponent<AspectRatioFitter>(f => f.aspectMode = AspectMode.EnvelopeParent);
        return go.AddField<AF_RawImage>(guid, true, f => f.settings.SetAspectRatio = true);
    }

    /// <summary>
    /// The common start of the optional elements: a column that sizes its children, and the
    /// AF_PrefabElement on it in group "Body". The object is handed out through go so the builder
    /// can add children, after which the builder sets RequiredFields.
    /// </summary>
    static AF_PrefabElement Element(Transform parent, string name, out SceneObject go, float spacing = 12)
    {
        go = SceneObject.CreateUI(name, parent);
        go.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.spacing = spacing;
            g.childControlWidth = true;
            g.childControlHeight = true;
            g.childForceExpandHeight = false;
        });
        return go.AddComponent<AF_PrefabElement>(e => e.GroupName = "Body");
    }

    static AF_PrefabElement Paragraph(Transform parent)
    {
        var element = Element(parent, "PE_Text", out var go);
        // A single text field, at the same size as the Body style.
        element.RequiredFields = [TextField<AF_Text>(go.transform, "Paragraph", ParagraphGuid, 36)];
        return element;
    }

    static AF_PrefabElement PictureWithCaption(Transform parent)
    {
        var element = Element(parent, "PE_Image", out var go);
        var picture = ImageField(go.transform, "Picture", ElementPictureGuid);
        var caption = TextField<AF_Text>(go.transform, "Caption", CaptionGuid, 30, FontStyle.Italic);
        element.RequiredFields = [picture, caption];
        // a tap shows the picture full size over the view
        var launcher = picture.sceneObject.AddComponent<GalleryPopUpLauncher>(l =>
        {
            l.rawImageComponent = picture.GetComponent<RawImage>();
            l.caption = caption.GetComponent<Text>();
        });
        // The picture itself is the button, so the whole picture area can be tapped.
        var button = picture.sceneObject.AddComponent<Button>(b => b.targetGraphic = launcher.rawImageComponent);
        button.onClick.AddPersistent(launcher, l => l.Btn_Click(), nameof(GalleryPopUpLauncher.Btn_Click));
        return element;
    }

    /// <summary>The full-size picture over the whole view: dark backdrop, the picture fitted, its caption; a tap closes it.</summary>
    static void PicturePopUp(SceneObject root, RectTransform rt)
    {
        var popUp = SceneObject.CreateUI("PicturePopUp", rt);
        popUp.rectTransform!.SetFill();
        var group = popUp.AddComponent<CanvasGroup>();
        popUp.AddComponent<Image>(i => i.color = new Color(0.05f, 0.05f, 0.05f, 0.94f));
        var area = SceneObject.CreateUI("PictureArea", popUp.rectTransform);
        // The 260 leaves room for the caption, whose top edge is at 20 + 220 = 240.
        area.rectTransform!.SetFill(0, 260, 0, 160);
        var holder = SceneObject.CreateUI("Picture", area.rectTransform);
        holder.rectTransform!.SetFill();
        // The picture ignores taps, as the caption does, so a tap anywhere reaches the backdrop
        // and its closing button.
        var picture = holder.AddComponent<RawImage>(r => r.raycastTarget = false);
        // Fits the whole picture, where Banner crops it. In a view 1080 by 1920 the area is 1080
        // by 1500: a 4:3 picture shows at 1080 by 810, and one twice as tall as wide at 750 by
        // 1500.
        var fitter = holder.AddComponent<AspectRatioFitter>(f => f.aspectMode = AspectMode.FitInParent);
        var caption = SceneObject.CreateUI("Caption", popUp.rectTransform);
        var crt = caption.rectTransform!;
        crt.anchorMin = Vector2.Zero;
        crt.anchorMax = new Vector2(1, 0);
        crt.pivot = new Vector2(0.5f, 0);
        // Full width less 120, so 960 in a view 1080 wide, with 60 free at each side.
        crt.sizeDelta = new Vector2(-120, 220);
        crt.anchoredPosition = new Vector2(0, 20);
        var captionText = caption.AddComponent<Text>(t =>
        {
            t.fontSize = 34;
            t.color = new Color(0.92f, 0.92f, 0.9f);
            t.alignment = TextAnchor.UpperCenter;
            t.raycastTarget = false;
        });
        // The component sits on the template root, while the canvas group, picture, fitter and
        // caption it works on belong to the pop-up below it.
        var pop = root.AddComponent<GalleryImagePopUp>(g =>
        {
            g.GalleryImageCG = group;
            g.TargetHolder = picture;
            g.RTReset = holder.rectTransform;
            g.ASF = fitter;
            g.CaptionText = captionText;
        });
        // The whole backdrop is the button; with no transition it does not change its look when
        // pressed.
        var close = popUp.AddComponent<Button>(b => b.transition = Transition.None);
        close.onClick.AddPersistent(pop, p => p.ExitImagePopUp(), nameof(GalleryImagePopUp.ExitImagePopUp));
    }

    static AF_PrefabElement WebLink(Transform parent)
    {
        var element = Element(parent, "PE_Link", out var go);
        var button = SceneObject.CreateUI("LinkButton", go.transform);
        button.AddComponent<Image>(i => i.color = AccentSoft);
        button.AddComponent<LayoutElement>(e => e.minHeight = 96);
        var label = SceneObject.CreateUI("Label", button.rectTransform);
        // Insets the label by 32 at the left and right, so the text stands clear of the button's
        // edges.
        label.rectTransform!.SetFill(32, 0, 32, 0);
        label.AddComponent<Text>(t =>
        {
            t.fontSize = 38;
            t.alignment = TextAnchor.MiddleLeft;
            t.raycastTarget = false;
            // dark on the pale button whether or not a style arrives
            t.color = Accent;
        });
        // The link field sits on the label, where the Text is, while the button is its parent. The
        // field must exist before the click handler that targets it.
        var link = label.AddField<AF_TextLink>(WebLinkGuid, true);
        button.AddComponent<Button>().onClick.AddPersistent(link, l => l.LinkClicked(), nameof(AF_TextLink.LinkClicked));
        element.RequiredFields = [link];
        return element;
    }

    /// <summary>
    /// The record's own map marker: the pictures a point linking here shows before and after the
    /// visit. The map reads them by their names; the column never shows the element.
    /// </summary>
    static AF_PrefabElement MapMarkerOverride(Transform parent)
    {
        // The name comes from AF_POI, so the element and the code that looks for it share one
        // constant.
        var element = Element(parent, AF_POI.OverrideElementName, out var go);
        // The map goes by these two object names, so they are more than labels: renaming either
        // would leave the map without that picture.
        element.RequiredFields = [MarkerPicture(go.transform, "NotFoundMarker", MarkerNotFoundGuid), MarkerPicture(go.transform, "FoundMarker", MarkerFoundGuid)];
        return element;
    }

    /// <summary>
    /// Has no layout height and no aspect setting, because only the loaded texture matters.
    /// </summary>
    static AF_RawImage MarkerPicture(Transform parent, string name, string guid)
    {
        var go = SceneObject.CreateUI(name, parent);
        // loaded for the marker's texture, never drawn where the element is made
        go.AddComponent<RawImage>(r =>
        {
            r.color = Color.clear;
            r.raycastTarget = false;
        });
        return go.AddField<AF_RawImage>(guid, true);
    }

    /// <summary>
    /// Resembles WebLink but needs two fields: the label is an ordinary text, and the link to the
    /// next record is a field of its own on the button.
    /// </summary>
    static AF_PrefabElement NextStop(Transform parent)
    {
        var element = Element(parent, "PE_NextStop", out var go);
        var button = SceneObject.CreateUI("NextStopButton", go.transform);
        button.AddComponent<Image>(i => i.color = Accent);
        button.AddComponent<LayoutElement>(e => e.minHeight = 120);
        var label = SceneObject.CreateUI("NextStopLabel", button.rectTransform);
        label.rectTransform!.SetFill(36, 0, 36, 0);
        label.AddComponent<Text>(t =>
        {
            t.fontSize = 40;
            t.fontStyle = FontStyle.Bold;
            t.color = Color.white;
            t.alignment = TextAnchor.MiddleLeft;
            t.raycastTarget = false;
        });
        // The label keeps its colour: the heading style is for headings on the page.
        var heading = label.AddField<AF_Text>(NextStopLabelGuid, true, t => t.settings.IgnoreStyleSheet = true);
        // Placed on the button object itself and made before the Button's handler, which calls it
        // to open the linked record.
        var link = button.AddField<AF_RecordLink>(NextStopLinkGuid, true);
        button.AddComponent<Button>().onClick.AddPersistent(link, l => l.btn_SpawnTemplateLink(), nameof(AF_RecordLink.btn_SpawnTemplateLink));
        // The heading is first and the link second, the same order in which they are built.
        element.RequiredFields = [heading, link];
        return element;
    }
}
