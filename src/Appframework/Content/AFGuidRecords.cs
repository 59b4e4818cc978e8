using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// The records of a UI object's GUID identity: the identity itself and the manifest's item for a
/// free-standing field component. The identity component derives from it, so
/// <c>AFGuidComponent.GuidInfo</c> and <c>AFGuidComponent.ManifestItem</c> name them.
/// </summary>
public abstract class AFGuidRecords : Component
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
