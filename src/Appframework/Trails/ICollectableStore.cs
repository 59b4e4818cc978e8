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
