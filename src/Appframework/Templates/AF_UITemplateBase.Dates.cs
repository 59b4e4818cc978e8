using System.Globalization;

namespace Tarnwick.Appframework;

public abstract partial class AF_UITemplateBase
{
    public partial class Template
    {
        const string LongDate = "dddd, dd MMMM yyyy";

        /// <summary>
        /// The texts that say when a record is available, and whether it may be opened now, from the
        /// <c>daysTo</c> and <c>hasdate</c> the last date sort left.
        /// </summary>
        public static void GenDateTextAndSetLaunchability(Template record, bool calledfromtemplate, AF_UITemplateBase? template, bool DateStopsLaunch) =>
            GenDateTextAndSetLaunchability(record, calledfromtemplate, template, DateStopsLaunch, DateTime.Today);

        public static void GenDateTextAndSetLaunchability(Template record, bool calledfromtemplate, AF_UITemplateBase? template, bool DateStopsLaunch, DateTime today)
        {
            ArgumentNullException.ThrowIfNull(record);
            var culture = CultureInfo.CurrentCulture;
            var target = today.Date.AddDays(record.daysTo);
            record.CanLaunch = true;
            var dayText = record.daysTo switch
            {
                1 => "Tommorrow",
                0 => "Today",
                _ => target.ToString(LongDate, culture),
            };
            record.EventStartDayText = dayText;

            if (template is not null && template.UsesSpecificTimesRule() && HasSpecificTimes(record))
            {
                if (record.daysTo <= 0)
                {
                    record.EventStartDayText = "See Specific Dates/Times";
                    if (calledfromtemplate && record.hasdate && FirstOfType(record.RequiredFields, DateRangeType) is { } rangeField
                        && ContentJson.TryParse<AF_DateRange.DateContent>(rangeField.Content, out var range) && range is not null)
                    {
                        record.EventStartDayText = "Until " + range.EndDate_Inclusive.Date.ToString(LongDate, culture);
                    }
                }
                else
                {
                    record.EventStartDayText = "Starts " + dayText;
                }
            }

            if (DateStopsLaunch && record.hasdate && record.daysTo > 0)
            {
                record.CanLaunch = false;
                record.TrailDaysToStart = record.daysTo switch
                {
                    1 => "Available Tommorrow",
                    <= 5 => "Available in " + record.daysTo.ToString(culture) + " days",
                    _ => "Available " + target.ToString(LongDate, culture),
                };
            }
        }

        /// <summary>The fourth required field is a text whose first entry is not empty.</summary>
        static bool HasSpecificTimes(Template record)
        {
            if (record.RequiredFields is not { Length: >= 4 } fields || fields[3] is not { } fourth || fourth.Type != TextType) return false;
            return ContentJson.TryParse<AF_Text.TextContent>(fourth.Content, out var text) && text?.Text is { Length: > 0 } entries && !string.IsNullOrEmpty(entries[0]);
        }
    }
}
