namespace Tarnwick.Appframework;

/// <summary>A reference to an XML file per language. Shows nothing; the pre-downloader fetches the files it names.</summary>
public class AF_Xml : AFFieldComponent<AF_Xml.XmlSettings, AF_Xml.XmlContent>
{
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

    /// <summary>The address for the current language by the language rule, or null.</summary>
    public string? CurrentURL => PickLanguage(content.URL);
}
