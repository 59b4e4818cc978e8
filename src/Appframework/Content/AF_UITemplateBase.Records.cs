using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// The part of the template base that the registry relies on: the two names a template answers,
/// the record hand-over, and the flags and lists the sync reads. The template base proper (views,
/// date sort, payloads) adds itself to this class as further partial files; every concrete
/// template derives from it.
/// </summary>
public abstract partial class AF_UITemplateBase : Component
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

    public virtual string BaseType() => TypePrefix + nameof(AF_UITemplateBase);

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
    public partial class Template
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
        public AFGuidTypeBase.Field[]? RequiredFields;
        public AFGuidTypeBase.Field[]? HiddenFields;
        public AF_PrefabElement.PrefabElement[]? OptionalElements;
        public AF_PrefabElement.PrefabElement[]? UsedElements;
        public bool hasdate;
        public int daysTo;
        public int daysRemaining;
        public string EventStartDayText = "";
        public string DateRangeShortText = "";
        public string TrailDaysToStart = "";
        public string TrailDaysToEnd = "";
        public bool CanLaunch;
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

/// <summary>A link from a record to another record.</summary>
public class AF_Link
{
    /// <summary>The target's template type name, despite the key.</summary>
    public string? Template_Name;
    public int id;
    public string? EntryName;
}

/// <summary>
/// A record list that waits for its template's records. The record-list component implements it;
/// the sync calls <see cref="Populate"/> or <see cref="ReadyForPopulation"/> once the type is loaded.
/// </summary>
public interface IRecordListPopulator
{
    bool PopulateOnRecordsAwake { get; }
    void Populate();
    void ReadyForPopulation();
}
