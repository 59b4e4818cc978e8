/*
 * Covers the runtime registries that take content documents: AFUITemplates for records,
 * AFAppManifest for components and static pages, and AFStyleSheet for styles. The tests pass JSON
 * to an update method, check the returned count, and then check what the templates or manifest
 * hold. Several outcomes can be seen only in the log, so exact message texts are part of what is
 * tested. Templates and manifests differ in one important way: a record document replaces a
 * template's records, while a manifest document merges into what is there.
 */
using Tarnwick.Engine;

namespace Tarnwick.Appframework.Tests;

[Collection("App")]
public sealed class RegistryTests : AppTestBase
{
    [Fact]
    public void Template_names_without_spaces_map_to_the_first_templates_type()
    {
        // The second argument is the override name. Without spaces, "Trail Layers" and
        // "TrailLayers" give the same key, and the first one in the list wins, so the mapped type
        // keeps its space.
        var first = AddTemplate("Trail Layers", "Trail Layers");
        var second = AddTemplate("TrailLayers", "TrailLayers");
        var third = AddTemplate("Articles");
        // The null entry checks that a gap in the template list is skipped.
        var map = AFUITemplates.GetConsolidatedTemplateTypes([first, null, second, third]);
        Assert.Equal(["TrailLayers", "Articles"], map.Keys);
        Assert.Equal("Tarnwick.Appframework.RecordingTemplate.Trail Layers", map["TrailLayers"]);
    }

    [Fact]
    public void Type_names_carry_the_override_name_and_default_names_follow_the_base()
    {
        var plain = AddTemplate("Articles");
        Assert.Equal("Tarnwick.Appframework.RecordingTemplate", plain.TemplateType());
        Assert.Equal("Tarnwick.Appframework.AF_UITemplateBase", plain.BaseType());
        var over = AddTemplate("Articles", "ImageTarget LORS");
        Assert.Equal("ImageTarget LORS", over.TemplateName());
        Assert.Equal("Tarnwick.Appframework.RecordingTemplate.ImageTarget LORS", over.TemplateType());
    }

    /// <summary>
    /// Routing looks at the first record only. The document starts with two Events records, so the
    /// Articles record behind them lands in the Events template as well.
    /// </summary>
    [Fact]
    public void A_document_goes_whole_to_the_template_of_its_first_records_type()
    {
        var a = AddTemplate("Articles", "Articles");
        var b = AddTemplate("Events", "Events");
        var registry = new AFUITemplates { Templates = [a, b] };
        // The range [1..^1] cuts the brackets off each array so that the two can be joined into
        // one. The last argument of RecordsJson is the first ID, which gives 1 and 2 for the first
        // part and 10 for the second.
        var mixed = "[" + RecordsJson(b.TemplateType(), 2)[1..^1] + "," + RecordsJson(a.TemplateType(), 1, 10)[1..^1] + "]";
        Assert.Equal(3, registry.UpdateTemplatesRecordsRuntime(mixed));
        Assert.Equal([1, 2, 10], b.Records.Select(r => r.ID));
        Assert.Empty(a.Records);
        Assert.True(Host.Logs.Contains("Adding 3 Records To " + b.TemplateType()));
        // A second document replaces, never merges.
        Assert.Equal(1, registry.UpdateTemplatesRecordsRuntime(RecordsJson(b.TemplateType(), 1, 50)));
        // Only ID 50 is left of what were three records.
        Assert.Equal([50], b.Records.Select(r => r.ID));
    }

    /// <summary>
    /// All six documents answer 0, but only an empty array and null log the failed update. Broken
    /// JSON, a bare object, an unknown type and an ID of the wrong kind must not log that text.
    /// </summary>
    [Theory]
    [InlineData("[]", true)]
    [InlineData("null", true)]
    [InlineData("not json", false)]
    [InlineData("{\"ID\":1}", false)]
    [InlineData("[{\"ID\":1,\"Type\":\"Tarnwick.Appframework.Nobody\"}]", false)]
    [InlineData("[{\"ID\":\"one\"}]", false)]
    public void A_document_that_cannot_be_applied_answers_0_and_keeps_the_records(string json, bool logsFailedUpdate)
    {
        var a = AddTemplate("Articles", "Articles");
        var registry = new AFUITemplates { Templates = [a] };
        // Four records are loaded first, so that the count afterwards shows whether the bad
        // document touched them.
        registry.UpdateTemplatesRecordsRuntime(RecordsJson(a.TemplateType(), 4));
        Assert.Equal(0, registry.UpdateTemplatesRecordsRuntime(json));
        Assert.Equal(4, a.Records.Length);
        Assert.Equal(logsFailedUpdate, Host.Logs.Contains("Failed update on " + json));
    }

    [Fact]
    public void Preset_templates_are_a_separate_pass_with_their_own_texts()
    {
        var normal = AddTemplate("Trails", "Trails");
        var preset = AddTemplate("Seasons", "Seasons");
        var registry = new AFUITemplates { Templates = [normal], PresetTemplates = [preset] };
        // The normal pass does not look among the presets, so a document with a preset's type
        // finds no taker and answers 0.
        Assert.Equal(0, registry.UpdateTemplatesRecordsRuntime(RecordsJson(preset.TemplateType(), 2)));
        Assert.Equal(2, registry.UpdatePresetTemplatesRecordsRuntime(RecordsJson(preset.TemplateType(), 2)));
        Assert.True(Host.Logs.Contains("Adding 2 Preset Records To " + preset.TemplateType()));
        Assert.Equal(["Seasons"], registry.GetPresetTemplateTypes().Keys);

        registry.ClearPresetTemplateRecords("Seasons");
        Assert.Equal(1, preset.ClearCalls);
        // This clears among the normal templates only. The preset's type is not found there, a
        // warning is logged and the preset's count of clear calls stays at 1.
        registry.ClearTemplateRecords(preset.TemplateType());
        Assert.True(Host.Logs.Contains("Cant find!!!", LogLevel.Warning));
        Assert.Equal(1, preset.ClearCalls);
    }

    [Fact]
    public void Finishing_a_type_flags_it_and_hands_back_a_copy_of_its_waiting_lists()
    {
        var t = AddTemplate("Articles", "Articles");
        var list = new RecordingPopulator(true);
        t.ListPopulators.Add(list);
        var registry = new AFUITemplates { Templates = [t] };
        var answer = registry.FinishedUpdatingTemplateType(t.TemplateType());
        Assert.True(t.RecordsAvailableRuntime);
        Assert.Equal([list], answer);
        // Emptying the answer must not empty the template's own list. This lets a caller change or
        // walk through the answer without disturbing the registration.
        answer.Clear();
        Assert.Single(t.ListPopulators);
        Assert.True(Host.Logs.Contains("Finished Updating Template Type:" + t.TemplateType()));
        // An unknown type, or a normal type asked for among the presets, gives an empty list and
        // not null, so callers can loop over it without a check.
        Assert.Empty(registry.FinishedUpdatingTemplateType("nobody"));
        Assert.Empty(registry.FinishedUpdatingPresetTemplateType(t.TemplateType()));
    }

    [Fact]
    public void Lookups_by_type_trim_and_fall_back_to_the_record_id()
    {
        var intros = AddTemplate("Trail Intros", "Trail Intros");
        var events = AddTemplate("Events", "Events");
        var preset = AddTemplate("Seasons", "Seasons");
        APIWorkspace.UITemplates = new AFUITemplates { Templates = [intros, events], PresetTemplates = [preset] };
        // The IDs are 11, 12 and 13. That is why 12 leads to the Events template further down,
        // while 99 leads nowhere.
        events.SetRecords(ContentJson.Deserialize<AF_UITemplateBase.Template[]>(RecordsJson(events.TemplateType(), 3, 11))!);

        // The trailing space is trimmed before comparing. No record has ID -1, so this match can
        // only come from the type.
        Assert.Same(events, APIRuntimeManager.GetTemplateByType(events.TemplateType() + " ", -1));
        Assert.Same(preset, APIRuntimeManager.GetTemplateByType(preset.TemplateType(), -1));
        // The type is unknown, so the search goes on by record ID and finds the template that
        // holds record 12.
        Assert.Same(events, APIRuntimeManager.GetTemplateByType("Tarnwick.Appframework.Nobody", 12));
        Assert.True(Host.Logs.Contains("Trying by Record ID"));
        Assert.Null(APIRuntimeManager.GetTemplateByType("Tarnwick.Appframework.Nobody", 99));
        Assert.True(Host.Logs.Contains("Could still not find template Tarnwick.Appframework.Nobody"));
        Assert.Null(APIRuntimeManager.GetTemplateByType("Tarnwick.Appframework.Nobody", -1));

        Assert.Same(intros, APIRuntimeManager.GetTemplateByShortName("Trail Intros"));
        // A short name has to match with its spaces, unlike the keys of
        // GetConsolidatedTemplateTypes, which have them removed.
        Assert.Null(APIRuntimeManager.GetTemplateByShortName("TrailIntros"));
        Assert.True(Host.Logs.Contains("Could not find template TrailIntros"));
    }

    /// <summary>
    /// The arguments are spliced in unescaped, so they must not contain quotes or backslashes.
    /// </summary>
    static string Item(string guid, string content) =>
        "{\"guidInfo\":{\"ObjGUID\":\"" + guid + "\",\"ObjAssetType\":\"SceneObject\"},\"settings\":\"{}\",\"content\":\"" + content + "\"}";

    [Fact]
    public void A_manifest_document_replaces_items_by_guid_and_keeps_the_rest()
    {
        var m = new AFAppManifest();
        Assert.Equal(2, m.UpdateManifestRuntime("[" + Item("g1", "one") + "," + Item("g2", "two") + "]"));
        Assert.Equal(1, m.UpdateManifestRuntime("[" + Item("g2", "TWO") + "]"));
        // The new g2 takes the place of the old one, so the order stays and no third item appears.
        Assert.Equal(["one", "TWO"], m.DevOnlyComponents.Select(c => c.content));
        Assert.Equal("TWO", m.RuntimeGetContent("g2"));
        Assert.Equal("{}", m.RuntimeGetSettings("g1"));
        Assert.Null(m.RuntimeGetContent("g9"));

        // A bad item stops the document; what came before it stays applied.
        Assert.Equal(0, m.UpdateManifestRuntime("[" + Item("g3", "three") + ",{\"settings\":\"x\"}," + Item("g4", "four") + "]"));
        // The answer was 0 although g3 was applied before the item without guidInfo stopped the
        // run. A 0 therefore does not mean that the manifest is unchanged.
        Assert.Equal("three", m.RuntimeGetContent("g3"));
        Assert.Null(m.RuntimeGetContent("g4"));
        Assert.Equal(0, m.UpdateManifestRuntime("{\"not\":\"an array\"}"));
    }

    [Fact]
    public void Static_pages_merge_by_entry_name_then_guid_else_append()
    {
        var m = new AFAppManifest();
        Assert.Equal(2, m.UpdateStaticsRuntime("[{\"GUID\":\"p1\",\"EntryName\":\"about\",\"Content\":\"a\"},{\"GUID\":\"p2\",\"EntryName\":\"help\",\"Content\":\"h\"}]"));
        Assert.True(Host.Logs.Contains("Cannot find staticpage with this GUIDp1"));
        // The first page matches by name although its GUID is new. The second has a new name but
        // matches by GUID p2. Neither is appended, so two pages remain.
        m.UpdateStaticsRuntime("[{\"GUID\":\"px\",\"EntryName\":\"about\",\"Content\":\"A\"},{\"GUID\":\"p2\",\"EntryName\":\"renamed\",\"Content\":\"H\"}]");
        Assert.Equal(2, m.StaticPagesNonPrefab.Count);
        Assert.Equal("A", m.RuntimeGetStatic("about", null)!.Content);
        // Reading follows the same order as merging: the name is tried first, then the GUID.
        Assert.Equal("H", m.RuntimeGetStatic("nope", "p2")!.Content);
        Assert.Null(m.RuntimeGetStatic("nope", "nope"));
        Assert.True(Host.Logs.Contains("not found nope", LogLevel.Warning));
        Assert.Equal(0, m.UpdateStaticsRuntime("<html>"));
        Assert.True(Host.Logs.Contains("probs updating static with this <html>"));
    }

    [Fact]
    public void Screens_that_register_early_are_filled_once_when_the_update_finishes()
    {
        var m = new AFAppManifest();
        var early = new SceneObject("early").AddComponent<CountingComponent>();
        var page = new SceneObject("page").AddComponent<CountingStatic>();
        // False means that the content is not there yet. The screen is put on a waiting list and
        // gets its update when the matching Finished call comes.
        Assert.False(m.CheckInComponent(early));
        Assert.False(m.CheckInStatic(page));
        Assert.Equal(0, early.Updates);
        m.FinishedUpdatingManifest();
        m.FinishedUpdatingStatics();
        Assert.Equal((1, 1), (early.Updates, page.Updates));
        // The waiting lists are emptied after the fill, otherwise a later finish would update the
        // same screens again.
        Assert.Empty(m.CheckedInComponents);
        Assert.Empty(m.CheckedInStatics);

        var late = new SceneObject("late").AddComponent<CountingComponent>();
        // Once the update has finished, checking in answers true and puts nothing on the waiting
        // list.
        Assert.True(m.CheckInComponent(late));
        Assert.True(m.CheckInStatic(page));
        Assert.Empty(m.CheckedInComponents);
        Assert.Equal(1, early.Updates);
    }

    [Fact]
    public void GetStyle_answers_the_named_style_or_the_default()
    {
        var title = new AFStyleSheet.Style { Name = "Title", fontSize = 32, color = Color.black };
        var sheet = new AFStyleSheet { Default = new AFStyleSheet.Style { Name = "Body", fontSize = 14 }, Styles = [title] };
        // The sheet's own object is returned and not a copy, so changing the result would change
        // the style for every user of the sheet.
        Assert.Same(title, sheet.GetStyle("Title"));
        Assert.Same(sheet.Default, sheet.GetStyle("Nope"));
        Assert.Equal(Color.white, new AFStyleSheet.Style().color);
    }
}
