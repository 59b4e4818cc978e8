/*
 * Tests how a record becomes something visible: the template object is copied and the copy's
 * fields are filled from the record, by GUID first and by position second. Init makes a full view
 * that fades in, with the record's optional elements placed in its column; RecordListPreviewInit
 * fills a copy the caller made and returns the elements it spawned. ListPreviewPrototype builds a
 * leaner object to copy from. Throughout, the template itself must stay unfilled, since later
 * views are copied from it.
 */
using Tarnwick.Engine;
using G = Tarnwick.Appframework.ArticleTemplateObject;

namespace Tarnwick.Appframework.Tests.Templates;

/// <summary>Record views: copies of the template object filled by GUID, with optional elements.</summary>
[Collection("App")]
public sealed class RecordViewTests : TemplateTestBase
{
    /// <summary>
    /// The records must be on the template before a test looks one up by its ID or local index.
    /// </summary>
    public RecordViewTests() => Template.SetRecords(DemoArticles());

    [Fact]
    public void A_view_is_a_filled_copy_whose_fields_keep_their_guids_and_the_template_stays_as_authored()
    {
        // Init takes a position in the record list, not an ID, so 101 is translated first.
        var view = (AF_UITemplate_Article)Template.Init(Template.FindLocalIndxFromRecordID(101), null)!;

        Assert.NotSame(Template, view);
        Assert.Equal(101, view.ID);
        Assert.Equal("abbey-ruins", view.EntryName);
        // The view refers to the template's own record object, not to a copy of it.
        Assert.Same(Template.GetRecordByGlobalID(101), view.CurrentRecord);
        Assert.Equal("Tarnwick Abbey", On<AF_Text>(view, G.TitleGuid).TmpText!.text);
        Assert.Equal("The roofless church of a twelfth-century abbey beside the river.", On<AF_Text>(view, G.SummaryGuid).TmpText!.text);
        Assert.Equal(68, On<AF_Text>(view, G.TitleGuid).TmpText!.fontSize);
        Assert.True(On<AF_DateRange>(view, G.AvailabilityGuid).content.Always);
        // Every copied field still carries its own identity.
        foreach (var field in view.GetComponentsInChildren<AFGuidTypeBase>(includeInactive: true))
            Assert.Same(field.sceneObject.GetComponent<AFGuidComponent>(), field.GuidComp);

        Assert.Equal("", On<AF_Text>(Template, G.TitleGuid).TmpText!.text);
        // The view starts transparent and Busy; one second is enough for its fade-in, while the
        // template's own alpha stays 0.
        Assert.Equal(0f, view.RootCanvasGroup!.alpha);
        Assert.True(view.Busy);
        Host.AdvanceSeconds(1);
        Assert.Equal(1f, view.RootCanvasGroup.alpha);
        Assert.False(view.Busy);
        Assert.Equal(0f, Template.RootCanvasGroup!.alpha);
    }

    /// <summary>
    /// Compares the trimmed prototype with a whole copy: first the structure, then the result of
    /// previewing the same record through each.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_list_preview_prototype_holds_the_fields_and_asked_for_elements_and_previews_a_record_as_a_whole_copy_does(bool withElements)
    {
        var holder = new SceneObject("Holder");
        // An inactive parent keeps the prototype inactive in the hierarchy. Copies made from it
        // below have no such parent and are active.
        holder.SetActive(false);
        var prototype = Template.ListPreviewPrototype(holder.transform, withElements);

        Assert.Same(holder.transform, prototype.transform.parent);
        Assert.Null(prototype.transform.Find("PicturePopUp"));
        Assert.Equal(withElements, prototype.transform.Find("OptionalElements") is not null);
        // Dead entries are filtered out before the names are compared, as the array may still
        // refer to elements that were trimmed away.
        Assert.Equal(withElements ? Template.OptionalElements.Select(e => e!.name) : [], prototype.OptionalElements.Where(e => e.IsAlive()).Select(e => e!.name));
        Assert.All(prototype.RequiredFields.Concat(prototype.HiddenFields), f => Assert.True(f.IsAlive() && f!.transform.IsChildOf(prototype.transform)));
        // what only holds fields is bare; the fields and the template's own object keep their parts
        Assert.Equal([nameof(RectTransform)], prototype.transform.Find("Scroll")!.sceneObject.Components.Select(c => c.GetType().Name));
        Assert.Equal(Template.sceneObject.Components.Select(c => c.GetType()), prototype.sceneObject.Components.Select(c => c.GetType()));
        Assert.Equal(On<AF_RawImage>(Template, G.PictureGuid).sceneObject.Components.Select(c => c.GetType()), On<AF_RawImage>(prototype, G.PictureGuid).sceneObject.Components.Select(c => c.GetType()));
        // Trimming must work on a copy: the template keeps its pop-up and all its elements.
        Assert.NotNull(Template.transform.Find("PicturePopUp"));
        Assert.Equal(Template.OptionalElements.Length, Template.OptionalElements.Count(e => e.IsAlive()));

        var record = Template.GetRecordByGlobalID(101)!;
        var trimmed = SceneObject.Instantiate(prototype);
        var whole = SceneObject.Instantiate(Template);
        var fromTrimmed = trimmed.RecordListPreviewInit(record, withElements, trimmed.transform, null);
        var fromWhole = whole.RecordListPreviewInit(record, withElements, whole.transform, null);
        Assert.True(trimmed.sceneObject.activeInHierarchy);
        Assert.Equal(whole.RequiredFields.Select(f => f!.EditorGetContent()), trimmed.RequiredFields.Select(f => f!.EditorGetContent()));
        Assert.Equal(whole.HiddenFields.Select(f => f!.EditorGetContent()), trimmed.HiddenFields.Select(f => f!.EditorGetContent()));
        Assert.Equal(On<AF_Text>(whole, G.TitleGuid).TmpText!.text, On<AF_Text>(trimmed, G.TitleGuid).TmpText!.text);
        // Joins each element's name with its contents, so a wrong order and a wrong filling both
        // show. Without elements both sides are null.
        Assert.Equal(fromWhole?.Select(e => e.name + string.Concat(e.RequiredFields.Select(f => f!.EditorGetContent()))),
            fromTrimmed?.Select(e => e.name + string.Concat(e.RequiredFields.Select(f => f!.EditorGetContent()))));
        Assert.Equal(withElements, fromTrimmed is { Length: > 0 });
        // Filling a copy must not write through to the prototype, which serves for further copies.
        Assert.Equal("", On<AF_Text>(prototype, G.TitleGuid).TmpText!.text);
    }

    /// <summary>
    /// PE_Text is used twice in this record, so the two copies must hold different paragraphs and
    /// not share one payload.
    /// </summary>
    [Fact]
    public void Optional_elements_appear_in_the_record_order_each_filled_from_its_own_use()
    {
        var view = Template.Init(Template.FindLocalIndxFromRecordID(101), null)!;

        Assert.Equal(["PE_Image", "PE_Text", "PE_Text", "PE_Audio", "PE_NextStop"], view.UsedElements.Select(e => e!.name));
        var column = ((AF_UITemplate_Article)view).scrollRect!.content!;
        var order = Enumerable.Range(0, column.childCount).Select(i => column.GetChild(i).sceneObject.name).ToArray();
        // The elements go between the fixed fields and the footer, not at the end of the column.
        Assert.Equal(["PictureBanner", "Title", "Summary", "Hidden", "PE_Image", "PE_Text", "PE_Text", "PE_Audio", "PE_NextStop", "Footer"], order);

        var paragraphs = view.UsedElements.Where(e => e!.name == "PE_Text").Select(e => ((AF_Text)e!.RequiredFields[0]!).TmpText!.text).ToArray();
        Assert.StartsWith("<b>Monks from the north", paragraphs[0]);
        Assert.StartsWith("What you see today", paragraphs[1]);
        var link = (AF_RecordLink)view.UsedElements[4]!.RequiredFields[1]!;
        Assert.Equal((107, ArticleType), (link.FirstLinkedRecord()!.id, link.FirstLinkedRecord()!.Template_Name));
        // The offered elements inside the template are untouched.
        Assert.All(Template.OptionalElements, e => Assert.False(e!.sceneObject.activeInHierarchy));
    }

    [Fact]
    public void A_tap_on_an_element_picture_shows_it_full_size_with_its_caption_and_a_tap_closes_it()
    {
        var view = Template.Init(Template.FindLocalIndxFromRecordID(101), null)!;
        // Lets the fade-in finish before the tap.
        Host.AdvanceSeconds(1);
        var element = view.UsedElements.First(e => e!.name == "PE_Image")!;
        var picture = element.RequiredFields[0]!.GetComponent<RawImage>()!;
        var caption = ((AF_Text)element.RequiredFields[1]!).TmpText!;
        // The picture is set by hand so that no download is needed; 40 by 20 gives the aspect
        // ratio of 2 expected below.
        picture.texture = new Texture2D(40, 20);
        var popUp = view.GetComponent<GalleryImagePopUp>()!;
        Assert.False(popUp.GalleryImageCG!.blocksRaycasts);

        // the copy's button reaches the copy's pop-up, not the template's
        element.RequiredFields[0]!.GetComponent<Button>()!.onClick.Invoke();
        Host.AdvanceSeconds(1);
        Assert.Equal(1f, popUp.GalleryImageCG.alpha);
        Assert.Same(picture.texture, popUp.TargetHolder!.texture);
        Assert.Equal(2f, popUp.ASF!.aspectRatio);
        Assert.Equal(caption.text, popUp.CaptionText!.text);
        Assert.Equal(0f, Template.GetComponent<GalleryImagePopUp>()!.GalleryImageCG!.alpha);

        // The pop-up closes through its own button and lets go of the texture once it has faded.
        popUp.GalleryImageCG.GetComponent<Button>()!.onClick.Invoke();
        Host.AdvanceSeconds(1);
        Assert.Equal(0f, popUp.GalleryImageCG.alpha);
        Assert.Null(popUp.TargetHolder.texture);
    }

    [Fact]
    public void Unknown_guids_are_logged_and_left_out_missing_payloads_keep_defaults_and_unknown_elements_are_skipped()
    {
        var record = DemoArticles()[0];
        // The last entry still reads the old list, because the new one is assigned only after it
        // has been built. The title field thus moves from first to third place.
        record.RequiredFields =
        [
            TextField("no-such-guid", "Stray"),
            TextField(G.SummaryGuid, "Summary by GUID"),
            record.RequiredFields![0],
        ];
        // The unknown element comes first, to show that skipping it does not stop the PE_Image
        // after it.
        record.UsedElements = [new AF_PrefabElement.PrefabElement { PrefabName = "PE_Gone" }, .. record.UsedElements!.Take(1)];
        var view = Template.Init(record, null)!;

        // Fields in another order still reach their components; the stray one reaches none.
        Assert.Equal("Tarnwick Abbey", On<AF_Text>(view, G.TitleGuid).TmpText!.text);
        Assert.Equal("Summary by GUID", On<AF_Text>(view, G.SummaryGuid).TmpText!.text);
        Assert.DoesNotContain(view.GetComponentsInChildren<Text>(true), t => t.text == "Stray");
        Assert.Contains(Host.Logs.Messages(), m => m.StartsWith("Couldn't match field.Tarnwick.Appframework.AF_Text on required components", StringComparison.Ordinal));
        // No payload for the picture: it keeps its authored default.
        Assert.Null(On<AF_RawImage>(view, G.PictureGuid).content.URL);
        Assert.Contains("Missing Prefab Element PE_Gone On type of Tarnwick.Appframework.AF_UITemplate_Article", Host.Logs.Messages());
        Assert.Equal(["PE_Image"], view.UsedElements.Select(e => e!.name));
    }

    /// <summary>
    /// Position 0 belongs to the title, and no field in this record carries the title's GUID, so
    /// the renamed one takes its place. In the test above the title's own field is present, and the
    /// stray at position 0 is left out.
    /// </summary>
    [Fact]
    public void A_field_without_a_matching_guid_goes_to_the_component_at_its_position_when_of_the_same_type()
    {
        var record = DemoArticles()[0];
        record.RequiredFields = [TextField("renamed-title", "Title by position"), TextField(G.SummaryGuid, "Summary")];
        var view = Template.Init(record, null)!;
        Assert.Equal("Title by position", On<AF_Text>(view, G.TitleGuid).TmpText!.text);
    }

    [Fact]
    public void The_language_switch_on_an_open_view_follows_the_language_rule()
    {
        var record = DemoArticles()[0];
        // The title has both languages, while the empty second summary forces the fallback to the
        // first.
        record.RequiredFields = [TextField(G.TitleGuid, " Abbey ", " Abbaye "), TextField(G.SummaryGuid, "Only English", "")];
        var view = Template.Init(record, null)!;
        Assert.Equal("Abbey", On<AF_Text>(view, G.TitleGuid).TmpText!.text);

        APIWorkspace.LanguageIndx = 1;
        // Changing the index is not enough here; each field is told to pick again from the content
        // it kept. Inactive ones are included, and captions inside the elements are reached
        // because those are children of the view.
        foreach (var c in view.GetComponentsInChildren<AFGuidTypeBase>(includeInactive: true)) ((ILanguageAware)c).ApplyLanguage();

        Assert.Equal("Abbaye", On<AF_Text>(view, G.TitleGuid).TmpText!.text);
        Assert.Equal("Only English", On<AF_Text>(view, G.SummaryGuid).TmpText!.text);
        var caption = (AF_Text)view.UsedElements[0]!.RequiredFields[1]!;
        Assert.Equal("La façade ouest et le mur sud de l'église abbatiale.", caption.TmpText!.text);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void A_local_index_outside_the_records_gives_no_view(int index)
    {
        // Attribute arguments must be constants, so int.MaxValue only marks the case and is
        // replaced by the record count, the first index past the end.
        if (index == int.MaxValue) index = Template.GetRecords()!.Length;
        Assert.Equal(-1, Template.FindRecordIDFromLocal(index));
        Assert.Null(Template.Init(index, null));
        Assert.Contains("Record is not present", Host.Logs.Messages());
    }

    [Fact]
    public void Fading_out_a_view_destroys_it()
    {
        var view = Template.Init(0, null)!;
        Host.AdvanceSeconds(1);
        // The fade runs as a routine of the view itself and takes 0.8 s, so one second covers it
        // and the destruction that follows.
        view.StartRoutine(view.FadeOrAnimOut(0.8f));
        Host.AdvanceSeconds(1);
        Assert.False(view.IsAlive());
    }

    /// <summary>
    /// Unlike Init, the preview works on a copy the caller has made, and returns the spawned
    /// elements.
    /// </summary>
    [Fact]
    public void A_list_preview_fills_the_copy_and_swaps_substituted_elements()
    {
        var replacement = SceneObject.CreateUI("PE_ImageSmall", Canvas.rectTransform).AddComponent<AF_PrefabElement>();
        var copy = SceneObject.Instantiate(Template, Canvas.rectTransform);
        // The substitute names the template's element to look for, here PE_Image. Only that one is
        // swapped; the other four keep their kind and order.
        var spawned = copy.RecordListPreviewInit(Template.GetRecordByGlobalID(101)!, spawn: true, copy.transform,
            [new PrefabElementSubstitute { ElementToMatch = Template.OptionalElements[1], Replacement = replacement }]);

        Assert.Equal("Tarnwick Abbey", On<AF_Text>(copy, G.TitleGuid).TmpText!.text);
        Assert.Equal(["PE_ImageSmall", "PE_Text", "PE_Text", "PE_Audio", "PE_NextStop"], spawned!.Select(e => e.name));
        Assert.Contains("Record List Preview of :- abbey-ruins", Host.Logs.Messages());
        // With spawn off the result is null, not an empty array.
        Assert.Null(copy.RecordListPreviewInit(Template.GetRecordByGlobalID(101)!, spawn: false, copy.transform, null));
    }
}
