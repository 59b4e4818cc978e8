using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// A static page as the manifest sees it: its identity and the call that fills it. The static-page
/// base derives from it; the page's records nest here, so <c>AF_UIStaticBase.Template</c> names them.
/// </summary>
public abstract class AFManifestStaticPage : Component
{
    public string? EntryName;
    public string? GUID;

    /// <summary>A static page record, kept by the manifest.</summary>
    public class Template
    {
        public string? GUID;
        public string? PrefabName;
        public string? TemplateName;
        public string? Type;
        public string? BaseType;
        public string? EntryName;
        public string? Settings;
        public string? Content;
        public AFManifestField.Field[]? RequiredFields;
        public AFManifestField.Field[]? HiddenFields;
    }

    public class Settings
    {
        public string[]? Linkable_Template_Names;
    }

    public class Content
    {
        public AF_Link[]? Links;
    }

    /// <summary>Fills the page from the manifest's static page record.</summary>
    public abstract void UpdateStatic();
}
