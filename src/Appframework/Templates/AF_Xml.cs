namespace Tarnwick.Appframework;

/// <summary>A reference to an XML file per language. Shows nothing; the pre-downloader fetches the files it names.</summary>
public class AF_Xml : AFGuidTypeBase
{
    public XmlSettings settings = new();
    public XmlContent content = new();

    [Serializable]
    public class XmlSettings : Setting
    {
        public ContentStorageType type = ContentStorageType.xml;
        public ContentStorageMethod Storage = ContentStorageMethod.StorePerminant;
        public string? BackEndDescription;
        public bool Nullable;
    }

    [Serializable]
    public class XmlContent : Content
    {
        public string?[]? URL;
        public DateTime LastUpdate = DateTime.MinValue;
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
        if (TryReadPayload<XmlSettings>(json, out var s)) settings = s;
    }

    public override void RuntimeSetTemplateContent(string? json)
    {
        if (TryReadPayload<XmlContent>(json, out var c)) content = c;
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

    /// <summary>The address for the current language by the language rule, or null.</summary>
    public string? CurrentURL => PickLanguage(content.URL);
}
