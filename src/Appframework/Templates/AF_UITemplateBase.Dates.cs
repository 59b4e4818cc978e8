using Tarnwick.Engine;

namespace Tarnwick.Appframework;

// The date rules a record's availability texts ask of its template.
public abstract partial class AF_UITemplateBase : IRecordDateRules
{
    bool IRecordDateRules.UsesSpecificTimesRule() => UsesSpecificTimesRule();

    /// <summary>The fourth required field is a text whose first entry is not empty.</summary>
    bool IRecordDateRules.HasSpecificTimes(Template record)
    {
        if (record.RequiredFields is not { Length: >= 4 } fields || fields[3] is not { } fourth || fourth.Type != TextType) return false;
        return ContentJson.TryParse<AF_Text.TextContent>(fourth.Content, out var text) && text?.Text is { Length: > 0 } entries && !string.IsNullOrEmpty(entries[0]);
    }

    DateTime? IRecordDateRules.DateRangeEnd(Template record) =>
        FirstOfType(record.RequiredFields, DateRangeType) is { } rangeField
        && ContentJson.TryParse<AF_DateRange.DateContent>(rangeField.Content, out var range) && range is not null
            ? range.EndDate_Inclusive
            : null;
}
