using System.Text.Json;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// The template registry: one template object per template type, in registry order, plus the
/// preset types handled in a second pass. Routes each document of records to its type's template.
/// </summary>
public class AFUITemplates
{
    public AFRecordTemplate?[] Templates = [];
    public AFRecordTemplate?[] PresetTemplates = [];

    public OrderedDictionary<string, string> GetTemplateTypes() => GetConsolidatedTemplateTypes(Templates);

    public OrderedDictionary<string, string> GetPresetTemplateTypes() => GetConsolidatedTemplateTypes(PresetTemplates);

    /// <summary>Template name without spaces → type name; the first template with a name wins.</summary>
    public static OrderedDictionary<string, string> GetConsolidatedTemplateTypes(IEnumerable<AFRecordTemplate?> templates)
    {
        var map = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var t in templates)
        {
            if (t is null) continue;
            map.TryAdd(NoSpaces(t.TemplateName()), t.TemplateType());
        }
        return map;
    }

    public int UpdateTemplatesRecordsRuntime(string json) => ApplyDocument(json, preset: false, out _);

    public int UpdatePresetTemplatesRecordsRuntime(string json) => ApplyDocument(json, preset: true, out _);

    /// <summary>
    /// Hands a whole document to the template of its first record's type, which replaces all its
    /// records. <paramref name="parsed"/> tells whether the text was a document of records at all.
    /// </summary>
    internal int ApplyDocument(string json, bool preset, out bool parsed) =>
        ApplyDocument(ParseDocument(json), () => json, preset, out parsed);

    /// <summary>The parsing half of <see cref="ApplyDocument(string, bool, out bool)"/>; touches nothing but the text.</summary>
    internal static ParsedDocument<AFRecordTemplate.Template[]> ParseDocument(string json) =>
        ContentJson.ParseDocument<AFRecordTemplate.Template[]>(json);

    internal static ParsedDocument<AFRecordTemplate.Template[]> ParseDocument(ReadOnlySpan<byte> utf8) =>
        ContentJson.ParseDocument<AFRecordTemplate.Template[]>(utf8);

    /// <summary>The main-thread half: hands an already parsed document to its template; <paramref name="json"/> gives its text for the log.</summary>
    internal int ApplyDocument(ParsedDocument<AFRecordTemplate.Template[]> document, Func<string> json, bool preset, out bool parsed)
    {
        parsed = false;
        if (document.Error is not null)
        {
            Log.Warning("Records document could not be read: " + document.Error);
            return 0;
        }
        var records = document.Value;
        parsed = records is not null;
        if (records is null || records.Length == 0 || records[0] is null)
        {
            Log.Info("Failed update on " + Log.Shorten(json()));
            return 0;
        }
        var type = records[0].Type;
        var template = Array.Find(preset ? PresetTemplates : Templates, t => t is not null && t.TemplateType() == type);
        if (template is null) return 0;
        Log.Info((preset ? "Adding " + records.Length + " Preset Records To " : "Adding " + records.Length + " Records To ") + type);
        try
        {
            template.SetRecords(records);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Handing records to " + type + " failed");
            return 0;
        }
        return records.Length;
    }

    public void ClearTemplateRecords(string type)
    {
        var template = Array.Find(Templates, t => t is not null && t.TemplateType() == type);
        if (template is null)
        {
            Log.Warning("Cant find!!!");
            return;
        }
        template.ClearRecords();
    }

    /// <summary>Clears the preset template whose name, spaces removed, is <paramref name="name"/>.</summary>
    public void ClearPresetTemplateRecords(string name) =>
        Array.Find(PresetTemplates, t => t is not null && NoSpaces(t.TemplateName()) == name)?.ClearRecords();

    public List<IRecordListPopulator> FinishedUpdatingTemplateType(string type) => Finished(Templates, type, "Finished Updating Template Type:");

    public List<IRecordListPopulator> FinishedUpdatingPresetTemplateType(string type) => Finished(PresetTemplates, type, "Finished Updating Preset Template Type:");

    static List<IRecordListPopulator> Finished(AFRecordTemplate?[] templates, string type, string message)
    {
        var template = Array.Find(templates, t => t is not null && t.TemplateType() == type);
        if (template is null) return new();
        Log.Info(message + type);
        template.RecordsAvailableRuntime = true;
        return new List<IRecordListPopulator>(template.ListPopulators);
    }

    public AFRecordTemplate? GetTemplateByType(string? type) =>
        Array.Find(Templates, t => t is not null && t.TemplateType() == type)
        ?? Array.Find(PresetTemplates, t => t is not null && t.TemplateType() == type);

    internal static string NoSpaces(string? s) => (s ?? "").Replace(" ", "", StringComparison.Ordinal);
}
