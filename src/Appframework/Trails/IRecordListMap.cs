namespace Tarnwick.Appframework;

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
