namespace Tarnwick.Appframework;

/// <summary>
/// The pattern from which template types are made. Its views are filled but stay invisible (the
/// root group is off from creation) until the caller shows them.
/// </summary>
public class _AF_TemplateTemplate : AF_UITemplateBase
{
    public Settings settings = new();
    public Content content = new();
    [NonSerialized] public Template[] Records = [];

    public override string TemplateName() => OverrideTemplateName ? base.TemplateName() : "Templates";

    public override void SetRecords(Template[] records) => Records = (Template[])(records ?? []).Clone();

    public override void ClearRecords() => Records = [];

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

    public override void RuntimeSetSettings(string? json) => settings = TemplatePayload.Read<Settings>(json) ?? new Settings();

    public override AF_UITemplateBase? Init(Template? record, AF_UITemplateBase? ontoTemplate) => CreateRecordView(record, null, fadeIn: false);

    public override AF_UITemplateBase? Init(Template? record, AF_UITemplateBase? ontoTemplate, Tarnwick.Engine.RectTransform? rectTrans, bool DontActivateCG) =>
        CreateRecordView(record, rectTrans, fadeIn: false);
}

/// <summary>Reading a template's payloads: empty or unreadable JSON yields null, which leaves the payload empty.</summary>
internal static class TemplatePayload
{
    public static T? Read<T>(string? json) where T : class
    {
        if (string.IsNullOrEmpty(json)) return null;
        if (ContentJson.TryParse<T>(json, out var value)) return value;
        Tarnwick.Engine.Log.Warning("Unreadable " + typeof(T).Name + " payload: " + json);
        return null;
    }
}
