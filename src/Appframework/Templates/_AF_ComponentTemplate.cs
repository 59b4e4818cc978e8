namespace Tarnwick.Appframework;

/// <summary>The pattern from which field components are made; shows nothing itself.</summary>
public class _AF_ComponentTemplate : AFGuidTypeBase
{
    public ComponentSettings settings = new();
    public ComponentContent content = new();

    [Serializable]
    public class ComponentContent : Content
    {
        public string[]? TheThingNeed;
    }

    [Serializable]
    public class ComponentSettings : Setting
    {
        public string? BackEndDescription;
        public bool Nullable;
    }

    protected override void Awake()
    {
        base.Awake();
        CheckInAndFill();
    }

    public override void UpdateComponent()
    {
        RuntimeGetManifestSettings();
        RuntimeGetManifestContent();
    }

    public override string? EditorGetSettings() => ContentJson.Serialize(settings);

    public override string? EditorGetContent() => ContentJson.Serialize(content);

    public override void RuntimeSetTemplateSettings(string? json)
    {
        if (TryReadPayload<ComponentSettings>(json, out var s)) settings = s;
    }

    public override void RuntimeSetTemplateContent(string? json)
    {
        if (TryReadPayload<ComponentContent>(json, out var c)) content = c;
    }

    public override string? RuntimeGetManifestSettings()
    {
        var json = base.RuntimeGetManifestSettings();
        if (!TemplateField) RuntimeSetTemplateSettings(json);
        return json;
    }

    public override string? RuntimeGetManifestContent()
    {
        var json = base.RuntimeGetManifestContent();
        if (!TemplateField) RuntimeSetTemplateContent(json);
        return json;
    }
}
