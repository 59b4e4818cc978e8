/*
 * Checks the content validator on small content trees written to a temporary folder, and on the
 * demo content. Write, Image and Record build the files from raw JSON text, which lets a test put
 * in broken values. A tree holds a folder per tenant, with published, draft and media folders
 * below it. Two tests run the "validate" command and read its exit code and report, one calls
 * ContentValidator directly, and one checks the template name rule alone.
 */
using Tarnwick.Testing;

namespace Tarnwick.ContentServer.Tests;

public sealed class ValidateTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Takes a path with forward slashes and splits it, so the platform's own separator is used.
    /// Missing folders are created first because WriteAllText does not make them.
    /// </summary>
    void Write(string relative, string text)
    {
        var path = folder.Combine(relative.Split('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// With three dollar signs only triple braces are filled in, so {{media}} stays in the text as
    /// a literal placeholder. Settings and Content are JSON held inside JSON strings, hence the
    /// escaped quotes.
    /// </summary>
    static string Image(string file) =>
        $$$"""{"Guid":"g-img","Type":"Tarnwick.Appframework.AF_RawImage","Settings":"{\"Storage\":\"StoreCache\"}","Content":"{\"URL\":[\"{{media}}{{{file}}}\"],\"LastUpdate\":\"2025-01-01T00:00:00\"}"}""";

    /// <summary>
    /// The fields are pasted in as raw JSON: an empty string gives an empty array, and several
    /// fields need their own commas. The entry name is not escaped either.
    /// </summary>
    static string Record(int id, string entry, string fields, string type = Wire.ArticleType) =>
        $$"""{"ID":{{id}},"Type":"{{type}}","EntryName":"{{entry}}","Settings":"{}","Content":"{}","RequiredFields":[{{fields}}]}""";

    [Fact]
    public async Task Validate_reports_each_kind_of_problem_with_file_and_record()
    {
        Write("site/media/images/ok.png", "png");
        // Record 1 is the sound one and must stay out of the report. Record 6 points from the
        // media folder at the manifest written below, a file that does exist, yet it must be
        // reported as missing because it lies outside media.
        Write($"site/published/{Wire.ArticleType}.json", "[" + string.Join(",",
            Record(1, "fine", Image("images/ok.png")),
            Record(2, "lost-picture", Image("images/missing.png")),
            Record(3, "stray", "", type: "Tarnwick.Appframework.AF_UITemplate_Nope"),
            Record(4, "odd-field", """{"Guid":"g-x","Type":"Tarnwick.Appframework.AF_Sparkle","Settings":"","Content":""}"""),
            Record(5, "bad-payload", """{"Guid":"g-t","Type":"Tarnwick.Appframework.AF_Text","Settings":"{","Content":""}"""),
            Record(6, "escape", Image("../published/manifest.json"))) + "]");
        // This document has no records, so its file name alone must trigger the report.
        Write("site/published/Tarnwick.Appframework.AF_UITemplate_Bogus.json", "[]");
        Write("site/draft/Tarnwick.Appframework.AF_UITemplate_Event.json", "[{\"ID\":1,");
        Write("site/published/manifest.json",
            """[{"guidInfo":{"ObjGUID":"m1","ObjAssetType":"SceneObject","ContentType":"Tarnwick.Appframework.AF_RawImage"},"settings":"{\"Storage\":\"StorePermanent\"}","content":"{\"URL\":[\"{{media}}images/ok.png\"]}"}]""");

        var output = new StringWriter();
        var code = await CommandLine.RunAsync(["validate", folder.Path], output, new StringWriter());
        var report = output.ToString();

        Assert.Equal(CommandLine.ContentProblems, code);
        var article = $"site/published/{Wire.ArticleType}.json";
        Assert.Contains($"{article}: record 2 \"lost-picture\", RequiredFields[0] (GUID g-img): \"Content\": missing media file \"media/images/missing.png\"", report);
        Assert.Contains($"{article}: record 3 \"stray\": unknown template type \"Tarnwick.Appframework.AF_UITemplate_Nope\"", report);
        Assert.Contains($"{article}: record 4 \"odd-field\", RequiredFields[0] (GUID g-x): unknown component type \"Tarnwick.Appframework.AF_Sparkle\"", report);
        Assert.Contains($"{article}: record 5 \"bad-payload\", RequiredFields[0] (GUID g-t): \"Settings\" does not parse", report);
        Assert.Contains($"{article}: record 6 \"escape\", RequiredFields[0] (GUID g-img): \"Content\": missing media file", report);
        Assert.Contains("site/published/Tarnwick.Appframework.AF_UITemplate_Bogus.json: unknown template type \"Tarnwick.Appframework.AF_UITemplate_Bogus\"", report);
        Assert.Contains("site/draft/Tarnwick.Appframework.AF_UITemplate_Event.json: does not parse", report);
        Assert.Contains("site/published/manifest.json: item 0 (GUID m1): unknown storage method \"StorePermanent\"", report);
        Assert.DoesNotContain("\"fine\"", report);
        // Records 2 to 6 give five problems, and the Bogus, Event and manifest files one each: 5 +
        // 3 = 8. The total catches any report not expected above.
        Assert.Contains("8 problem(s)", report);
    }

    [Fact]
    public void Records_of_another_type_and_repeated_ids_are_reported()
    {
        // The later record is the one blamed for a repeat: "b" reuses ID 1, and record 2 reuses
        // the name "a". Record 3 has a known type, but one that belongs in another document.
        Write($"t/published/{Wire.ArticleType}.json", "[" + string.Join(",",
            Record(1, "a", ""), Record(1, "b", ""), Record(2, "a", ""),
            Record(3, "event", "", type: "Tarnwick.Appframework.AF_UITemplate_Event")) + "]");

        var problems = ContentValidator.Validate(folder.Path).Problems.Select(p => p.ToString()).ToList();

        Assert.Contains(problems, p => p.Contains("record 1 \"b\": repeats an ID"));
        Assert.Contains(problems, p => p.Contains("record 2 \"a\": repeats an EntryName"));
        Assert.Contains(problems, p => p.Contains("record 3 \"event\": names type \"Tarnwick.Appframework.AF_UITemplate_Event\" but sits in the document of"));
        Assert.Equal(3, problems.Count);
    }

    /// <summary>
    /// A dotted suffix is accepted in one listed name, even with a space in it, but not after
    /// TrailBundles. A trailing dot, a missing namespace and a component type are refused.
    /// </summary>
    [Theory]
    [InlineData("Tarnwick.Appframework.AF_UITemplate_Article", true)]
    [InlineData("Tarnwick.Appframework._AF_TemplateTemplate.ImageTarget LORS", true)]
    [InlineData("Tarnwick.Appframework.AF_Template_TrailBundles", true)]
    [InlineData("Tarnwick.Appframework.AF_Template_TrailBundles.Summer", false)]
    [InlineData("Tarnwick.Appframework.AF_UITemplate_Article.", false)]
    [InlineData("AF_UITemplate_Article", false)]
    [InlineData("Tarnwick.Appframework.AF_Text", false)]
    public void Template_type_names(string type, bool known) => Assert.Equal(known, KnownTypes.IsTemplateType(type));

    [Fact]
    public async Task Demo_content_is_valid()
    {
        var output = new StringWriter();
        // An edit to the demo content that breaks a validator rule fails here.
        Assert.Equal(CommandLine.Ok, await CommandLine.RunAsync(["validate", ContentServerFixture.DemoContentFolder], output, new StringWriter()));
        Assert.StartsWith("Content is valid", output.ToString());
    }
}
