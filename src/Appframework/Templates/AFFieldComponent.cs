namespace Tarnwick.Appframework;

/// <summary>
/// The shape every field component shares: a settings and a content payload of its own types,
/// shown as record fields, and filled from the manifest when the component sits on a fixed screen.
/// A component overrides the two <c>RuntimeSetTemplate…</c> calls to take what it uses.
/// </summary>
public abstract class AFFieldComponent<TSettings, TContent> : AFGuidTypeBase
    where TSettings : AFGuidTypeBase.Setting, new()
    where TContent : AFGuidTypeBase.Content, new()
{
    public TSettings settings = new();
    public TContent content = new();

    protected override void Awake()
    {
        base.Awake();
        CheckInAndFill();
    }

    public override void UpdateComponent()
    {
        RuntimeGetManifestSettings();
        RuntimeGetManifestContent();
        RuntimeGetStyle();
    }

    public override string? EditorGetSettings() => ContentJson.Serialize(settings);

    public override string? EditorGetContent() => ContentJson.Serialize(content);

    public override void RuntimeSetTemplateSettings(string? json)
    {
        if (TryReadPayload<TSettings>(json, out var s)) settings = s;
    }

    public override void RuntimeSetTemplateContent(string? json)
    {
        if (TryReadPayload<TContent>(json, out var c)) content = c;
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
