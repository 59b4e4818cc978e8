namespace Tarnwick.Appframework;

/// <summary>
/// The pattern from which template types are made. Its views are filled but stay invisible (the
/// root group is off from creation) until the caller shows them.
/// </summary>
public class _AF_TemplateTemplate : AF_ContentTemplate
{

    public override string TemplateName() => OverrideTemplateName ? base.TemplateName() : "Templates";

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
