/*
 * Benchmarks two costs of the template system with BenchmarkDotNet: building the view of one
 * record, and switching the language of many text fields. Each class prepares its scene once in
 * Setup, outside the measured time, and its benchmark method then works on those same objects
 * again and again. Both Setups start by resetting the shared runtime. Each benchmark has to leave
 * the scene fit for its next call, by destroying the view or by flipping the language back and
 * forth.
 */
using BenchmarkDotNet.Attributes;
using Tarnwick.Appframework;
using Tarnwick.Engine;

namespace Tarnwick.Bench.Templates;

/// <summary>
/// Creating a record view of an article with 30 fields (18 required, 2 hidden, 10 in elements)
/// and 10 optional elements; pictures have no address, so no image is fetched or decoded.
/// </summary>
[MemoryDiagnoser]
public class RecordViewBenchmarks
{
    AF_UITemplate_Article template = null!;
    AF_UITemplateBase.Template record = null!;

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset();
        Log.SetSinks();
        APIWorkspace.StyleSheet = ArticleTemplateObject.StyleSheet();
        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        template = ArticleTemplateObject.Build(canvas.rectTransform);
        var column = template.scrollRect!.content!;
        // Starts from a copy of the template's own required fields, so the extra ones are added to
        // them and do not replace them.
        var extra = new List<AFGuidTypeBase?>(template.RequiredFields);
        var fields = new List<AFGuidTypeBase.Field>
        {
            Text(ArticleTemplateObject.TitleGuid, "Title"),
            Text(ArticleTemplateObject.SummaryGuid, "Summary"),
            new() { Guid = ArticleTemplateObject.PictureGuid, Type = "Tarnwick.Appframework.AF_RawImage", Content = "{\"URL\":[\"\"]}" },
        };
        // Each pass makes both halves of a field: a text component in the template's column and a
        // record entry with the same guid, such as "bench-3", which ties the content to the
        // component. With the three above this gives 18 required fields.
        for (var i = 0; i < 15; i++)
        {
            var guid = "bench-" + i;
            var go = SceneObject.CreateUI("Extra" + i, column);
            go.AddComponent<Text>();
            extra.Add(go.AddField<AF_Text>(guid, true));
            fields.Add(Text(guid, "Field " + i));
        }
        // The template gets its full field list before the record is set and before any view is
        // created from it.
        template.RequiredFields = [.. extra];
        var elements = new List<AF_PrefabElement.PrefabElement>();
        // One text field in each element, so these add 10 to the field count.
        for (var i = 0; i < 10; i++)
        {
            elements.Add(new AF_PrefabElement.PrefabElement
            {
                PrefabName = "PE_Text",
                RequiredFields = [Text(ArticleTemplateObject.ParagraphGuid, "Paragraph " + i + " with a few words of body text to lay out.")],
            });
        }
        record = new AF_UITemplateBase.Template
        {
            ID = 1,
            EntryName = "bench",
            Type = template.TemplateType(),
            Content = "{\"Link\":[]}",
            Settings = "{\"Linkable_Template_Names\":[]}",
            RequiredFields = [.. fields],
            HiddenFields =
            [
                new() { Guid = ArticleTemplateObject.AvailabilityGuid, Type = AF_UITemplateBase.DateRangeType, Content = "{\"Always\":true}" },
                new() { Guid = ArticleTemplateObject.OpeningTimesGuid, Type = "Tarnwick.Appframework.AF_Xml", Content = "{\"URL\":[\"https://example.org/t.xml\"]}" },
            ],
            UsedElements = [.. elements],
        };
        template.SetRecords([record]);
        // Counted from the record itself, 18 + 2 + 10 = 30, so the printed line shows if the setup
        // drifts from the stated size.
        var fieldCount = record.RequiredFields!.Length + record.HiddenFields!.Length + elements.Sum(e => e.RequiredFields!.Length);
        Console.WriteLine($"// {fieldCount} fields, {elements.Count} optional elements");
    }

    /// <summary>
    /// Makes a record entry for a text field. The content is itself a JSON string holding two
    /// texts, the second marked "(fr)", so each field carries two languages.
    /// </summary>
    static AFGuidTypeBase.Field Text(string guid, string text) => new()
    {
        Guid = guid,
        Type = "Tarnwick.Appframework.AF_Text",
        Settings = "{\"IgnoreStyleSheet\":false}",
        Content = ContentJson.Serialize(new AF_Text.TextContent { Style = "Body", Text = [text, text + " (fr)"] }),
    };

    [Benchmark]
    public int CreateRecordView()
    {
        // Index 0 is the only record set in Setup.
        var view = template.Init(0, null)!;
        var n = view.UsedElements.Length;
        // Destroyed at once so that views do not pile up and slow later calls; its cost is
        // therefore part of the measured time.
        SceneObject.DestroyImmediate(view.sceneObject);
        // Returning a value taken from the view keeps the work from being optimised away.
        return n;
    }
}

/// <summary>Applying a language switch to 1,000 field components on open views.</summary>
[MemoryDiagnoser]
public class LanguageSwitchBenchmarks
{
    ILanguageAware[] fields = [];
    /// <summary>
    /// Index of the current language, 0 or 1, matching the order of the two texts given to each
    /// field.
    /// </summary>
    int language;

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset();
        Log.SetSinks();
        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var list = new List<ILanguageAware>();
        for (var i = 0; i < 1000; i++)
        {
            var go = SceneObject.CreateUI("Field" + i, canvas.rectTransform);
            go.AddComponent<Text>();
            var text = go.AddField<AF_Text>("lang-" + i, true);
            // Both texts carry the field's number, so the two languages differ in every field.
            text.RuntimeSetTemplateContent("{\"Style\":\"Body\",\"Text\":[\"English text " + i + "\",\"Texte français " + i + "\"]}");
            list.Add(text);
        }
        fields = [.. list];
    }

    /// <summary>
    /// One operation is the whole switch, so divide the reported time by 1,000 for the cost of one
    /// field.
    /// </summary>
    [Benchmark(OperationsPerInvoke = 1)]
    public void SwitchLanguage()
    {
        // Flips between 0 and 1, so every call is a real change; setting the same language again
        // could leave the fields with nothing to do.
        language = 1 - language;
        // ApplyLanguage takes no argument, so the preference has to be stored before the loop.
        StoredPrefs.SetInt("_Language", language);
        foreach (var f in fields) f.ApplyLanguage();
    }
}
