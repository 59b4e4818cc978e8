using System.Globalization;

namespace Tarnwick.Appframework;

/// <summary>A record's availability dates. Shows nothing; the template base reads it to sort and gate records.</summary>
public class AF_DateRange : AFFieldComponent<AF_DateRange.DateSettings, AF_DateRange.DateContent>
{
    /// <summary>Configuration only: where a list may show the specific dates.</summary>
    public AF_Text? SpecificDateTextLink;

    [Serializable]
    public class DateSettings : Setting
    {
        public string? BackEndDescription;
        public bool Nullable;
    }

    [Serializable]
    public class DateContent : Content
    {
        public bool Always;
        public DateTime StartDate_Inclusive;
        public DateTime EndDate_Inclusive;
        public AF_Date[]? SpecificDates;
    }

    /// <summary>Read and dropped: the settings only describe the field to the back end.</summary>
    public override void RuntimeSetTemplateSettings(string? json) => TryReadPayload<DateSettings>(json, out _);

    /// <summary>Sets <c>hasdate</c>, <c>daysTo</c> and <c>DateRangeShortText</c> of a record from a date-range content payload.</summary>
    public static void SetRecordAvailability(ref AF_UITemplateBase.Template record, string? contentJson) =>
        SetRecordAvailability(ref record, contentJson, DateTime.Today);

    public static void SetRecordAvailability(ref AF_UITemplateBase.Template record, string? contentJson, DateTime today)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (!ContentJson.TryParse<DateContent>(contentJson, out var range) || range is null) return;
        SetRecordAvailability(record, range, today);
    }

    internal static void SetRecordAvailability(AF_UITemplateBase.Template record, DateContent range, DateTime today)
    {
        if (range.Always)
        {
            record.hasdate = false;
            record.daysTo = 0;
            record.DateRangeShortText = "";
            return;
        }
        var culture = CultureInfo.CurrentCulture;
        var start = range.StartDate_Inclusive.Date;
        var end = range.EndDate_Inclusive.Date;
        record.DateRangeShortText = start.ToString("d/M/yy", culture) + " to " + end.ToString("d/M/yy", culture);
        record.hasdate = true;
        var day = today.Date;
        if (day > end)
        {
            record.daysTo = -1;
            return;
        }
        record.daysTo = day >= start ? 0 : (start - day).Days;
    }
}
