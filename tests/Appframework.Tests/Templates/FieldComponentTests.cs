/*
 * Exercises single field components outside any record view. Field puts a component on a fresh
 * object, JSON payloads go in through RuntimeSetTemplateContent and RuntimeSetTemplateSettings,
 * and the tests read the result off the Text, RawImage or export. Content and style are separate
 * steps: a text takes its style size only when RuntimeGetStyle follows the content. Calls that
 * would leave the app, such as opening an address or a record, go to hooks on AppPlatform.Current
 * that note them in a list.
 */
using Tarnwick.Engine;

namespace Tarnwick.Appframework.Tests.Templates;

/// <summary>Field components: the language rule, payloads, styles, links and filling from the manifest.</summary>
[Collection("App")]
public sealed class FieldComponentTests : AppTestBase
{
    /// <summary>
    /// Manifest and style sheet are shared static state, so they are set anew before each test;
    /// xUnit constructs the class once per test.
    /// </summary>
    public FieldComponentTests()
    {
        APIWorkspace.Manifest = new AFAppManifest { AppTenantID = "tarnwick" };
        APIWorkspace.StyleSheet = ArticleTemplateObject.StyleSheet();
    }

    /// <summary>
    /// The indexed entry wins if it has text. An index past the end (3 of 2) and an empty entry
    /// both fall back to the first entry, the result is trimmed, and null means that nothing is
    /// usable.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { " one ", "two" }, "one")]
    [InlineData(1, new[] { "one", " two " }, "two")]
    [InlineData(3, new[] { "one", "two" }, "one")]
    [InlineData(1, new[] { "one", "" }, "one")]
    [InlineData(1, new[] { "", "" }, null)]
    [InlineData(0, new string[0], null)]
    public void The_language_rule(int index, string[] entries, string? shown) =>
        Assert.Equal(shown, AFGuidTypeBase.PickLanguage(entries, index));

    /// <summary>
    /// The object carries both a Text and a RawImage, so one helper serves text and image fields;
    /// they find their TmpText or rawImage without being handed it. The authored text shows later
    /// whether a payload replaced it.
    /// </summary>
    static T Field<T>(string guid, bool templateField = true, string authored = "authored") where T : AFGuidTypeBase, new()
    {
        var go = SceneObject.CreateUI("Field " + guid);
        go.AddComponent<Text>(t => t.text = authored);
        go.AddComponent<RawImage>();
        return go.AddField<T>(guid, templateField);
    }

    [Fact]
    public void A_text_applies_its_content_and_style_and_keeps_its_text_when_no_entry_is_usable()
    {
        var text = Field<AF_Text>("t");
        text.RuntimeSetTemplateContent("{\"Style\":\"Title\",\"Text\":[\"  Abbey  \",\"Abbaye\"]}");
        text.RuntimeGetStyle();
        Assert.Equal(("Abbey", 68), (text.TmpText!.text, text.TmpText.fontSize));

        // An unknown style and an empty list must leave both the words and the size of 68 from
        // Title as they were.
        text.RuntimeSetTemplateContent("{\"Style\":\"Nope\",\"Text\":[]}");
        text.RuntimeGetStyle();
        Assert.Equal(("Abbey", 68), (text.TmpText.text, text.TmpText.fontSize));
        // Blank entries, malformed JSON and an empty payload are each ignored without an
        // exception.
        text.RuntimeSetTemplateContent("{\"Text\":[\"\",\"\"]}");
        text.RuntimeSetTemplateContent("not json");
        text.RuntimeSetTemplateContent("");
        Assert.Equal("Abbey", text.TmpText.text);

        // Only IgnoreStyleSheet is taken from received settings.
        text.RuntimeSetTemplateSettings("{\"IgnoreStyleSheet\":true,\"MaxChar\":5}");
        Assert.Equal((true, 80), (text.settings.IgnoreStyleSheet, text.settings.MaxChar));
        // With IgnoreStyleSheet on, the new style name is not applied, so the size stays at the 68
        // that Title gave.
        text.RuntimeSetTemplateContent("{\"Style\":\"Body\",\"Text\":[\"x\"]}");
        text.RuntimeGetStyle();
        Assert.Equal(68, text.TmpText.fontSize);
    }

    [Fact]
    public void A_text_link_picks_label_and_address_by_language_and_shows_the_address_without_a_label()
    {
        var opened = new List<string>();
        // The hook records the address instead of opening it, and returning true reports success.
        AppPlatform.Current.OpenAddress = a => { opened.Add(a); return true; };
        var link = Field<AF_TextLink>("l", authored: "");
        // Both labels are empty, so the trimmed address doubles as the visible text.
        link.RuntimeSetTemplateContent("{\"Text\":[\"\",\"\"],\"URL\":[\" https://example.org/a \",\"https://example.org/b\"]}");
        Assert.Equal(("https://example.org/a", "https://example.org/a"), (link.CurrentURL, link.TmpText!.text));
        link.LinkClicked();
        Assert.Equal(["https://example.org/a"], opened);

        var bare = Field<AF_TextLink>("m");
        // With no address the label is not applied either: the authored text stays, and the click
        // only logs. The list still holds the single address from the first link.
        bare.RuntimeSetTemplateContent("{\"Text\":[\"Label\"],\"URL\":[]}");
        bare.LinkClicked();
        Assert.Equal(("", "authored"), (bare.CurrentURL, bare.TmpText!.text));
        Assert.Single(opened);
        Assert.Contains("Possibly uncommitted Static Page issue currentURL=", Host.Logs.Messages());
    }

    [Fact]
    public void An_image_whose_addresses_are_all_empty_settles_at_once_without_a_picture()
    {
        var image = Field<AF_RawImage>("i");
        var settled = 0;
        // The listener goes on before the content, because with nothing to fetch the image settles
        // inside the call itself; no frame is stepped before the count is checked.
        image.AppliedImageContent.AddListener(_ => settled++);
        image.RuntimeSetTemplateContent("{\"URL\":[\"\",\"\"],\"LastUpdate\":\"2025-01-01T00:00:00\"}");
        Assert.True(image.ImageApplied);
        Assert.Equal(1, settled);
        Assert.Null(image.rawImage!.texture);

        // A missing texture is logged as a warning, not thrown.
        image.ApplyImage(null);
        Assert.Contains("image is null???", Host.Logs.Messages(LogLevel.Warning));
    }

    [Fact]
    public void An_applied_image_sets_the_aspect_ratio_and_tints_from_the_corner_average()
    {
        var image = Field<AF_RawImage>("i");
        var fitter = image.sceneObject.AddComponent<AspectRatioFitter>();
        var tinted = SceneObject.CreateUI("bg").AddComponent<Image>();
        image.settings.SetAspectRatio = true;
        image.SetImageBGCol = [tinted];
        // The four corners of this 4 by 2 texture are the only pixels that count. Each colour
        // channel is 1 in two corners, giving 2/4 = 0.5, and alpha is 1 in three, giving 0.75. The
        // aspect ratio is 4/2 = 2.
        var texture = new Texture2D(4, 2);
        texture.SetPixel(0, 0, new Color(1, 0, 0, 1));
        texture.SetPixel(3, 0, new Color(0, 1, 0, 1));
        texture.SetPixel(0, 1, new Color(0, 0, 1, 0));
        texture.SetPixel(3, 1, new Color(1, 1, 1, 1));

        image.ApplyImage(texture);

        Assert.Same(texture, image.rawImage!.texture);
        Assert.Equal(2f, fitter.aspectRatio);
        var c = tinted.color;
        Assert.Equal((0.5f, 0.5f, 0.5f, 0.75f), (c.r, c.g, c.b, c.a));
        Assert.True(image.ImageApplied);
    }

    /// <summary>
    /// Shows both ways in: a component made before the manifest is finished checks in and waits,
    /// one made afterwards is filled as it is created. The template field shares the GUID, so only
    /// its templateField flag keeps it out.
    /// </summary>
    [Fact]
    public void Free_standing_components_fill_from_the_manifest_once_and_template_fields_never()
    {
        var manifest = APIWorkspace.Manifest!;
        manifest.DevOnlyComponents.Add(new AFGuidComponent.ManifestItem
        {
            guidInfo = new AFGuidComponent.GuidInfo { ObjGUID = "fixed" },
            content = "{\"Style\":\"Title\",\"Text\":[\"From the manifest\"]}",
        });
        var early = Field<AF_Text>("fixed", templateField: false);
        var inTemplate = Field<AF_Text>("fixed", templateField: true);
        Assert.Equal("authored", early.TmpText!.text);
        Assert.Single(manifest.CheckedInComponents);

        // Finishing fills the waiting components, style included, and empties the check-in list.
        manifest.FinishedUpdatingManifest();
        Assert.Equal(("From the manifest", 68), (early.TmpText.text, early.TmpText.fontSize));
        var late = Field<AF_Text>("fixed", templateField: false);
        Assert.Equal("From the manifest", late.TmpText!.text);
        Assert.Equal("authored", inTemplate.TmpText!.text);
        Assert.Empty(manifest.CheckedInComponents);
    }

    /// <summary>
    /// Each component is exported with GetAsField, the strings are fed to a fresh component of the
    /// same type, and that one is exported again. Comparing text with text catches changes in
    /// escaping, date format or member order.
    /// </summary>
    [Fact]
    public void Exported_payloads_read_back_to_the_same_json()
    {
        var text = Field<AF_Text>("t");
        text.RuntimeSetTemplateContent("{\"Style\":\"Body\",\"Text\":[\"a \\\"quoted\\\" word\",\"b\"]}");
        var range = Field<AF_DateRange>("d");
        range.RuntimeSetTemplateContent("{\"Always\":false,\"StartDate_Inclusive\":\"2025-03-01T00:00:00\",\"EndDate_Inclusive\":\"2025-10-31T00:00:00\",\"SpecificDates\":[{\"Date\":\"2025-05-01T00:00:00\",\"TimeSlots\":[{\"StartTime\":\"2025-05-01T10:00:00\",\"EndTime\":\"2025-05-01T12:00:00\"}]}]}");
        var link = Field<AF_RecordLink>("r");
        link.RuntimeSetTemplateContent("{\"InternalCallName\":\"Next\",\"Link\":[{\"Record\":{\"id\":7,\"Template_Name\":\"T\"}}]}");
        var xml = Field<AF_Xml>("x");
        xml.RuntimeSetTemplateSettings("{\"type\":\"xml\",\"Storage\":\"StoreCache\",\"BackEndDescription\":\"d\",\"Nullable\":true}");
        var image = Field<AF_RawImage>("i");

        foreach (AFGuidTypeBase c in new AFGuidTypeBase[] { text, range, link, xml, image, Field<AF_TextLink>("l"), Field<_AF_ComponentTemplate>("p") })
        {
            var field = c.GetAsField();
            Assert.Equal(c.GetGUID(), field.Guid);
            Assert.Equal("Tarnwick.Appframework." + c.GetType().Name, field.Type);
            var copy = (AFGuidTypeBase)c.sceneObject.AddComponent(c.GetType());
            copy.RuntimeSetTemplateSettings(field.Settings);
            copy.RuntimeSetTemplateContent(field.Content);
            // Text, link and image fields are left out here; an AF_Text, for one, takes over only
            // part of the settings it receives, so its copy need not export the same string.
            if (c is not (AF_Text or AF_TextLink or AF_RawImage)) Assert.Equal(field.Settings, copy.EditorGetSettings());
            Assert.Equal(field.Content, copy.EditorGetContent());
        }
        Assert.Contains("\"Storage\":\"StoreCache\"", xml.EditorGetSettings());
        Assert.Contains("\"LimitSize\":{\"x\":2048,\"y\":2048}", image.EditorGetSettings());
        Assert.Equal(-1, new RecordItem().id);
    }

    [Fact]
    public void A_record_link_opens_its_first_linked_record_and_does_nothing_without_links()
    {
        var opened = new List<(string?, int)>();
        AppPlatform.Current.RecordLauncher = new Launcher(opened);
        var link = Field<AF_RecordLink>("r");
        // Clicked before any content arrives. The single entry expected at the end proves that
        // this click opened nothing.
        link.btn_SpawnTemplateLink();
        // The first link has a null Record and is passed over, so the first linked record is 107.
        link.RuntimeSetTemplateContent("{\"Link\":[{\"Record\":null},{\"Record\":{\"id\":107,\"Template_Name\":\"Tarnwick.Appframework.AF_UITemplate_Article\"}}]}");
        link.btn_SpawnTemplateLink();
        Assert.Equal([("Tarnwick.Appframework.AF_UITemplate_Article", 107)], opened);
    }

    /// <summary>
    /// Stands in for the app's record launcher and writes each call to the list the test passed in,
    /// so no template has to be open.
    /// </summary>
    sealed class Launcher(List<(string?, int)> opened) : ITemplateRecordLauncher
    {
        public void ShowTemplateRecordByTypeRecordID(string? type, int id) => opened.Add((type, id));
    }

    [Fact]
    public void A_component_without_media_reports_no_size_and_an_object_without_identity_gets_one()
    {
        var go = SceneObject.CreateUI("bare");
        go.AddComponent<Text>();
        // Added without AddField, so no GUID was supplied; the component must obtain a valid one
        // by itself.
        var text = go.AddComponent<AF_Text>();
        // Starts at 0 so that -1 proves the callback ran, and ran within the call, as no frame is
        // stepped.
        long size = 0;
        text.GetWebFileSize(s => size = s);
        Assert.Equal(-1, size);
        Assert.True(Guid.TryParse(text.GetGUID(), out _));
        Assert.Equal("Tarnwick.Appframework.AF_Text", go.GetComponent<AFGuidComponent>()!.GetAFComponent()!.ComponentType());
    }
}
