/*
 * Pins down the JSON shape that ContentJson writes and reads for content records, downloads, GUID
 * data and page content. The tests serialize an object or parse a hand-written string, then check
 * key names, key order, enumeration texts and defaults. Key names come straight from the member
 * names, so renaming or moving a member of these types changes the format and should fail here.
 */
using System.Text.Json;

namespace Tarnwick.Appframework.Tests;

public sealed class RecordFormatTests
{
    [Fact]
    public void A_record_round_trips_with_its_payloads_as_escaped_strings()
    {
        // The text is itself JSON with an accented letter, escaped quotes and an escaped line
        // break. Serializing the record escapes it a second time, and reading must undo just that
        // one layer so that the string comes back character for character.
        var payload = "{\"Text\":[\"Caf\u00e9 \\\"quoted\\\"\",\"line\\nbreak\"],\"n\":1}";
        var record = new AF_UITemplateBase.Template
        {
            ID = 7,
            Type = "Tarnwick.Appframework.AF_UITemplate_Article",
            EntryName = "castle",
            Settings = payload,
            Content = "",
            RequiredFields = [new AFGuidTypeBase.Field { Guid = "g-1", Type = "Tarnwick.Appframework.AF_Text", Content = payload }],
            UsedElements = [new AF_PrefabElement.PrefabElement { PrefabName = "PE_MapPOI", UsedElements = [new() { PrefabName = "inner" }] }],
        };
        var json = ContentJson.Serialize(new[] { record });
        var back = ContentJson.Deserialize<AF_UITemplateBase.Template[]>(json)!.Single();
        Assert.Equal(payload, back.Settings);
        // An empty string has to come back as empty and not as null.
        Assert.Equal("", back.Content);
        Assert.Equal(payload, back.RequiredFields![0].Content);
        // Elements nest within elements, so the second level is checked to show that reading goes
        // all the way down.
        Assert.Equal("inner", back.UsedElements![0].UsedElements![0].PrefabName);
        // The payload is a JSON string inside the record, not a nested object.
        using var doc = JsonDocument.Parse(json);
        Assert.Equal(JsonValueKind.String, doc.RootElement[0].GetProperty("Settings").ValueKind);
    }

    [Fact]
    public void Keys_are_the_field_names_in_declaration_order()
    {
        // The record is left at its defaults, so the key list also proves that null members are
        // written and not dropped.
        var json = ContentJson.Serialize(new AF_UITemplateBase.Template());
        using var doc = JsonDocument.Parse(json);
        var keys = doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        // The comparison is ordered: adding, removing or moving a member means changing this list
        // too.
        Assert.Equal(
            ["ID", "PrefabName", "TemplateName", "Type", "BaseType", "EntryName", "Settings", "Content", "RequiredFields", "HiddenFields",
             "OptionalElements", "UsedElements", "hasdate", "daysTo", "daysRemaining", "EventStartDayText", "DateRangeShortText",
             "TrailDaysToStart", "TrailDaysToEnd", "CanLaunch"],
            keys);
        var manifestKeys = JsonDocument.Parse(ContentJson.Serialize(new AFGuidComponent.ManifestItem())).RootElement.EnumerateObject().Select(p => p.Name);
        Assert.Equal(["guidInfo", "settings", "content"], manifestKeys);
    }

    [Fact]
    public void Missing_keys_keep_defaults_and_unknown_keys_are_ignored()
    {
        // Both "ID" and "id" are present, the lower-case one last. Were keys matched without
        // regard to case, 99 would overwrite 3. The object under "Surprise" must be skipped whole.
        var r = ContentJson.Deserialize<AF_UITemplateBase.Template>("{\"ID\":3,\"Surprise\":{\"a\":[1,2]},\"id\":99}")!;
        Assert.Equal(3, r.ID);
        Assert.Null(r.Type);
        Assert.Null(r.RequiredFields);
        // The text members start as empty strings while Type and RequiredFields start as null, so
        // a reader of a sparse record meets both kinds of absence.
        Assert.Equal("", r.EventStartDayText);
        Assert.Equal("", r.TrailDaysToEnd);
        Assert.False(r.CanLaunch);
    }

    /// <summary>
    /// The texts are the member names exactly as spelled in the enumerations. Renaming a member
    /// would make JSON that holds the old name unreadable.
    /// </summary>
    [Theory]
    [InlineData(ContentStorageMethod.StorePerminant, ContentStorageType.image, "\"StorePerminant\"", "\"image\"")]
    [InlineData(ContentStorageMethod.StoreCache, ContentStorageType.bundle, "\"StoreCache\"", "\"bundle\"")]
    [InlineData(ContentStorageMethod.Stream, ContentStorageType.xml, "\"Stream\"", "\"xml\"")]
    public void Storage_enumerations_travel_by_name(ContentStorageMethod method, ContentStorageType type, string methodText, string typeText)
    {
        // The size is above 2,147,483,647, so it only survives if it is held and read as a 64-bit
        // number.
        var d = new APIRuntimeManager.Download { Url = "http://x/a.jpg", ContentMethod = method, ContentType = type, Size = 5_000_000_000, LastUpdate = new DateTime(2024, 5, 1, 10, 0, 0) };
        var json = ContentJson.Serialize(d);
        // The match has no space after the colon, so it also relies on compact output.
        Assert.Contains("\"ContentMethod\":" + methodText, json);
        Assert.Contains("\"ContentType\":" + typeText, json);
        var back = ContentJson.Deserialize<APIRuntimeManager.Download>(json)!;
        Assert.Equal(method, back.ContentMethod);
        Assert.Equal(type, back.ContentType);
        Assert.Equal(5_000_000_000, back.Size);
        Assert.Equal(d.LastUpdate, back.LastUpdate);
    }

    [Fact]
    public void GuidInfo_asset_type_travels_by_name()
    {
        var json = ContentJson.Serialize(new AFGuidComponent.GuidInfo { ObjGUID = "g", ObjAssetType = GUIDAssetType.SceneObject });
        Assert.Contains("\"ObjAssetType\":\"SceneObject\"", json);
        // Reading is checked from a literal, so that it does not depend on what the writer
        // produced.
        Assert.Equal(GUIDAssetType.SourceAsset, ContentJson.Deserialize<AFGuidComponent.GuidInfo>("{\"ObjAssetType\":\"SourceAsset\"}")!.ObjAssetType);
    }

    [Fact]
    public void Static_page_content_uses_the_plural_Links_key()
    {
        // Static page content reads "Links" while template content reads "Link". Since unknown
        // keys are ignored, mixing them up would raise no error and simply leave the member null.
        var content = ContentJson.Deserialize<AF_UIStaticBase.Content>("{\"Links\":[{\"Template_Name\":\"Tarnwick.Appframework.AF_UITemplate_Article\",\"id\":4,\"EntryName\":\"e\"}]}")!;
        Assert.Equal(4, content.Links![0].id);
        var baseContent = ContentJson.Deserialize<AF_UITemplateBase.Content>("{\"Link\":[{\"id\":5}]}")!;
        Assert.Equal(5, baseContent.Link![0].id);
    }
}
