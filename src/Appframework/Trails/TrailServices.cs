namespace Tarnwick.Appframework;

/// <summary>What record lists need of the collectables store.</summary>
public interface ICollectableStore
{
    bool IsCollected(string? entryName, int recordId, string? collectionName);
    /// <summary>Lists of collectable templates, populated again when something new is collected.</summary>
    List<RecordListPopulator> CollectableRecordListers { get; }
    void ClearLastLaunchedPOI();
    void Collect(string templateType, string trailName, int trailId, string? entryName, int recordId, string collectionName);
}

/// <summary>What record lists need of the season manager.</summary>
public interface ISeasonInstaller
{
    void InstallSeasonalTrail(AF_UITemplateBase seasonalTrailIntro, int localRecordId, AF_Link permalink);
}

/// <summary>What record lists need of the map manager and the map UI.</summary>
public interface IRecordListMap
{
    int LiveTrailCount { get; }
    int CurrentZoom { get; }
    void GoTo(double latitude, double longitude, int zoom);
    void ClearAllUIPops();
    /// <summary>Opens the pop-up of the point of interest whose marker lies within the squared distance of the position; false when there is none.</summary>
    bool OpenPopUpAt(double latitude, double longitude, double maxSquaredDistance);
}

/// <summary>A trail intro that may be seasonal.</summary>
public interface ISeasonalTrailIntro
{
    bool IsSeasonalTrail { get; }
}
