using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>Category names for the record lists of other templates; its records cannot be opened.</summary>
public class AF_UITemplate_RecListTemplateFilter : AF_ContentTemplate
{
    public override string TemplateName() => OverrideTemplateName ? base.TemplateName() : "Template Filter";

    public override AF_UITemplateBase? Init(Template? record, AF_UITemplateBase? ontoTemplate)
    {
        Log.Info("This type of template is a text filter list for another template like offers that has an optional PE AF_RecLink to a record in this template!!");
        return null;
    }

    /// <summary>The trimmed text, in the visitor's language, of the filter record's first text field; null when there is none.</summary>
    public override string? GetFilterCategory(int id)
    {
        var records = GetRecords();
        if (records is null || records.Length == 0) return null;
        var record = Array.Find(records, r => r is not null && r.ID == id);
        var field = record?.RequiredFields is { } fields ? Array.Find(fields, f => f is not null && f.Type == TextType) : null;
        if (string.IsNullOrEmpty(field?.Content)) return null;
        if (!ContentJson.TryParse<AF_Text.TextContent>(field.Content, out var text) || text is null) return null;
        return AFGuidTypeBase.PickLanguage(text.Text);
    }
}
