/*
 * Composes the demo's template objects in code, each under the same parent. A builder makes a
 * root, lays out its nodes, creates fields tied to record GUIDs, and adds the template component
 * once the pieces it refers to exist. Event, offer, question and video templates place their
 * visible fields straight into a scrolling column. Site and story keep fields apart from a page of
 * empty slots, and a RecordListItem_UI on the same root pairs the two. Optional elements sit in a
 * separate container made by Offered, for the records that use them.
 */
using System.Numerics;
using Tarnwick.Appframework;
using Tarnwick.Engine;
using Tarnwick.Guide.Screens;
using static Tarnwick.Guide.Records.Parts;

namespace Tarnwick.Guide.Records;

/// <summary>The template objects of the demo app, one per template type, composed as stored templates would be.</summary>
public sealed class DemoTemplates
{
    /// <summary>
    /// Only Build creates a filled instance; the null! stands in until its initialiser has assigned
    /// the property.
    /// </summary>
    public AF_UITemplate_Article Article { get; private init; } = null!;
    public AF_UITemplate_ArticleFormatted Story { get; private init; } = null!;
    public AF_UITemplate_Event Event { get; private init; } = null!;
    public AF_UITemplate_Offer Offer { get; private init; } = null!;
    public AF_UITemplate_FAQs Faq { get; private init; } = null!;
    public AF_UITemplate_Site Site { get; private init; } = null!;
    public AF_UITemplate_TempLink TempLink { get; private init; } = null!;
    public AF_UITemplate_RecListTemplateFilter Categories { get; private init; } = null!;
    public AF_UITemplate_Video Video { get; private init; } = null!;
    public AF_UITemplate_LocationBasedWrapper Location { get; private init; } = null!;

    /// <summary>Registry order: the order the start-up sync asks for the documents.</summary>
    public AF_UITemplateBase[] All => [Article, Story, Event, Offer, Faq, Site, TempLink, Categories, Video, Location];

    /// <summary>
    /// Initialisers run in the order written, so the objects are created under the parent in the
    /// same order as All lists them. Keep the two in step when adding a template.
    /// </summary>
    public static DemoTemplates Build(Transform parent) => new()
    {
        Article = BuildArticle(parent),
        Story = BuildStory(parent),
        Event = BuildEvent(parent),
        Offer = BuildOffer(parent),
        Faq = BuildFaq(parent),
        Site = BuildSite(parent),
        TempLink = BuildTempLink(parent),
        Categories = BuildCategories(parent),
        Video = BuildVideo(parent),
        Location = BuildLocation(parent),
    };

    /// <summary>
    /// ArticleTemplateObject composes the article itself; this adds scrolling behaviour and a
    /// header band. The band goes under the child named OptionalElements, or straight under the
    /// article if there is none.
    /// </summary>
    static AF_UITemplate_Article BuildArticle(Transform parent)
    {
        var article = ArticleTemplateObject.Build(parent);
        // the wheel and drags reach the column anywhere over it, between pictures too
        article.scrollRect?.sceneObject.AddComponent<Image>(i => i.color = Color.clear);
        if (article.scrollRect is { } scroll) scroll.scrollSensitivity = 90f;
        // a band over the column naming the trail, filled from the manifest
        var header = Ui.Node("Header", article.transform.Find("OptionalElements") ?? article.transform);
        Ui.Panel(header, Theme.Primary);
        var label = Ui.ContentLabel(header.transform, "Trail", Guids.AppSubtitle, "Kicker", "Abbey, mill and riverside trail", TextAnchor.MiddleLeft, keepLook: true)
            .Placed(Place.Fill(left: 40, right: 40));
        label.text!.color = Theme.OnPrimary;
        article.Header = header;
        // The header node gets no size of its own here; its height reaches the template as this
        // number.
        article.HeaderHeight = 110;
        return article;
    }

    /// <summary>
    /// Required fields are laid out in reading order down one column. The picture, web link and
    /// category are optional elements kept outside it, and the column holds a placeholder image and
    /// a link button ready for the first two.
    /// </summary>
    static AF_UITemplate_Event BuildEvent(Transform parent)
    {
        var (root, group) = Root("AF_UITemplate_Event", parent);
        var column = Ui.ScrollColumn(root, 28, Ui.MarginPadding(48, 96));
        var frame = Frame(column, "PictureFrame", 520);
        var placeholder = Ui.Node("EventImage", frame).AddComponent<RawImage>(r => r.raycastTarget = false).Placed(Place.Fill());
        var title = Text(column, "Title", RecordGuids.EventTitle, "Title");
        // Day and range are plain labels without a record GUID. The record's dates live in the
        // hidden AF_DateRange field below, and the template is given the labels as its date
        // holders.
        var day = Label(column, "Day", "Kicker");
        var range = Label(column, "Range", "Caption");
        var summary = Text(column, "Summary", RecordGuids.EventSummary, "Body");
        var times = Text(column, "Times", RecordGuids.EventTimes, "Caption");
        var dates = Hidden<AF_DateRange>(column, "Dates", RecordGuids.EventDates);
        var linkButton = Action(column, "EventLink", "", Ui.ButtonKind.Secondary);
        var linkLabel = linkButton.GetComponentInChildren<Text>()!;
        // The button's label needs a link field to be clickable, but it is not the record's own
        // field. A fresh GUID on each build keeps it from matching one; the record's link is the
        // EventLink field in PE_Link.
        var link = linkLabel.sceneObject.AddField<AF_TextLink>(Guid.NewGuid().ToString(), true);
        // The lambda does the call and the name labels it, so change both together if the method
        // is renamed or replaced.
        linkButton.onClick.AddPersistent(link, l => l.LinkClicked(), nameof(AF_TextLink.LinkClicked));

        var offered = Offered(root);
        var pictureElement = PictureElement(offered, RecordGuids.EventPicture, 520);
        var linkElement = Element(offered, "PE_Link");
        linkElement.RequiredFields = [LinkText<AF_TextLink>(linkElement.transform, "WebLink", RecordGuids.EventLink)];
        var categoryElement = Element(offered, "PE_TemplateFilterLink");
        categoryElement.RequiredFields = [Hidden<AF_RecordLink>(categoryElement.transform, "Category", RecordGuids.EventCategory)];

        return root.AddComponent<AF_UITemplate_Event>(e =>
        {
            e.RootCanvasGroup = group;
            e.RequiredFields = [title, summary, dates, times];
            e.OptionalElements = [pictureElement, linkElement, categoryElement];
            e.SortByDate = true;
            e.EventImagePlaceHolder = placeholder;
            e.EventDateTextHolder = day;
            e.EventDateRangeHolder = range;
            e.EventLinkHolder = link;
            // The times field serves twice: the record fills it as a required field, and the
            // template also gets its text component directly.
            e.EventSpecificTextIfReq = times.TmpText;
        });
    }

    /// <summary>An element that is one picture, cropped to its frame: a card's slot or a column's block of <paramref name="height"/>.</summary>
    static AF_PrefabElement PictureElement(Transform offered, string guid, float height)
    {
        // The mask on the outer node clips the picture, which fills it as a child. Without the
        // mask, a picture scaled to cover the frame would spill over its neighbours.
        var go = Ui.Node("PE_Image", offered);
        go.AddComponent<RectMask2D>();
        // Minimum equals preferred height, so a crowded layout cannot squeeze the picture below
        // its block.
        Ui.Size(go, preferredHeight: height, minHeight: height);
        var picture = Picture(go.transform, "Picture", guid).Placed(Place.Fill());
        return go.AddComponent<AF_PrefabElement>(e =>
        {
            e.GroupName = "Body";
            e.RequiredFields = [picture];
        });
    }

    /// <summary>
    /// The field goes on the label's own object, so the text that is shown and the link that is
    /// followed belong together.
    /// </summary>
    static T LinkText<T>(Transform parent, string name, string guid) where T : AFGuidTypeBase, new()
    {
        var t = Label(parent, name, "Link");
        return t.sceneObject.AddField<T>(guid, true);
    }

    /// <summary>
    /// The offer is a card on a dimmed background: a scrolling body, a row of buttons at its foot,
    /// and a redemption overlay covering the whole card. The buttons that drive redemption are
    /// wired last, since they call methods on the template component.
    /// </summary>
    static AF_UITemplate_Offer BuildOffer(Transform parent)
    {
        var (root, group) = Root("AF_UITemplate_Offer", parent, Theme.Scrim);
        // its own canvas: an offer opens over the list it was picked from
        root.AddComponent<Canvas>(c => c.sortingOrder = 20);
        var card = Ui.Node("Card", root.transform, Place.Fill(left: 48, bottom: 140, right: 48, top: 220));
        Ui.Panel(card, Theme.Surface, Theme.Rounded);
        // The body stops short of the card's foot by a button's height plus 72, which leaves room
        // for the button row so that scrolled text does not run beneath it.
        var body = Ui.Node("Body", card.transform, Place.Fill(bottom: Theme.TouchTarget + 72));
        var column = Ui.ScrollColumn(body, 24, new RectOffset(56, 56, 56, 40));
        var title = Text(column, "Title", RecordGuids.OfferTitle, "Heading");
        var day = Label(column, "Day", "Kicker");
        var range = Label(column, "Range", "Caption");
        var summary = Text(column, "Summary", RecordGuids.OfferSummary, "Body");
        var terms = Text(column, "Terms", RecordGuids.OfferTerms, "Caption");
        var dates = Hidden<AF_DateRange>(column, "Dates", RecordGuids.OfferDates);

        var buttons = Parts.ButtonRow(card.transform, 56);
        var close = Action(buttons.transform, "CloseOffer", "\u2715  Close", Ui.ButtonKind.Secondary);
        close.sceneObject.AddComponent<Button_BackFromTemplateRecord>();
        var redeem = Action(buttons.transform, "Redeem", "Redeem");

        // Created after the body and the buttons, so as a later sibling it draws on top of them
        // and its panel covers the card while it is shown.
        var overlay = Ui.Node("Redemption", card.transform, Place.Fill());
        Ui.Panel(overlay, Theme.Primary, Theme.Rounded);
        Ui.Label(overlay.transform, "ShowStaff", "Button", "Show this screen to a member of staff", TextAnchor.MiddleCenter)
            .Placed(Place.Fill(left: 56, bottom: 400, right: 56, top: 200));
        var accept = Action(overlay.transform, "Accept", "Done", Ui.ButtonKind.Secondary).Placed(OverlayButton(bottom: 220));
        var cancel = Action(overlay.transform, "Cancel", "Cancel", Ui.ButtonKind.Quiet).Placed(OverlayButton(bottom: 56));

        var offered = Offered(root);
        var pictureElement = PictureElement(offered, RecordGuids.OfferPicture, 420);
        var textElement = TextElement(offered, "PE_Text", "Paragraph", RecordGuids.OfferText, "Body");

        var offer = root.AddComponent<AF_UITemplate_Offer>(o =>
        {
            o.RootCanvasGroup = group;
            o.RequiredFields = [title, summary, dates, terms];
            o.OptionalElements = [pictureElement, textElement];
            o.SortByDate = true;
            o.DateStopsLaunch = true;
            o.OfferDateTextHolder = day;
            o.OfferDateRangeHolder = range;
            o.OfferSpecificTextIfReq = terms.TmpText;
            o.ScrollContent = column;
            o.RedeemButton = redeem.sceneObject;
            o.ClientRedemptionOverlay = overlay;
        });
        // These three listeners need the offer as their target, so they can only be added once the
        // component exists.
        redeem.onClick.AddPersistent(offer, o => o.btn_RedeemOffer(), nameof(AF_UITemplate_Offer.btn_RedeemOffer));
        accept.onClick.AddPersistent(offer, o => o.btn_AcceptRedemption(), nameof(AF_UITemplate_Offer.btn_AcceptRedemption));
        cancel.onClick.AddPersistent(offer, o => o.btn_CancelRedemption(), nameof(AF_UITemplate_Offer.btn_CancelRedemption));
        return offer;
    }

    /// <summary>
    /// A button across the foot of the redemption overlay, 56 in from each side. Its centre stands
    /// at half of <paramref name="bottom"/> above the overlay's foot.
    /// </summary>
    static Place OverlayButton(float bottom) =>
        Place.Span(Vector2.Zero, new Vector2(1, 0)).Sized(-112, Theme.TouchTarget).Moved(0, bottom * 0.5f);

    /// <summary>
    /// Question and answer sit directly in the column, so the template object itself can show the
    /// record without a slot layout.
    /// </summary>
    static AF_UITemplate_FAQs BuildFaq(Transform parent)
    {
        var (root, group) = Root("AF_UITemplate_FAQs", parent);
        var column = Ui.ScrollColumn(root, 24, Ui.MarginPadding(48, 48));
        var question = Text(column, "Question", RecordGuids.FaqQuestion, "CardTitle");
        var answer = Text(column, "Answer", RecordGuids.FaqAnswer, "Body");
        return root.AddComponent<AF_UITemplate_FAQs>(f =>
        {
            f.RootCanvasGroup = group;
            f.RequiredFields = [question, answer];
        });
    }

    /// <summary>
    /// The page is a fixed column of empty slots. The fields and elements made further down live
    /// outside it, and the layout component says which slot each one belongs to.
    /// </summary>
    static AF_UITemplate_Site BuildSite(Transform parent)
    {
        var (root, group) = Root("AF_UITemplate_Site", parent);
        // The first link row starts at 2180 and three more follow, each a button's height plus 24
        // lower. The page therefore ends 180 below the top of the last row (2360 - 2180). Another
        // row means raising the multiplier here as well as adding its slot.
        var page = FixedScroll(root.transform, 2360 + 3 * (Theme.TouchTarget + 24));
        var banner = Frame(page, "BannerSlot").Placed(Place.TopStrip(620));
        // The numbers are top and height, and each slot must end before the next begins: the title
        // runs from 660 to 770 and the place starts at 780; the summary runs from 860 to 1030 and
        // the intro starts at 1060. Changing one height means moving what follows.
        var titleSlot = Slot(page, "TitleSlot", 660, 110);
        var placeSlot = Slot(page, "PlaceSlot", 780, 60);
        var summarySlot = Slot(page, "SummarySlot", 860, 170);
        var introSlot = Slot(page, "IntroSlot", 1060, 360);
        var imageSlot = Slot(page, "ImageSlot", 1440, 520);
        var quoteSlot = Slot(page, "QuoteSlot", 1990, 160);
        var timelineLink = Slot(page, "TimelineLink", 2180, Theme.TouchTarget);
        var button = Action(timelineLink, "Timeline", "Read the history \u203A").Placed(Place.Fill());
        button.sceneObject.AddComponent<ButtonLaunchSiteTimeline>();
        // This record link sits on the slot around the button, while the site plan's sits on the
        // button itself.
        var linkButton = timelineLink.sceneObject.AddComponent<Button_AF_RecordLink>();
        var planSlot = Slot(page, "ImageMapLink", 2180 + Theme.TouchTarget + 24, Theme.TouchTarget);
        var planButton = Action(planSlot, "SitePlan", "Site plan \u203A", Ui.ButtonKind.Secondary).Placed(Place.Fill());
        var planLink = planButton.sceneObject.AddComponent<Button_AF_RecordLink>();
        // Unlike the two link rows above, this slot and the next are left empty: their buttons
        // come with the optional tower and 3D elements, so a site without them has no button
        // there.
        var towerSlot = Slot(page, "BuildBrochSlot", 2180 + 2 * (Theme.TouchTarget + 24), Theme.TouchTarget);
        var object3dSlot = Slot(page, "Object3DSlot", 2180 + 3 * (Theme.TouchTarget + 24), Theme.TouchTarget);

        // Title, Summary, Picture and Place are also the names under which the layout below lists
        // their slots, so a rename has to be made in both places.
        var title = Text(root.transform, "Title", RecordGuids.SiteTitle, "Title");
        var summary = Text(root.transform, "Summary", RecordGuids.SiteSummary, "Summary");
        var picture = Picture(root.transform, "Picture", RecordGuids.SitePicture);
        var place = Text(root.transform, "Place", RecordGuids.SitePlace, "Kicker");

        var offered = Offered(root);
        var intro = TextElement(offered, "PE_Intro", "Intro", RecordGuids.SiteIntro, "Body");
        var quote = TextElement(offered, "PE_Quote", "Quote", RecordGuids.SiteQuote, "Quote");
        var image = CaptionedPicture(offered, RecordGuids.SiteImage, RecordGuids.SiteImageCaption);
        var timeline = Element(offered, "PE_Timeline");
        timeline.RequiredFields = [Hidden<AF_RecordLink>(timeline.transform, "TimelineLink", RecordGuids.SiteTimeline)];
        // a site with a tower to build offers the activity; the element's one field is the button's label
        var tower = Element(offered, "PE_BuildBroch");
        var towerButton = Action(tower.transform, "BuildBroch", "Build the tower \u203A", Ui.ButtonKind.Secondary).Placed(Place.Fill());
        towerButton.sceneObject.AddComponent<ButtonLaunchBuildBroch>();
        // The label is searched for with inactive objects included, because a plain search skips
        // them and would return null if the element's container is switched off.
        tower.RequiredFields = [towerButton.GetComponentInChildren<Text>(includeInactive: true)!.sceneObject.AddField<AF_Text>(RecordGuids.SiteBuildBroch, true)];
        // a site with a monument to look at offers it in the 3D view; the element's one field is the button's label
        var object3d = Element(offered, "PE_Object3D");
        var object3dButton = Action(object3d.transform, "Object3D", "See it in 3D \u203A", Ui.ButtonKind.Secondary).Placed(Place.Fill());
        // One call returns the overlay and its model as a pair. The button's two components must
        // get the halves of the same pair, or the object would be put in one overlay and another
        // opened.
        var (overlay, model) = ObjectOverlay.Build();
        object3dButton.sceneObject.AddComponent<PutToObject3dOverlay>(p => p.TargetObject = model);
        object3dButton.sceneObject.AddComponent<Button_OpenObject3dOverlay>(b => b.overlayTemplate = overlay);
        object3d.RequiredFields = [object3dButton.GetComponentInChildren<Text>(includeInactive: true)!.sceneObject.AddField<AF_Text>(RecordGuids.SiteObject3D, true)];
        var plan = Element(offered, "PE_ImageMapLink");
        // This GUID is joined from the trail templates' prefix and a fixed ending, so it changes
        // whenever that prefix does.
        plan.RequiredFields = [Hidden<AF_RecordLink>(plan.transform, "ImageMapLink", Trails.TrailTemplates.Prefix + "000000000301")];

        // Of the seven optional elements, five are visible and are matched to slots. The other
        // two, timeline and plan, hold only hidden links, so they are tied to buttons already on
        // the page instead.
        var layout = root.AddComponent<RecordListItem_UI>(l =>
        {
            l.RequiredFieldsRects = Rects().Add("Title", titleSlot).Add("Summary", summarySlot).Add("Picture", banner).Add("Place", placeSlot).Build();
            l.PrefabElementsMatchRects =
            [
                new() { ElementToMatch = intro, UIRect = introSlot },
                new() { ElementToMatch = quote, UIRect = quoteSlot },
                new() { ElementToMatch = image, UIRect = imageSlot },
                new() { ElementToMatch = tower, UIRect = towerSlot },
                new() { ElementToMatch = object3d, UIRect = object3dSlot },
            ];
            // Each entry names a link and the button for it: Timeline is the one on the timeline
            // slot, ImageMap the one on the site plan button.
            l.PrefabElem_RecordLinkButtons = [new() { InternalCallName = "Timeline", Button = linkButton }, new() { InternalCallName = "ImageMap", Button = planLink }];
            l.AspectRatioFit_RequiredImages = true;
        });
        return root.AddComponent<AF_UITemplate_Site>(s =>
        {
            s.RootCanvasGroup = group;
            s.RequiredFields = [title, summary, picture, place];
            s.OptionalElements = [intro, quote, image, timeline, plan, tower, object3d];
            s.ListItemHelper = layout;
            s.TimelineLink = linkButton;
        });
    }

    /// <summary>
    /// Laid out like the site, with fields and elements paired to slots on a fixed page. The
    /// closing slot ends at 2220 (2020 + 200) and the footer takes the last 160 of 2420, so it
    /// starts at 2260 and leaves a gap of 40.
    /// </summary>
    static AF_UITemplate_ArticleFormatted BuildStory(Transform parent)
    {
        var (root, group) = Root("AF_UITemplate_ArticleFormatted", parent);
        var page = FixedScroll(root.transform, 2420);
        // header: the picture with the kicker and title over a dark band
        var header = Frame(page, "Header").Placed(Place.TopStrip(760));
        // Made before the band so that the band and its text draw over the picture.
        var pictureSlot = Ui.Node("PictureSlot", header, Place.Fill()).rectTransform!;
        var band = Ui.Node("Band", header, Place.BottomStrip(300));
        // The band is decoration, so it takes no pointer events; the footer band is set the same
        // way.
        Ui.Panel(band, Theme.PrimaryDark.WithAlpha(0.82f)).raycastTarget = false;
        // Positions here count from the top of the band, not of the page. The kicker ends at 92
        // and the title runs from 100 to 280, inside the band's 300.
        var kickerSlot = Slot(band.transform, "KickerSlot", 36, 56);
        var titleSlot = Slot(band.transform, "TitleSlot", 100, 180);
        var introSlot = Slot(page, "IntroSlot", 820, 420);
        // Set in 40 further than the theme's margin, so the quote stands apart from the body text.
        var quoteSlot = Slot(page, "QuoteSlot", 1270, 170, inset: Theme.Margin + 40);
        var imageSlot = Slot(page, "ImageSlot", 1470, 520);
        var closingSlot = Slot(page, "ClosingSlot", 2020, 200);
        // footer: the credit line on a band of its own
        var footer = Ui.Node("Footer", page, Place.BottomStrip(160));
        Ui.Panel(footer, Theme.Primary).raycastTarget = false;
        var creditSlot = Slot(footer.transform, "CreditSlot", 40, 90);

        var title = Text(root.transform, "Title", RecordGuids.StoryTitle, "Title");
        var picture = Picture(root.transform, "Picture", RecordGuids.StoryPicture);
        var credit = Text(root.transform, "Credit", RecordGuids.StoryCredit, "Caption");
        var kicker = Text(root.transform, "Kicker", RecordGuids.StoryKicker, "Kicker");

        var offered = Offered(root);
        var intro = TextElement(offered, "PE_Intro", "Intro", RecordGuids.StoryIntro, "Body");
        var quote = TextElement(offered, "PE_Quote", "Quote", RecordGuids.StoryQuote, "Quote");
        var image = CaptionedPicture(offered, RecordGuids.StoryImage, RecordGuids.StoryImageCaption);
        var closing = TextElement(offered, "PE_Closing", "Closing", RecordGuids.StoryClosing, "Body");

        var layout = root.AddComponent<RecordListItem_UI>(l =>
        {
            // Title and kicker lie on the dark band, so they get the on-dark styles. The credit
            // has no such style here and is coloured by hand below.
            l.RequiredFieldsRects = Rects().Add("Title", titleSlot, "TitleOnDark").Add("Picture", pictureSlot).Add("Credit", creditSlot).Add("Kicker", kickerSlot, "KickerOnDark").Build();
            l.PrefabElementsMatchRects =
            [
                new() { ElementToMatch = intro, UIRect = introSlot },
                new() { ElementToMatch = quote, UIRect = quoteSlot },
                new() { ElementToMatch = image, UIRect = imageSlot },
                new() { ElementToMatch = closing, UIRect = closingSlot },
            ];
            l.AspectRatioFit_RequiredImages = true;
        });
        // the credit reads light on the footer band whatever its style
        credit.settings.IgnoreStyleSheet = true;
        // Works together with the flag set just before: with the style sheet still in force, the
        // style's own colour could replace this one.
        credit.TmpText!.color = Theme.OnPrimary;
        return root.AddComponent<AF_UITemplate_ArticleFormatted>(s =>
        {
            s.RootCanvasGroup = group;
            s.RequiredFields = [title, picture, credit, kicker];
            s.OptionalElements = [intro, quote, image, closing];
            s.ListItemHelper = layout;
        });
    }

    /// <summary>
    /// There is nothing to lay out: the target is a hidden link and the label a single text, both
    /// directly on the root.
    /// </summary>
    static AF_UITemplate_TempLink BuildTempLink(Transform parent)
    {
        var (root, group) = Root("AF_UITemplate_TempLink", parent);
        var target = Hidden<AF_RecordLink>(root.transform, "Target", RecordGuids.TempLinkTarget);
        var label = Text(root.transform, "Label", RecordGuids.TempLinkLabel, "Body");
        return root.AddComponent<AF_UITemplate_TempLink>(t =>
        {
            t.RootCanvasGroup = group;
            t.RequiredFields = [target, label];
        });
    }

    /// <summary>
    /// A category record carries a single field, its name, so that is all the template requires.
    /// </summary>
    static AF_UITemplate_RecListTemplateFilter BuildCategories(Transform parent)
    {
        var (root, group) = Root("AF_UITemplate_RecListTemplateFilter", parent);
        var name = Text(root.transform, "Name", RecordGuids.CategoryName, "Body");
        return root.AddComponent<AF_UITemplate_RecListTemplateFilter>(t =>
        {
            t.RootCanvasGroup = group;
            t.RequiredFields = [name];
        });
    }

    /// <summary>A film page: the player over its title and summary. Like the questions, the template object itself shows the record.</summary>
    static AF_UITemplate_Video BuildVideo(Transform parent)
    {
        var (root, group) = Root("AF_UITemplate_Video", parent);
        // The root's rectangle is given both to the holder and to the video block, so a film going
        // full screen has the whole page to fill and not just its place in the column.
        var fullscreen = root.rectTransform!;
        root.AddComponent<FullscreenVideoHolder>(h => h.FullscreenParent = fullscreen);
        var column = Ui.ScrollColumn(root, 28, Ui.MarginPadding(48, 96));
        var clip = ArticleTemplateObject.VideoBlock(column, fullscreen, RecordGuids.VideoClip);
        var title = Text(column, "Title", RecordGuids.VideoTitle, "Title");
        var summary = Text(column, "Summary", RecordGuids.VideoSummary, "Body");
        // the list's picture; the page shows the film itself
        var posterHolder = Ui.Node("PosterHolder", root.transform, Place.At(0, 0).Sized(0, 0));
        var poster = Picture(posterHolder.transform, "Picture", RecordGuids.VideoPoster);
        // Switching off the holder hides the picture without clearing the picture's own active
        // flag, and the field can still be listed as required below.
        posterHolder.SetActive(false);
        return root.AddComponent<AF_UITemplate_Video>(v =>
        {
            v.RootCanvasGroup = group;
            v.RequiredFields = [title, summary, poster, clip];
        });
    }

    /// <summary>
    /// What pops up on reaching a place: a card over the screen with a greeting, a preview of the
    /// record it links to, and a button that opens the full content record in its place.
    /// </summary>
    static AF_UITemplate_LocationBasedWrapper BuildLocation(Transform parent)
    {
        // The card has the same margins as the offer's. Its title and message stand at the top,
        // the preview in the middle and the buttons at the foot, and two hidden links name the
        // place and the content record.
        var (root, group) = Root("AF_UITemplate_LocationBasedWrapper", parent, Theme.Scrim);
        // its own canvas: it opens over whatever the visitor was looking at
        root.AddComponent<Canvas>(c => c.sortingOrder = 20);
        var card = Ui.Node("Card", root.transform, Place.Fill(left: 48, bottom: 140, right: 48, top: 220));
        Ui.Panel(card, Theme.Surface, Theme.Rounded);
        var head = Ui.Node("Head", card.transform, Place.TopStrip(330));
        Ui.Column(head, 16, new RectOffset(56, 56, 48, 0));
        var title = Text(head.transform, "Title", RecordGuids.PlaceTitle, "Heading");
        var message = Text(head.transform, "Message", RecordGuids.PlaceMessage, "Body");
        // Starts 10 below the head strip, which is 330 high, and stops above the button row by the
        // same allowance as in the offer card.
        var preview = Ui.Node("Preview", card.transform, Place.Fill(left: 24, bottom: Theme.TouchTarget + 72, right: 24, top: 340));
        // Clips whatever is shown in the preview, so a record taller than the space does not run
        // over the buttons.
        preview.AddComponent<RectMask2D>();
        // Both links are required fields, so the record fills them, and they are also handed to
        // the template by name so that it can tell them apart.
        var locationLink = Hidden<AF_RecordLink>(card.transform, "LocationLink", RecordGuids.PlaceLocationLink);
        var contentLink = Hidden<AF_RecordLink>(card.transform, "ContentLink", RecordGuids.PlaceContentLink);

        var buttons = Parts.ButtonRow(card.transform, 56);
        var close = Action(buttons.transform, "ClosePlace", "\u2715  Close", Ui.ButtonKind.Secondary);
        close.sceneObject.AddComponent<Button_BackFromTemplateRecord>();
        var more = Action(buttons.transform, "ReadMore", "Read more \u203A");
        // The button carries only the action's name and no reference to this template, so the word
        // must be one the template answers to.
        more.sceneObject.AddComponent<Button_CurrentTemplateAction>(a => a.action = "open");

        return root.AddComponent<AF_UITemplate_LocationBasedWrapper>(w =>
        {
            w.RootCanvasGroup = group;
            w.RequiredFields = [title, message, locationLink, contentLink];
            w.LocationUIHolder = preview.rectTransform;
            w.LocationLink = locationLink;
            w.ContentLink = contentLink;
        });
    }
}
