using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// What the collectables store does for points on the map: which were collected, and the trail
/// information of collectable points. Registered through <see cref="AppPlatform.SetFeature{T}"/>;
/// while none is there the steps that use it are skipped.
/// </summary>
public interface ITrailCollectables
{
    bool HasEntry(string? trailEntryName, int trailId, string? entryName, int recordId);
    void AddTrailInfoPOI(AF_POI poi);
    void RemoveTrailInfoPOI(AF_POI poi);
    void Collect(string? templateType, string? trailEntryName, int trailId, string? entryName, int recordId, string collectionName);
}
