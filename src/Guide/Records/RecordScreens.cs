/*
 * Builds the screens that list records and the states that host an opened record. Build makes the
 * list screens first, then the record states, and returns both for the caller to register;
 * BuildArList makes a single screen with one list per AR template. Every list pairs a template
 * with a card prefab kept under an inactive node, and a RecordListPopulator that is given both
 * along with the content to fill. The card methods only lay out named slots and hand them to a
 * RecordListItem_UI. Once a list reports that it is populated, its cards are renamed after their
 * records.
 */
using System.Numerics;
using Tarnwick.Appframework;
using Tarnwick.Engine;
using Tarnwick.Guide.Screens;
using static Tarnwick.Guide.Records.Parts;

namespace Tarnwick.Guide.Records;

/// <summary>
/// The screens that show records: a list per template type (cards, a category stepper on the
/// events, a carousel of sites, question cards that turn over) and the states that host record views.
/// </summary>
public static class RecordScreens
{
    /// <summary>
    /// These strings name both the screen object and its UICanvasGroup, and the list names passed
    /// to Build's helper are also the keys of Built.Lists, so a change reaches whatever looks a
    /// state up by name.
    /// </summary>
    public const string ArticleList = "ArticleList", EventList = "EventList", OfferList = "OfferList", FaqList = "FaqList", SiteList = "SiteList", StoryList = "StoryList";
    public const string WalkList = "WalkList", VideoList = "VideoList", PlaceList = "PlaceList", ArList = "ArList";
    public const string Article = "Article", Event = "Event", Site = "Site", Story = "Story", Faq = "Faq", Walk = "Walk", Video = "Video";

    /// <summary>
    /// States holds list screens and record states in the order they were built; Lists holds just
    /// the list screens, keyed by state name. The AR lists are returned by BuildArList instead.
    /// </summary>
    public sealed record Built(List<UICanvasGroup> States, Dictionary<string, RecordListPopulator> Lists);

    /// <param name="walks">The walks, each a batch of media the visitor may download before opening it.</param>
    public static Built Build(Transform canvas, DemoTemplates t, AF_UITemplateBase walks)
    {
        var states = new List<UICanvasGroup>();
        var lists = new Dictionary<string, RecordListPopulator>();
        // Registers a list screen in both collections under one name. A repeated name would
        // replace the earlier populator in the dictionary while leaving both screens in the state
        // list.
        void List(string state, string guid, string fallback, AF_UITemplateBase template, Func<Transform, AF_UITemplateBase, SceneObject> card, bool filter = false)
        {
            var (group, list) = ListScreen(canvas, state, guid, fallback, template, card, filter);
            states.Add(group);
            lists[state] = list;
        }
        List(ArticleList, MenuGuids.Articles, "Places to visit", t.Article, ArticleCard);
        List(EventList, MenuGuids.Events, "What's on", t.Event, EventCard, filter: true);
        List(OfferList, MenuGuids.Offers, "Offers", t.Offer, OfferCard);
        List(FaqList, MenuGuids.Faqs, "Questions", t.Faq, FaqCard);
        List(StoryList, MenuGuids.Stories, "Stories", t.Story, StoryCard);
        List(WalkList, MenuGuids.Walks, "Walks", walks, ArticleCard);
        List(VideoList, MenuGuids.Videos, "Films", t.Video, ArticleCard);
        List(PlaceList, MenuGuids.Places, "On the spot", t.Location, PlaceCard);
        // The carousel has its own layout and does not go through ListScreen, so it is entered in
        // both collections by hand.
        var (sites, siteList) = Carousel(canvas, t.Site);
        states.Add(sites);
        lists[SiteList] = siteList;

        // Each record state repeats the GUID and fallback of its list, so the bar over an opened
        // record reads the same as the list's title. Offers and places get a list above but no
        // state here.
        states.Add(RecordState(canvas, Article, MenuGuids.Articles, "Places to visit", t.Article));
        states.Add(RecordState(canvas, Event, MenuGuids.Events, "What's on", t.Event));
        states.Add(RecordState(canvas, Site, MenuGuids.Sites, "Sites", t.Site));
        states.Add(RecordState(canvas, Story, MenuGuids.Stories, "Stories", t.Story));
        states.Add(RecordState(canvas, Faq, MenuGuids.Faqs, "Questions", t.Faq, holdsTemplate: true));
        states.Add(RecordState(canvas, Walk, MenuGuids.Walks, "Walks", walks));
        var video = RecordState(canvas, Video, MenuGuids.Videos, "Films", t.Video, holdsTemplate: true);
        // a film stops when the visitor leaves it
        video.PreFadeOutEvent.AddListener(() =>
        {
            // The search starts at the template because this state shows films in the template
            // itself. It runs anew on each leave and includes inactive objects, so a player under
            // a hidden node is paused too.
            foreach (var player in t.Video.GetComponentsInChildren<MediaManager>(includeInactive: true)) player.Pause();
        });
        states.Add(video);
        return new Built(states, lists);
    }

    /// <summary>
    /// The AR experiences, one section per AR template: a card opens its experience the way any
    /// record opens, and the AR manager takes it from there.
    /// </summary>
    public static (UICanvasGroup State, RecordListPopulator[] Lists) BuildArList(Transform canvas, ArTemplates t)
    {
        var group = Ui.Screen(ArList, canvas);
        var body = Ui.Body(group);
        ScreenTitle(body, MenuGuids.Ar, "Augmented reality", 40);
        // 170 is the title's top of 40 plus the 130 that ListScreen also allows for it, so this
        // list starts where an unfiltered one does.
        var listArea = Ui.Node("List", body.transform, Place.Fill(top: 170));
        var column = Ui.ScrollColumn(listArea, 28, Ui.MarginPadding(8, 96));
        var prefabs = Ui.Node("Prefabs", group.transform);
        prefabs.SetActive(false);
        var lists = new List<RecordListPopulator>();
        // The order of this array is the order of the sections down the screen.
        foreach (var (template, heading) in new (AF_UITemplateBase, string)[]
        {
            (t.Entities, "Models to place"), (t.TargetScenes, "On the posters"), (t.VideoCharacters, "Characters"),
            (t.PhotoPoints, "Photo points"), (t.Scenes, "Scenes"),
        })
        {
            var label = Ui.Label(column, "Section_" + template.TemplateName(), "Kicker", heading);
            Ui.Size(label.sceneObject, preferredHeight: 70);
            var section = Ui.Node("List_" + template.TemplateName(), column);
            Ui.Column(section, 28);
            // Each section gets its own card and its own empty notice, both kept under the
            // inactive node so that they are not seen as part of the screen.
            var card = ArticleCard(prefabs.transform, template);
            var list = section.AddComponent<RecordListPopulator>(p =>
            {
                p.TemplatePrefab = template;
                // The section, not the whole column, is the content, so a list's cards stay under
                // their own heading and the five lists do not mix.
                p.Content = section.rectTransform;
                p.PopulationTemplatePrefab = card;
                p.NonAvailableTemplatePrefab = NoItems(prefabs.transform);
            });
            // The variable is declared inside the loop, so each listener keeps hold of its own
            // section's list.
            list.OnPopulated.AddListener(() => NameCards(list));
            lists.Add(list);
        }
        return (new UICanvasGroup { Name = ArList, CG = group }, [.. lists]);
    }

    /// <summary>A state that hosts the views of one template, under its own bar whose back button closes the view.</summary>
    /// <param name="holdsTemplate">The template shows its records in itself: it lives in the state's body, seen only with the state.</param>
    internal static UICanvasGroup RecordState(Transform canvas, string name, string titleGuid, string fallback, AF_UITemplateBase template, bool holdsTemplate = false)
    {
        var group = Ui.Screen(name, canvas);
        group.sceneObject.AddComponent<Image>(i => i.color = Theme.Paper);
        var body = Ui.Body(group);
        if (holdsTemplate)
        {
            // Passing false keeps the template's local placement instead of recalculating it to
            // hold its world position; SetFill then stretches it over the body.
            template.transform.SetParent(body.transform, false);
            template.rectTransform!.SetFill();
            // its view is itself and makes no fade: it shows and hides with this state instead
            APIRuntimeManager.CGOn(template.RootCanvasGroup);
            // Has to follow the CGOn call, which still needs the group. From here on the template
            // has no root group, so code that fades templates must accept null for one held this
            // way.
            template.RootCanvasGroup = null;
        }
        Ui.AppBar(group, titleGuid, fallback, leavesRecord: true);
        // Ties the state to its template and names the body, below the bar, as the root for its
        // views. A held template is passed in the same way, although it already sits in that body.
        return new UICanvasGroup { Name = name, CG = group, AssociatedTemplatePrefab = template, TemplateRootIfReq = body.rectTransform, useTopLogo = false };
    }

    /// <summary>
    /// Builds one scrolling list screen from top to bottom, with top as the running offset. Without
    /// a filter the list starts at 40 + 130 = 170. With one, the stepper takes 170 and the list
    /// moves down by the touch target's height plus a gap of 24.
    /// </summary>
    internal static (UICanvasGroup, RecordListPopulator) ListScreen(Transform canvas, string name, string titleGuid, string fallback, AF_UITemplateBase template,
        Func<Transform, AF_UITemplateBase, SceneObject> card, bool filter)
    {
        var group = Ui.Screen(name, canvas);
        var body = Ui.Body(group);
        var top = 40f;
        ScreenTitle(body, titleGuid, fallback, top);
        top += 130;
        RecordListFilterUI? stepper = null;
        if (filter)
        {
            stepper = Stepper(body.transform, top);
            top += Theme.TouchTarget + 24;
        }
        var listArea = Ui.Node("List", body.transform, Place.Fill(top: top));
        var column = Ui.ScrollColumn(listArea, 28, Ui.MarginPadding(8, 96));
        var prefabs = Ui.Node("Prefabs", group.transform);
        // The card and the empty notice are patterns for the populator, not content, so their
        // holder is switched off before they are built.
        prefabs.SetActive(false);
        var cardPrefab = card(prefabs.transform, template);
        // One list fills this screen, so the populator sits on the screen's own object; the AR
        // screen has several and puts each on its section.
        var list = group.sceneObject.AddComponent<RecordListPopulator>(p =>
        {
            p.TemplatePrefab = template;
            p.Content = column;
            p.PopulationTemplatePrefab = cardPrefab;
            p.NonAvailableTemplatePrefab = NoItems(prefabs.transform);
            // Stays null on a screen built without a filter.
            p.FilterUI = stepper;
        });
        list.OnPopulated.AddListener(() => NameCards(list));
        return (new UICanvasGroup { Name = name, CG = group }, list);
    }

    /// <summary>A list screen's title, <paramref name="top"/> below the app bar.</summary>
    static void ScreenTitle(SceneObject body, string titleGuid, string fallback, float top) =>
        Ui.ContentLabel(body.transform, "ScreenTitle", titleGuid, "Title", fallback, keepLook: true).Placed(Place.FromTop(top, 110, Theme.Margin, Theme.Margin));

    /// <summary>Cards carry their record's entry name, so scripts and people can tell them apart.</summary>
    static void NameCards(RecordListPopulator list)
    {
        // LocalRecordID is used as an index into this array, so the names are right only if the
        // template still returns the records in the order the list was filled from.
        var records = list.TemplatePrefab?.GetRecords();
        foreach (var card in list.PopulatedRecords)
        {
            // A card whose id falls outside the array keeps its present name: with three records,
            // ids 0 to 2 are renamed, while -1 and 3 are passed over. The same holds for all cards
            // when there is no template or no record array.
            if (records is not null && card.LocalRecordID >= 0 && card.LocalRecordID < records.Length) card.name = "Card_" + records[card.LocalRecordID].EntryName;
        }
    }

    /// <summary>
    /// Builds the category bar: an arrow at each end, the current category between them, and a
    /// RecordListFilterUI that both arrows call.
    /// </summary>
    static RecordListFilterUI Stepper(Transform body, float top)
    {
        var bar = Slot(body, "Filter", top, Theme.TouchTarget);
        Ui.Panel(bar.sceneObject, Theme.Surface, Theme.Pill);
        var prev = Round(bar, "FilterPrev", "\u2039", Place.At(0, 0.5f));
        var next = Round(bar, "FilterNext", "\u203A", Place.At(1, 0.5f));
        // The component needs a GUID, but this text is set by the filter and not by a record, so a
        // fresh one is made. It differs on each build and cannot be used to find the label. The
        // side insets clear each arrow's width by 16.
        var label = Text(bar, "Category", Guid.NewGuid().ToString(), "CardTitle", TextAnchor.MiddleCenter)
            .Placed(Place.Fill(left: Theme.TouchTarget + 16, right: Theme.TouchTarget + 16));
        label.settings.IgnoreStyleSheet = true;
        var filter = bar.sceneObject.AddComponent<RecordListFilterUI>(f =>
        {
            f.TextComponent = label;
            f.DefaultAllTitle = ["Everything", "Tout"];
            f.PrevButton = prev.sceneObject;
            f.NextButton = next.sceneObject;
        });
        prev.onClick.AddPersistent(filter, f => f.btn_PrevFilter(), nameof(RecordListFilterUI.btn_PrevFilter));
        next.onClick.AddPersistent(filter, f => f.btn_NextFilter(), nameof(RecordListFilterUI.btn_NextFilter));
        // The bar starts hidden. The list below was given a fixed offset, so it does not move up
        // or down when the bar's visibility changes.
        bar.sceneObject.SetActive(false);
        return filter;
    }

    /// <summary>A round arrow button of touch-target size held at <paramref name="at"/>.</summary>
    static Button Round(Transform parent, string name, string glyph, Place at)
    {
        var go = Ui.Node(name, parent, at.Sized(Theme.TouchTarget, Theme.TouchTarget));
        // The panel is kept because it becomes the button's target graphic, the part that shows
        // the press colours.
        var bg = Ui.Panel(go, Theme.Primary, Theme.Circle);
        var button = go.AddComponent<Button>(b =>
        {
            b.targetGraphic = bg;
            b.colors = Ui.PressColors();
        });
        var arrow = Ui.Label(go.transform, "Arrow", "Heading", glyph, TextAnchor.MiddleCenter).Placed(Place.Fill());
        arrow.color = Theme.OnPrimary;
        // Set after the label is made, so it overrides the size that came with the "Heading"
        // style.
        arrow.fontSize = 72;
        return button;
    }

    /// <summary>
    /// Stands in for the cards when a list has none. Each populator is given its own copy, made
    /// under that screen's inactive prefab holder.
    /// </summary>
    static SceneObject NoItems(Transform parent)
    {
        var go = Ui.Node("NoItems", parent);
        Ui.Panel(go, Theme.Surface, Theme.Rounded);
        Ui.Size(go, preferredHeight: 240, minHeight: 240);
        Ui.ContentLabel(go.transform, "Text", MenuGuids.NoItems, "Summary", "Nothing to show here at the moment.", TextAnchor.MiddleCenter, keepLook: true)
            .Placed(Place.Fill(left: 48, right: 48));
        return go;
    }

    /// <summary>A card: a surface that launches its record when tapped, with slots placed by <paramref name="slots"/>.</summary>
    static (SceneObject Card, RecordListItem_UI Item) Card(Transform parent, string name, float height, Action<RectTransform, RecordListItem_UI> slots)
    {
        var go = Ui.Node(name, parent);
        var bg = Ui.Panel(go, Theme.Surface, Theme.Rounded);
        // Preferred and minimum height are equal, so the column's layout cannot squeeze a card
        // below the height its slots were measured for.
        Ui.Size(go, preferredHeight: height, minHeight: height);
        // Added before the button is wired, because the click handler is bound to this component.
        var item = go.AddComponent<RecordListItem_UI>();
        var button = go.AddComponent<Button>(b =>
        {
            b.targetGraphic = bg;
            b.colors = Ui.PressColors();
        });
        button.onClick.AddPersistent(item, i => i.LaunchRecordTemplate(), nameof(RecordListItem_UI.LaunchRecordTemplate));
        // Called last, when the card's rectangle and item both exist; the callback places the
        // slots and fills in the item.
        slots(go.rectTransform!, item);
        return (go, item);
    }

    /// <summary>The card's picture: a column <paramref name="width"/> wide at its left, 20 in from the edges.</summary>
    static RectTransform PictureSlot(RectTransform card, float width) =>
        Frame(card, "PictureSlot").Placed(Place.Span(Vector2.Zero, new Vector2(0, 1)).Pivoted(0, 0.5f).WithOffsets(new Vector2(20, 20), new Vector2(20 + width, -20)));

    /// <summary>
    /// Measures top from the card's upper edge and left and right inward from its sides, so the
    /// slot's width follows the card's.
    /// </summary>
    static RectTransform TextSlot(RectTransform card, string name, float left, float top, float height, float right = 32) =>
        Ui.Node(name, card, Place.FromTop(top, height, left, right)).rectTransform!;

    /// <summary>
    /// The template parameter is unused here but keeps the signature that ListScreen expects of a
    /// card builder. Walks, films and the AR sections share this card, so their templates need
    /// fields called Picture, Title and Summary. The last slot ends at 126 + 124 = 250 of the
    /// card's 270.
    /// </summary>
    internal static SceneObject ArticleCard(Transform parent, AF_UITemplateBase template) => PictureCard(parent, "ArticleCard",
        ("Title", "TitleSlot", 22, 100, "CardTitle"),
        ("Summary", "SummarySlot", 126, 124, "CardText"));

    /// <summary>
    /// Has no summary: the kicker runs from 36 to 86 and the title from 92 to 232, which leaves
    /// room for a longer title.
    /// </summary>
    static SceneObject StoryCard(Transform parent, AF_UITemplateBase template) => PictureCard(parent, "StoryCard",
        ("Kicker", "KickerSlot", 36, 50, "Kicker"),
        ("Title", "TitleSlot", 92, 140, "CardTitle"));

    /// <summary>A card with the record's picture at its left and text fields beside it, each in a slot <c>Top</c> down, <c>Height</c> tall.</summary>
    static SceneObject PictureCard(Transform parent, string name, params (string Field, string Slot, float Top, float Height, string Style)[] texts) =>
        Card(parent, name, 270, (card, item) =>
        {
            // The picture covers 20 to 320 across, so texts starting at 350 keep a gap of 30
            // beside it.
            var rects = Rects().Add("Picture", PictureSlot(card, 300));
            foreach (var t in texts) rects.Add(t.Field, TextSlot(card, t.Slot, 350, t.Top, t.Height), t.Style);
            // Build copies the collected slots into an array, so a slot added after this point
            // would not reach the item.
            item.RequiredFieldsRects = rects.Build();
            item.AspectRatioFit_RequiredImages = true;
        }).Card;

    /// <summary>
    /// Looks up an optional element by object name and gives null when the template has none so
    /// called. IsAlive is tested first, so the name of a missing or destroyed entry is not read.
    /// </summary>
    static AF_PrefabElement? Offered(AF_UITemplateBase template, string name) => Array.Find(template.OptionalElements, e => e.IsAlive() && e.name == name);

    /// <summary>
    /// Makes a text that the item fills through a direct reference, not through a record field's
    /// GUID; hence the throwaway GUID. Lines that do not fit the slot's height are cut off.
    /// </summary>
    static AF_Text CardText(RectTransform slot, string style)
    {
        return Text(slot, "Text", Guid.NewGuid().ToString(), style, truncate: true).Placed(Place.Fill());
    }

    /// <summary>
    /// The summary ends at 180 + 80 = 260, inside the card's 270.
    /// </summary>
    static SceneObject EventCard(Transform parent, AF_UITemplateBase template) => DatedCard(parent, template, "EventCard", 270, summaryHeight: 80);

    /// <summary>
    /// The summary ends at 180 + 84 = 264, the extra line runs from 276 to 322, and the card is 340
    /// tall to hold both.
    /// </summary>
    static SceneObject OfferCard(Transform parent, AF_UITemplateBase template) => DatedCard(parent, template, "OfferCard", 340, summaryHeight: 84, (card, item) =>
        // below two lines of summary, so a longer summary does not run into it
        item.TrailDaysToStart = CardText(TextSlot(card, "AvailableSlot", 350, 276, 46), "Caption"));

    /// <summary>
    /// A card for a dated record: the offered picture at the left, the start day over the title and
    /// summary beside it; <paramref name="more"/> adds what one kind shows besides.
    /// </summary>
    static SceneObject DatedCard(Transform parent, AF_UITemplateBase template, string name, float height, float summaryHeight, Action<RectTransform, RecordListItem_UI>? more = null) =>
        Card(parent, name, height, (card, item) =>
        {
            var picture = PictureSlot(card, 300);
            item.RequiredFieldsRects = Rects()
                .Add("Title", TextSlot(card, "TitleSlot", 350, 78, 100), "CardTitle")
                .Add("Summary", TextSlot(card, "SummarySlot", 350, 180, summaryHeight), "CardText").Build();
            // The picture is an optional element in these templates, not a required field, so its
            // slot is matched to that element. ElementToMatch is null if the template offers no
            // "PE_Image".
            item.PrefabElementsMatchRects = [new() { ElementToMatch = Offered(template, "PE_Image"), UIRect = picture }];
            item.EventStartDayText = CardText(TextSlot(card, "DaySlot", 350, 28, 56), "Kicker");
            more?.Invoke(card, item);
        }).Card;

    /// <summary>A question with the start of its answer; a tap opens the whole answer.</summary>
    static SceneObject FaqCard(Transform parent, AF_UITemplateBase template) => Card(parent, "FaqCard", 320, (card, item) =>
    {
        // The right inset of 120 equals the width of the mark placed at that side, so long text
        // wraps before reaching it. Question and answer run from 36 to 166 and from 176 to 286 of
        // 320.
        var question = TextSlot(card, "QuestionSlot", 48, 36, 130, 120);
        var answer = TextSlot(card, "AnswerSlot", 48, 176, 110, 120);
        var hint = Ui.Label(card, "Hint", "Heading", "?", TextAnchor.MiddleCenter).Placed(Place.At(1, 0.5f).Sized(120, 120));
        hint.color = Theme.AccentText;
        hint.raycastTarget = false;
        item.RequiredFieldsRects = Rects().Add("Question", question, "CardTitle").Add("Answer", answer, "CardText").Build();
    }).Card;

    /// <summary>A place's greeting and what it says; a tap opens it as it would open on arrival.</summary>
    static SceneObject PlaceCard(Transform parent, AF_UITemplateBase template) => Card(parent, "PlaceCard", 260, (card, item) =>
    {
        // Laid out like the question card, with the same 120 kept free for the mark: title from 32
        // to 122, message from 126 to 236 of 260.
        var title = TextSlot(card, "TitleSlot", 48, 32, 90, 120);
        var message = TextSlot(card, "MessageSlot", 48, 126, 110, 120);
        var pin = Ui.Label(card, "Pin", "Heading", "\u25CE", TextAnchor.MiddleCenter).Placed(Place.At(1, 0.5f).Sized(120, 120));
        pin.color = Theme.AccentText;
        pin.raycastTarget = false;
        item.RequiredFieldsRects = Rects().Add("Title", title, "CardTitle").Add("Message", message, "CardText").Build();
    }).Card;

    /// <summary>A band of a site page between two heights of the card, 48 in from its sides.</summary>
    static Place SiteBand(float bottom, float top) =>
        Place.Span(new Vector2(0, bottom), new Vector2(1, top)).Pivoted(0.5f, 1).Inset(48, 0, 48, 0);

    /// <summary>The sites as a carousel of pages: swipe or step through them; a tap on the info button turns a page's summary over it.</summary>
    static (UICanvasGroup, RecordListPopulator) Carousel(Transform canvas, AF_UITemplate_Site template)
    {
        var group = Ui.Screen(SiteList, canvas);
        var body = Ui.Body(group);
        ScreenTitle(body, MenuGuids.Sites, "Sites", 40);

        // The bottom 220 is left free for the arrows and the pager, which belong to the body and
        // stay put while the pages move.
        var view = Ui.Node("Carousel", body.transform, Place.Fill(bottom: 220, top: 180));
        view.AddComponent<RectMask2D>();
        // Invisible, yet still a graphic that can be hit, so a swipe that begins beside a card is
        // also caught.
        view.AddComponent<Image>(i => i.color = Color.clear);
        var strip = Ui.Node("Pages", view.transform, Place.Fill()).rectTransform;
        var snap = view.AddComponent<HorizontalScrollSnap>(s => s.content = strip);

        var prefabs = Ui.Node("Prefabs", group.transform);
        prefabs.SetActive(false);
        // The page is the unit the list repeats, and the card is inset within it by the margins.
        // Card() is not used, because it makes the whole surface launch the record, whereas here
        // only the Open button does.
        var page = Ui.Node("SitePage", prefabs.transform);
        var cardGo = Ui.Node("SiteCard", page.transform, Place.Fill(left: Theme.Margin, right: Theme.Margin));
        Ui.Panel(cardGo, Theme.Surface, Theme.Rounded);
        var card = cardGo.rectTransform!;
        var item = page.AddComponent<RecordListItem_UI>();
        // The card is divided by fractions of its height: picture above 0.42, title from 0.28 to
        // 0.40, place from 0.22 to 0.28, and the buttons at the foot.
        var picture = Frame(card, "PictureSlot").Placed(Place.Span(new Vector2(0, 0.42f), Vector2.One).Inset(24, 0, 24, 24));
        var titleSlot = Ui.Node("TitleSlot", card, SiteBand(0.28f, 0.40f)).rectTransform!;
        var placeSlot = Ui.Node("PlaceSlot", card, SiteBand(0.22f, 0.28f)).rectTransform!;
        var buttons = Parts.ButtonRow(card, 48);
        var info = Action(buttons.transform, "SiteInfo", "About", Ui.ButtonKind.Secondary);
        var open = Action(buttons.transform, "OpenSite", "Open \u203A");
        open.onClick.AddPersistent(item, i => i.LaunchRecordTemplate(), nameof(RecordListItem_UI.LaunchRecordTemplate));
        // Ends above the button row, which is raised by 40 and one touch target tall, so a gap of
        // 32 remains and the info button can be tapped again to turn the summary off.
        var overlay = Ui.Node("SummaryOverlay", card, Place.Fill(bottom: Theme.TouchTarget + 72));
        Ui.Panel(overlay, Theme.PrimaryDark.WithAlpha(0.92f), Theme.Rounded).raycastTarget = false;
        var overlayGroup = overlay.AddComponent<CanvasGroup>();
        var summarySlot = Slot(overlay.transform, "SummarySlot", 64, 600, 56);
        // Sits on the page beside the item, so the toggle belongs to that page's overlay alone.
        var toggle = page.AddComponent<ToggleTextOverlay>(t => t.TextOverlay = overlayGroup);
        info.onClick.AddPersistent(toggle, t => t.ToggleText(), nameof(ToggleTextOverlay.ToggleText));
        // Picture is added without a style, which leaves OverrideStyle false; the texts each
        // replace theirs, the summary with one for the dark overlay.
        item.RequiredFieldsRects = Rects().Add("Picture", picture).Add("Title", titleSlot, "Heading").Add("Place", placeSlot, "Kicker").Add("Summary", summarySlot, "CardOnDark").Build();
        item.AspectRatioFit_RequiredImages = true;

        var prev = Round(body.transform, "CarouselPrev", "\u2039", Place.At(0, 0).Moved(Theme.Margin, 48));
        var next = Round(body.transform, "CarouselNext", "\u203A", Place.At(1, 0).Moved(-Theme.Margin, 48));
        var pager = Ui.Label(body.transform, "Pager", "Caption", "", TextAnchor.MiddleCenter).Placed(Place.BottomStrip(Theme.TouchTarget).Moved(0, 48));
        prev.onClick.AddListener(snap.PreviousScreen);
        next.onClick.AddListener(snap.NextScreen);

        var list = group.sceneObject.AddComponent<RecordListPopulator>(p =>
        {
            p.TemplatePrefab = template;
            // Must be the same strip that the scroll snap was given as its content, or the pages
            // would be filled in one place and scrolled in another.
            p.Content = strip;
            p.PopulationTemplatePrefab = page;
            p.ScrollSnapComponent = snap;
            p.NonAvailableTemplatePrefab = NoItems(prefabs.transform);
        });
        // Page numbers count from zero, so page 0 of 5 reads "1 / 5". With no pages the text is
        // empty rather than "1 / 0".
        void ShowPage(int n) => pager.text = snap.PageCount == 0 ? "" : (n + 1) + " / " + snap.PageCount;
        snap.onPageChanged.AddListener(_ => list.OnScrollSnapChange());
        snap.onPageChanged.AddListener(ShowPage);
        // Filling the list changes the page count without necessarily changing the page, so the
        // pager is also refreshed here.
        list.OnPopulated.AddListener(() =>
        {
            NameCards(list);
            ShowPage(snap.CurrentPage);
        });
        return (new UICanvasGroup { Name = SiteList, CG = group }, list);
    }
}
