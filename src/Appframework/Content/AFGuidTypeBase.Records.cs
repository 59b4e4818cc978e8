using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// The part of the field-component base that the manifest relies on. The base proper (GUID
/// identity, payload application, styles) adds itself as further partial files.
/// </summary>
public abstract partial class AFGuidTypeBase : Component
{
    /// <summary>Fills the component from the manifest; called once the manifest update has finished.</summary>
    public abstract void UpdateComponent();

    /// <summary>One value for one field component of a record, matched by the component's GUID.</summary>
    public class Field
    {
        public string? Guid;
        public string? Type;
        public string? Settings;
        public string? Content;
    }
}

/// <summary>The GUID identity of a UI object that carries a field component; the records it nests.</summary>
public partial class AFGuidComponent : Component
{
    public class GuidInfo
    {
        public string? ObjGUID;
        public GUIDAssetType ObjAssetType;
        public string? ObjPrefabPath;
        public string? ObjScenePath;
        public string? ContentType;
    }

    /// <summary>The content of one free-standing field component (one that sits on a fixed screen).</summary>
    public class ManifestItem
    {
        public GuidInfo? guidInfo;
        public string? settings;
        public string? content;
    }
}

/// <summary>An optional element of a template; the record format it nests.</summary>
public partial class AF_PrefabElement : Component
{
    public class PrefabElement
    {
        public string? GroupName;
        public string? PrefabName;
        public string? Type;
        public string? BaseType;
        public string? Settings;
        public string? Content;
        public AFGuidTypeBase.Field[]? RequiredFields;
        public PrefabElement[]? OptionalElements;
        public PrefabElement[]? UsedElements;
    }
}

/// <summary>
/// The part of the static-page base that the manifest relies on: its identity and the call that
/// fills it. The screen proper adds itself as further partial files.
/// </summary>
public abstract partial class AF_UIStaticBase : Component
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
        public AFGuidTypeBase.Field[]? RequiredFields;
        public AFGuidTypeBase.Field[]? HiddenFields;
    }

    public class Settings
    {
        public string[]? Linkable_Template_Names;
    }

    public class Content
    {
        public AF_Link[]? Links;
    }
}
