using System.Globalization;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// A template as the registry and the sync see it: the two names it answers, the record hand-over,
/// and the flags and lists the sync reads. The template base derives from it; the record classes
/// nest here, so <c>AF_UITemplateBase.Template</c> names the same record the documents carry.
/// </summary>
public abstract class AFRecordTemplate : Component
{
    public const string TypePrefix = "Tarnwick.Appframework.";

    public bool OverrideTemplateName;
    public string? OverrideTypeAndDisplayName;
    /// <summary>Set by the registry once this type's records have been loaded or updated.</summary>
    public bool RecordsAvailableRuntime;
    /// <summary>Record lists waiting for this type's records; the registry hands them back when the type has been updated.</summary>
    public List<IRecordListPopulator> ListPopulators = new();

    /// <summary>Display name; also the stem of the type's local file (spaces removed).</summary>
    public virtual string TemplateName() => OverrideTemplateName ? OverrideTypeAndDisplayName ?? "" : "Template Base";

    /// <summary>Full type name that documents name: the class name, plus "." and the override name when overridden.</summary>
    public virtual string TemplateType()
    {
        var type = TypePrefix + GetType().Name;
        return OverrideTemplateName ? type + "." + OverrideTypeAndDisplayName : type;
    }

    /// <summary>Replaces every record of this type (the registry never merges).</summary>
    public abstract void SetRecords(Template[] records);

    /// <summary>Drops every record: the server reported that all were deleted.</summary>
    public abstract void ClearRecords();

    /// <summary>The records in local-index order; null when the template holds none.</summary>
    public abstract Template[]? GetRecords();

    /// <summary>Index in <see cref="GetRecords"/> of the first record with this ID, −1 if none.</summary>
    public int FindLocalIndxFromRecordID(int id)
    {
        var records = GetRecords();
        if (records is null) return -1;
        for (var i = 0; i < records.Length; i++)
        {
            if (records[i] is { } r && r.ID == id) return i;
        }
        return -1;
    }

    /// <summary>One piece of content of one template type, as the content server writes it.</summary>
    public class Template
    {
        public int ID;
        public string? PrefabName;
        public string? TemplateName;
        public string? Type;
        public string? BaseType;
        public string? EntryName;
        /// <summary>JSON document held as a string: the type's settings payload.</summary>
        public string? Settings;
        /// <summary>JSON document held as a string: the type's content payload.</summary>
        public string? Content;
        public AFManifestField.Field[]? RequiredFields;
        public AFManifestField.Field[]? HiddenFields;
        public AFPrefabElementRecords.PrefabElement[]? OptionalElements;
        public AFPrefabElementRecords.PrefabElement[]? UsedElements;
        public bool hasdate;
        public int daysTo;
        public int daysRemaining;
        public string EventStartDayText = "";
        public string DateRangeShortText = "";
        public string TrailDaysToStart = "";
        public string TrailDaysToEnd = "";
        public bool CanLaunch;

        const string LongDate = "dddd, dd MMMM yyyy";

        /// <summary>
        /// The texts that say when a record is available, and whether it may be opened now, from the
        /// <c>daysTo</c> and <c>hasdate</c> the last date sort left.
        /// </summary>
        public static void GenDateTextAndSetLaunchability(Template record, bool calledfromtemplate, IRecordDateRules? template, bool DateStopsLaunch) =>
            GenDateTextAndSetLaunchability(record, calledfromtemplate, template, DateStopsLaunch, DateTime.Today);

        public static void GenDateTextAndSetLaunchability(Template record, bool calledfromtemplate, IRecordDateRules? template, bool DateStopsLaunch, DateTime today)
        {
            ArgumentNullException.ThrowIfNull(record);
            var culture = UiText.Culture;
            var target = today.Date.AddDays(record.daysTo);
            record.CanLaunch = true;
            var dayText = record.daysTo switch
            {
                1 => UiText.Get("Tommorrow"),
                0 => UiText.Get("Today"),
                _ => target.ToString(LongDate, culture),
            };
            record.EventStartDayText = dayText;

            if (template is not null && template.UsesSpecificTimesRule() && template.HasSpecificTimes(record))
            {
                if (record.daysTo <= 0)
                {
                    record.EventStartDayText = UiText.Get("See Specific Dates/Times");
                    if (calledfromtemplate && record.hasdate && template.DateRangeEnd(record) is { } end)
                    {
                        record.EventStartDayText = UiText.Format("Until {0}", end.Date.ToString(LongDate, culture));
                    }
                }
                else
                {
                    record.EventStartDayText = UiText.Format("Starts {0}", dayText);
                }
            }

            if (DateStopsLaunch && record.hasdate && record.daysTo > 0)
            {
                record.CanLaunch = false;
                record.TrailDaysToStart = record.daysTo switch
                {
                    1 => UiText.Get("Available Tommorrow"),
                    <= 5 => UiText.Format("Available in {0} days", record.daysTo.ToString(culture)),
                    _ => UiText.Format("Available {0}", target.ToString(LongDate, culture)),
                };
            }
        }
    }

    /// <summary>Base of every template type's settings payload.</summary>
    public class Settings
    {
        public string[]? Linkable_Template_Names;
    }

    /// <summary>Base of every template type's content payload.</summary>
    public class Content
    {
        public AF_Link[]? Link;
    }
}

