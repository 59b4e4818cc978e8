using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// What every content template shares: the common payloads, its own record array, and the record
/// lookups and payload exchange done the same way by each. The settings payload is of the
/// template's own type, stored under the same field name for every template.
/// </summary>
public abstract class AF_ContentTemplate<TSettings> : AF_UITemplateBase
    where TSettings : AFRecordTemplate.Settings, new()
{
    public TSettings settings = new();
    public Content content = new();
    [NonSerialized] public Template[] Records = [];

    // New records are sorted again when next read: an update's records would otherwise keep the
    // server's order and the day texts and launchability of no date at all.
    public override void SetRecords(Template[] records)
    {
        Records = (Template[])(records ?? []).Clone();
        Sorted = false;
    }

    public override void ClearRecords()
    {
        Records = [];
        Sorted = false;
    }

    public override Template[]? GetRecords()
    {
        if (NeedsDateSort()) SortRecords(ref Records);
        return Records;
    }

    public override Template? GetRecordByEntryName(string? entryName) => Array.Find(Records, r => r is not null && string.Equals(r.EntryName, entryName, StringComparison.Ordinal));

    public override Template? GetRecordByGlobalID(int id) => Array.Find(Records, r => r is not null && r.ID == id);

    public override Template? GetRecord(int localIndex) => localIndex >= 0 && localIndex < Records.Length ? Records[localIndex] : null;

    public override string? EditorGetTemplateSettings() => ContentJson.Serialize(settings);

    public override string? EditorGetTemplateContent() => ContentJson.Serialize(content);

    public override Content? RuntimePeekContent() => content;

    public override Settings? RuntimePeekSettings() => settings;

    public override void RuntimeSetContent(string? json) => content = TemplatePayload.Read<Content>(json) ?? new Content();

    public override void RuntimeSetSettings(string? json) => settings = TemplatePayload.Read<TSettings>(json) ?? new TSettings();

    /// <summary>The view pattern's first steps: a copy (root, or under <paramref name="under"/>) filled with the record.</summary>
    protected T? FilledCopy<T>(T self, Template? record, RectTransform? under) where T : AF_ContentTemplate<TSettings>
    {
        if (record is null) return null;
        var copy = SceneObject.Instantiate(self, under);
        Fill(record, copy);
        copy.CurrentRecord = record;
        return copy;
    }

    /// <summary>Instantiates an offered element for the view; "PE_MapMarkerOverride" only styles the map marker and is dropped at once.</summary>
    protected AF_PrefabElement? ViewElement(Transform parent, AF_PrefabElement.PrefabElement element)
    {
        var made = InstantiatePrefabElement(parent, element);
        if (made is null) return null;
        if (made.name == "PE_MapMarkerOverride")
        {
            SceneObject.Destroy(made.sceneObject);
            return null;
        }
        made.Init(element);
        return made;
    }

    /// <summary>The view is the template object itself, filled again for each record.</summary>
    protected AF_UITemplateBase? FillSelf(Template? record)
    {
        var view = Fill(record, this);
        if (view is not null) CurrentRecord = record;
        return view;
    }

    protected void FadeInWhenHidden()
    {
        if (!UIGroupFades.IsShown(RootCanvasGroup)) StartRoutine(FadeOrAnimIn(DefaultFadeSeconds));
    }
}
