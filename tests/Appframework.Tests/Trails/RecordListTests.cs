/*
 * Checks how a list populator turns a template's records into cards, using a small hand-built card
 * prefab and the demo articles or categorised events as records. The constructor builds the shared
 * scene, and List wires a populator to it; a test then sets records, calls Populate and inspects
 * the cards under the content rect. Populate hides replaced objects at once, but they are
 * destroyed only when the host steps a frame, so tests step before they count what is left. With a
 * frame budget of 0 the whole list is ready when Populate returns, while a positive budget spreads
 * the work over frames.
 */
using System.Numerics;
using Tarnwick.Appframework.Tests.Templates;
using Tarnwick.Engine;

namespace Tarnwick.Appframework.Tests.Trails;

/// <summary>Record lists over the demo articles: cards with slots, the no-items object, categories, long lists.</summary>
[Collection("App")]
public sealed class RecordListTests : TemplateTestBase
{
    readonly SceneObject prefab;
    readonly RectTransform content;
    readonly SceneObject noItems;
    readonly SceneObject dependant;

    public RecordListTests()
    {
        content = SceneObject.CreateUI("Content", Canvas.transform).rectTransform!;
        content.sceneObject.AddComponent<VerticalLayoutGroup>();
        // The prefabs sit under an inactive holder, so they stay out of sight and out of the
        // content rect whose children the tests count.
        var holder = SceneObject.CreateUI("Prefabs", Canvas.transform);
        holder.SetActive(false);
        prefab = SceneObject.CreateUI("Card", holder.transform);
        var title = SceneObject.CreateUI("TitleSlot", prefab.transform).rectTransform!;
        var summary = SceneObject.CreateUI("SummarySlot", prefab.transform).rectTransform!;
        // ObjectName has to equal the name of a field object in the template, since that is how a
        // field finds its slot. Only the title replaces its style; the summary keeps the
        // template's own.
        prefab.AddComponent<RecordListItem_UI>(i => i.RequiredFieldsRects =
        [
            new() { ObjectName = "Title", UIRect = title, OverrideStyle = true, Style = "Caption" },
            new() { ObjectName = "Summary", UIRect = summary },
        ]);
        noItems = SceneObject.CreateUI("NoItems", holder.transform);
        dependant = SceneObject.CreateUI("CountBadge", Canvas.transform);
    }

    /// <summary>
    /// The fields are set in the AddComponent callback, so the populator has its template, content
    /// and prefabs from the start. A budget of 0 fills the list in one call; a positive one limits
    /// the milliseconds spent per frame.
    /// </summary>
    RecordListPopulator List(AF_UITemplateBase template, RecordListFilterUI? filter = null, float budget = 0) =>
        SceneObject.CreateUI("List", Canvas.transform).AddComponent<RecordListPopulator>(p =>
        {
            p.TemplatePrefab = template;
            p.Content = content;
            p.PopulationTemplatePrefab = prefab;
            p.NonAvailableTemplatePrefab = noItems;
            p.EnableObjectsDependantOnRecords = [dependant];
            p.FilterUI = filter;
            p.FrameBudgetMs = budget;
        });

    /// <summary>
    /// Counts active notices only, matching by prefix because a copy's name may go on after
    /// "NoItems".
    /// </summary>
    int NoticesShown() => content.Children.Count(c => c.sceneObject.name.StartsWith("NoItems", StringComparison.Ordinal) && c.sceneObject.activeSelf);

    [Fact]
    public void Waits_for_the_records_then_fills_one_card_per_record_with_the_fields_in_their_slots()
    {
        var list = List(Template);
        // The list has registered itself with the template before any record exists, and the
        // dependant object is switched off until there is something to show.
        Assert.Contains(list, Template.ListPopulators);
        Assert.False(dependant.activeSelf);

        var records = DemoArticles();
        Template.SetRecords(records);
        ((IRecordListPopulator)list).Populate();

        Assert.Equal(records.Length, list.PopulatedRecords.Count);
        // LocalRecordID is the position in the record array, not the record's own ID.
        Assert.Equal(Enumerable.Range(0, records.Length), list.PopulatedRecords.Select(c => c.LocalRecordID));
        var first = list.PopulatedRecords[0];
        var title = first.GetComponentsInChildren<AF_Text>(true).Single(t => t.name == "Title");
        Assert.Equal("TitleSlot", title.transform.parent!.sceneObject.name);
        Assert.Equal("Tarnwick Abbey", title.TmpText!.text);
        Assert.Equal(30, title.TmpText.fontSize);
        // An anchorMax of (1, 1) puts the field's upper anchor at the slot's far corner, so the
        // field grows with its slot.
        Assert.Equal(Vector2.One, ((RectTransform)title.transform).anchorMax);
        Assert.Equal(ArticleType, first.TemplateType);
        Assert.True(first.CanLaunch);
        Assert.True(dependant.activeSelf);
        Assert.Equal(0, NoticesShown());

        // a second population replaces the first cards, which leave the layout at once
        var before = list.PopulatedRecords.ToArray();
        list.Populate();
        // The old cards are inactive straight away, so they take no room in the layout, although
        // they still exist until the step below destroys them.
        Assert.All(before, c => Assert.False(c.sceneObject.activeInHierarchy));
        Host.Step();
        Assert.All(before, c => Assert.False(c.IsAlive()));
        // Without removal of the first set this would count twice the number of records.
        Assert.Equal(records.Length, content.Children.Count(c => c.sceneObject.activeSelf));
    }

    [Fact]
    public void A_template_without_records_shows_the_no_items_object_and_keeps_dependants_and_filter_hidden()
    {
        var filter = SceneObject.CreateUI("Filter", Canvas.transform).AddComponent<RecordListFilterUI>();
        var list = List(Template, filter);
        list.Populate();

        Assert.Empty(list.PopulatedRecords);
        Assert.Equal(1, NoticesShown());
        // With no cards, both the count badge and the filter stay off, as neither has anything to
        // act on.
        Assert.False(dependant.activeSelf);
        Assert.False(filter.sceneObject.activeSelf);
        Assert.Contains("Adding No Items To Display Prefab on this", Host.Logs.Messages());

        // filled again, still empty: one notice; with records: none
        list.Populate();
        ((IRecordListPopulator)list).ReadyForPopulation();
        list.Populate();
        // The step lets notices from the earlier populations be destroyed, so the counts below see
        // only what the last one left.
        Host.Step();
        Assert.Equal(1, NoticesShown());
        // Unlike NoticesShown, this also counts inactive objects, so a hidden leftover notice
        // would fail it.
        Assert.Equal(1, content.Children.Count(c => c.sceneObject.name.StartsWith("NoItems", StringComparison.Ordinal)));
        Template.SetRecords(DemoArticles());
        list.Populate();
        Host.Step();
        Assert.Equal(0, NoticesShown());
    }

    [Fact]
    public void Tapping_a_card_opens_its_record_by_list_position_and_an_unlaunchable_card_does_nothing()
    {
        Template.SetRecords(DemoArticles());
        var visits = new List<int>();
        var shell = Tarnwick.Appframework.Tests.Shell.ShellTestScene.Build(["Menu"], "Menu");
        // Collects the record id of each logged visit, which is how the test sees that a card
        // really opened something.
        shell.Manager.RecordLogCalls.AddListener((id, _) => visits.Add(id));
        var list = List(Template);
        list.Populate();

        list.PopulatedRecords[2].LaunchRecordTemplate();
        // The card at position 2 leads to the record with ID 103: the tap passes the list
        // position, as the log line shows, and the template maps it to the record.
        Assert.Equal([103], visits);
        Assert.Contains("Launch Local ID " + ArticleType + " : 2", Host.Logs.Messages());

        Host.AdvanceSeconds(1);
        list.PopulatedRecords[3].CanLaunch = false;
        list.PopulatedRecords[3].LaunchRecordTemplate();
        // The visit list still holds just the first tap, so the card with CanLaunch off opened
        // nothing.
        Assert.Equal([103], visits);
    }

    /// <summary>What a card shows and does: its objects, their components, texts, styles, payloads, launch data.</summary>
    static string Describe(RecordListItem_UI card)
    {
        var lines = new List<string> { $"{card.LocalRecordID} {card.TemplateType} {card.CanLaunch} {card.permalink?.Template_Name}:{card.permalink?.id}" };
        // Goes depth first through the active and inactive children alike, writing one line per
        // object with its path. Objects that are off are marked, and components are listed in
        // their order, so two cards compare equal only if their structure, order and state all
        // match.
        void Walk(Transform t, string path)
        {
            var o = t.sceneObject;
            var line = path + "/" + o.name + (o.activeSelf ? "" : " (off)") + " [" + string.Join(",", o.Components.Select(c => c.GetType().Name)) + "]";
            if (o.GetComponent<Text>() is { } text) line += $" '{text.text}' {text.fontSize} {text.color}";
            if (o.GetComponent<AFGuidTypeBase>() is { } field) line += " " + field.GetGUID() + " " + field.EditorGetContent() + " " + field.EditorGetSettings();
            if (o.GetComponent<AspectRatioFitter>() is { } fitter) line += " " + fitter.aspectMode;
            if (t is RectTransform rt) line += $" {rt.anchorMin} {rt.anchorMax} {rt.sizeDelta}";
            lines.Add(line);
            foreach (var child in t.Children) Walk(child, path + "/" + o.name);
        }
        // The walk starts at the card with an empty path, so two cards with different parents can
        // still give the same text.
        Walk(card.transform, "");
        return string.Join("\n", lines);
    }

    [Fact]
    public void Cards_made_from_the_trimmed_template_equal_cards_made_from_a_whole_copy_and_share_no_state()
    {
        var item = prefab.GetComponent<RecordListItem_UI>()!;
        var pictureSlot = SceneObject.CreateUI("PictureSlot", prefab.transform).rectTransform!;
        // Adds a picture slot, aspect fitting and permalinks to the card, so that the comparison
        // covers more than texts. The prefab has to be changed before Populate, because cards are
        // copied from it.
        item.RequiredFieldsRects = [.. item.RequiredFieldsRects, new() { ObjectName = "Picture", UIRect = pictureSlot }];
        item.AspectRatioFit_RequiredImages = true;
        item.AspectMode = 3;
        item.UseRecordPermalink = true;
        var records = DemoArticles();
        Template.SetRecords(records);
        var list = List(Template);
        list.Populate();

        // the temporary copies a population made (destroyed at the end of the frame) lack the view's pop-up and unused elements
        var copies = SceneObject.FindObjectsOfType<AF_UITemplate_Article>(includeInactive: true).Where(a => a != Template && a.transform.parent is null).ToArray();
        // One temporary template copy was made per record. They can be seen only now, before the
        // frame ends, and are told from the real template by having no parent.
        Assert.Equal(records.Length, copies.Length);
        Assert.All(copies, c => Assert.Null(c.transform.Find("PicturePopUp")));
        Assert.All(copies, c => Assert.Null(c.transform.Find("OptionalElements")));

        // a card made outside a population copies the whole template, as every card once did
        var wholes = records.Select((r, id) => list.SpawnRecord(Template, r, id)!).ToArray();
        // Brings pending layout up to date before the cards are compared, because Describe
        // includes rect sizes, which layout and aspect fitters can still change.
        Engine.Canvas.ForceUpdateCanvases();
        // Compares by record index, so each trimmed card is held against the whole copy made from
        // the same record.
        for (var id = 0; id < records.Length; id++) Assert.Equal(Describe(wholes[id]), Describe(list.PopulatedRecords[id]));
        Assert.Equal(records.Select(r => r.EntryName), list.PopulatedRecords.Select(c => records[c.LocalRecordID].EntryName));

        var titles = list.PopulatedRecords.Select(c => c.GetComponentsInChildren<AF_Text>(true).Single(t => t.name == "Title")).ToArray();
        var templateTitle = (AF_Text)Template.RequiredFields[0]!;
        // Neighbouring cards, and a card and its template, must own separate content, settings and
        // text objects; otherwise editing one card would alter the others, as the "Changed" text
        // below tries out.
        Assert.NotSame(titles[0].content, titles[1].content);
        Assert.NotSame(titles[0].settings, templateTitle.settings);
        Assert.NotSame(titles[0].TmpText, templateTitle.TmpText);
        titles[0].TmpText!.text = "Changed";
        Assert.NotEqual("Changed", titles[1].TmpText!.text);
        Assert.NotEqual("Changed", templateTitle.TmpText!.text);
        // Trimming applies to the copies alone; the template itself keeps its pop-up.
        Assert.NotNull(Template.transform.Find("PicturePopUp"));

        // nothing of the trimmed template outlives the population
        Host.Step();
        Assert.Equal([Template], SceneObject.FindObjectsOfType<AF_UITemplate_Article>(includeInactive: true));
    }

    /// <summary>An event template over three categories; records 1-4 link to them as the demo's events do.</summary>
    (AF_UITemplate_Event Events, AF_UITemplate_RecListTemplateFilter Categories) CategorisedEvents()
    {
        var categories = SceneObject.CreateUI("Categories", Canvas.transform).AddComponent<AF_UITemplate_RecListTemplateFilter>();
        // The three names cover separate cases: 801 is plain, 802 has spaces around it, and 803 is
        // empty and so yields no category.
        categories.SetRecords([Category(801, "Music", "Musique"), Category(802, " Family ", "Famille"), Category(803, "", "")]);
        var root = SceneObject.CreateUI("Events", Canvas.transform);
        var offered = SceneObject.CreateUI("Offered", root.transform);
        offered.SetActive(false);
        var element = SceneObject.CreateUI("PE_TemplateFilterLink", offered.transform);
        // The field id "cat" must match the Guid of the link field in Event below, or the link
        // content would not reach this field.
        var link = SceneObject.CreateUI("Link", element.transform).AddField<AF_RecordLink>("cat", true);
        var pe = element.AddComponent<AF_PrefabElement>(e => e.RequiredFields = [link]);
        var title = SceneObject.CreateUI("Title", root.transform);
        title.AddComponent<Text>();
        var titleField = title.AddField<AF_Text>("title", true);
        var events = root.AddComponent<AF_UITemplate_Event>(e =>
        {
            e.OptionalElements = [pe];
            e.RequiredFields = [titleField];
        });
        // Events 1 and 3 share Music, 2 is Family, 4 links to the nameless category and 5 has no
        // link, so the last two can be seen only when everything is shown.
        events.SetRecords([Event(1, 801), Event(2, 802), Event(3, 801), Event(4, 803), Event(5, null)]);
        APIWorkspace.UITemplates = new AFUITemplates { Templates = [Template, events, categories] };
        // Gives the link element a place on the card, using the card's own rect as its slot.
        prefab.GetComponent<RecordListItem_UI>()!.PrefabElementsMatchRects = [new() { ElementToMatch = pe, UIRect = prefab.rectTransform }];
        return (events, categories);
    }

    static AF_UITemplateBase.Template Category(int id, params string[] names) => new()
    {
        ID = id,
        Type = AF_UITemplateBase.TypePrefix + nameof(AF_UITemplate_RecListTemplateFilter),
        RequiredFields = [TextField("name", names)],
    };

    /// <summary>
    /// A null category gives a record with no used elements, hence no link at all, which differs
    /// from a link to a category whose name is empty.
    /// </summary>
    static AF_UITemplateBase.Template Event(int id, int? category) => new()
    {
        ID = id,
        EntryName = "event-" + id,
        Type = AF_UITemplateBase.TypePrefix + nameof(AF_UITemplate_Event),
        RequiredFields = [TextField("title", "Event " + id)],
        UsedElements = category is { } c
            ? [new AF_PrefabElement.PrefabElement
            {
                // The link payload is JSON put together by hand: category 801 gives a Record whose
                // id is 801 and whose Template_Name is the full type name of the filter template.
                PrefabName = "PE_TemplateFilterLink",
                RequiredFields = [new AFGuidTypeBase.Field { Guid = "cat", Type = AF_UITemplateBase.RecordLinkType, Content = "{\"Link\":[{\"Record\":{\"id\":" + c + ",\"Template_Name\":\"Tarnwick.Appframework.AF_UITemplate_RecListTemplateFilter\"}}]}" }],
            }]
            : [],
    };

    [Fact]
    public void Categories_come_from_linked_filter_records_and_the_stepper_shows_each_in_turn_without_wrapping()
    {
        var (events, categories) = CategorisedEvents();
        // The name comes back trimmed; an empty name and an unknown id both give null.
        Assert.Equal("Family", categories.GetFilterCategory(802));
        Assert.Null(categories.GetFilterCategory(803));
        Assert.Null(categories.GetFilterCategory(999));
        var stepper = SceneObject.CreateUI("Filter", Canvas.transform);
        var label = SceneObject.CreateUI("Label", stepper.transform);
        label.AddComponent<Text>();
        var prev = SceneObject.CreateUI("Prev", stepper.transform);
        var next = SceneObject.CreateUI("Next", stepper.transform);
        var filter = stepper.AddComponent<RecordListFilterUI>(f =>
        {
            f.TextComponent = label.AddField<AF_Text>("label", true);
            f.DefaultAllTitle = ["All", "Tout"];
            f.PrevButton = prev;
            f.NextButton = next;
        });
        var list = List(events, filter);
        list.Populate();

        // Five events reduce to two categories: Music is listed once though two events link to it,
        // and events 4 and 5 add nothing. The order is that of first appearance in the records.
        Assert.Equal(["Music", "Family"], list.FilterStrings);
        Assert.True(stepper.activeSelf);
        // The title for everything takes index 0, which moves Music to 1 and Family to 2.
        Assert.Equal(["All", "Music", "Family"], filter.Categories);
        bool[] Visible() => [.. list.PopulatedRecords.Select(c => c.sceneObject.activeSelf)];
        Assert.Equal([true, true, true, true, true], Visible());
        // At index 0 there is nothing before, so the previous button is hidden; at the last index
        // the next button is hidden in the same way.
        Assert.False(prev.activeSelf);

        filter.btn_NextFilter();
        Assert.Equal([true, false, true, false, false], Visible());
        Assert.Equal("Music", label.GetComponent<Text>()!.text);
        filter.btn_NextFilter();
        // The index goes 0, 1, 2 and then stays at 2, since stepping past the end has no effect
        // while Cycle is off.
        filter.btn_NextFilter();
        Assert.Equal(2, filter.Indx);
        Assert.Equal([false, true, false, false, false], Visible());
        Assert.False(next.activeSelf);
        filter.btn_PrevFilter();
        filter.btn_PrevFilter();
        // The same limit at the other end: 2, 1, 0 and then 0 again.
        filter.btn_PrevFilter();
        Assert.Equal(0, filter.Indx);

        filter.Cycle = true;
        filter.btn_PrevFilter();
        // With Cycle on, one step back from 0 wraps to the last of the three entries, index 2.
        Assert.Equal(2, filter.Indx);
    }

    [Fact]
    public void A_category_that_leaves_no_card_shows_the_no_items_object_until_the_filter_is_cleared()
    {
        var (events, _) = CategorisedEvents();
        var filter = SceneObject.CreateUI("Filter", Canvas.transform).AddComponent<RecordListFilterUI>();
        var list = List(events, filter);
        list.Populate();
        // Replaces the categories found by the population with a set in which no card belongs to
        // Markets, a state the records alone would not produce.
        filter.Init(list.PopulatedRecords, ["Music", "Markets"]);

        // Index 0 is the entry for everything and 1 is Music, so 2 selects Markets and hides all
        // the cards.
        filter.Filter(2);
        Assert.All(list.PopulatedRecords, c => Assert.False(c.sceneObject.activeSelf));
        Assert.Equal(1, NoticesShown());

        filter.ResetIndex();
        Assert.All(list.PopulatedRecords, c => Assert.True(c.sceneObject.activeSelf));
        // Clearing the filter must remove the notice as well as bring the cards back.
        Assert.Equal(0, NoticesShown());
    }

    [Fact]
    public void A_long_list_fills_over_several_frames_in_record_order_and_reports_once_when_done()
    {
        var records = DemoArticles();
        // Repeats the few demo articles by index modulo their number, which gives 400 records, too
        // many for one 2 ms frame.
        Template.SetRecords([.. Enumerable.Range(0, 400).Select(i => records[i % records.Length])]);
        var list = List(Template, budget: 2);
        var done = 0;
        list.OnPopulated.AddListener(() => done++);

        var first = list.Populate();
        // Populate returns the cards made in its first frame. Their exact number depends on speed,
        // so the test asks only for at least one and fewer than all.
        Assert.InRange(first.Length, 1, 399);
        Assert.True(list.Filling);
        // The dependants appear with the first cards and do not wait for the fill to end.
        Assert.True(dependant.activeSelf);
        Assert.True(Host.RunUntil(() => !list.Filling, 30));

        Assert.Equal(1, done);
        // LocalRecordID runs from 0 to 399 without gap or repeat, so no frame boundary lost,
        // doubled or reordered a record.
        Assert.Equal(Enumerable.Range(0, 400), list.PopulatedRecords.Select(c => c.LocalRecordID));
        Assert.True(Host.Clock.Now > 0);
    }

    [Fact]
    public void A_population_started_while_a_long_one_fills_replaces_it_and_leaves_nothing_of_it_behind()
    {
        var records = DemoArticles();
        Template.SetRecords([.. Enumerable.Range(0, 400).Select(i => records[i % records.Length])]);
        var list = List(Template, budget: 2);
        var done = 0;
        list.OnPopulated.AddListener(() => done++);
        list.Populate();
        Host.Step();
        // Confirms that the first fill is really unfinished; otherwise the test would replace a
        // completed list and prove nothing about interruption.
        Assert.True(list.Filling);

        Template.SetRecords(records);
        // A budget of 0 makes the second population finish within its own call.
        list.FrameBudgetMs = 0;
        list.Populate();
        Host.Step();
        // The extra frames give a leftover fill the chance to add cards, and let destroyed objects
        // disappear before the counts.
        Host.Step();

        Assert.False(list.Filling);
        // The one report belongs to the second population; the abandoned fill never announces
        // itself as done.
        Assert.Equal(1, done);
        Assert.Equal(records.Select(r => r.EntryName), list.PopulatedRecords.Select(c => records[c.LocalRecordID].EntryName));
        // Counts inactive children too, so hidden cards of the first fill would show up here.
        Assert.Equal(records.Length, content.Children.Count);
        Assert.Equal([Template], SceneObject.FindObjectsOfType<AF_UITemplate_Article>(includeInactive: true));
    }
}
