namespace Tarnwick.Appframework;

/// <summary>What a record's availability texts ask of the template that shows it; the template base answers.</summary>
public interface IRecordDateRules
{
    /// <summary>Whether records that list specific dates or times get texts of their own.</summary>
    bool UsesSpecificTimesRule();
    bool HasSpecificTimes(AFRecordTemplate.Template record);
    /// <summary>The last day of the record's date range; null when it has none that reads.</summary>
    DateTime? DateRangeEnd(AFRecordTemplate.Template record);
}
