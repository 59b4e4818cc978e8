using System.Collections;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// The map UI's answers before the full map screen exists: a point's record opens at once through
/// the record launcher, warnings are raised as events (and logged), one trail is preserved, and
/// pop-up cards open their record directly.
/// </summary>
public class DirectMapUI : IMapUI
{
    /// <summary>Set by the screen that shows the map: whether nothing covers it.</summary>
    public Func<bool> MapShown { get; set; } = () => true;
    public string? TrailTitle { get; private set; }
    public Texture? MapTypeButton { get; private set; }
    public event Action? GPSIssue;
    public event Action? GPSBack;
    public event Action? DistanceIssue;
    public event Action<AF_POI>? Tapped;
    /// <summary>The map screen asked to be shown.</summary>
    public event Action? MapStateEntered;
    public bool OnlyTrailLayers { get; private set; }
    public bool PreserveTrails { get; set; } = true;
    public int PreservedTrailID { get; set; } = -1;
    public string? PreservedTrailEntryName { get; set; }

    public bool IsMapState => MapShown();

    public event Action<string?>? TitleChanged;
    public event Action<Texture?>? MapTypeChanged;

    public void SetTrailTitle(string? title)
    {
        TrailTitle = title;
        TitleChanged?.Invoke(title);
    }

    public void SetMapTypeButton(Texture? texture)
    {
        MapTypeButton = texture;
        MapTypeChanged?.Invoke(texture);
    }

    public void ShowGPSIssue()
    {
        Log.Warning("Map: no GPS position");
        GPSIssue?.Invoke();
    }

    public void HideGPSIssue() => GPSBack?.Invoke();

    public void DistanceIssueShow()
    {
        Log.Warning("Map: the visitor is far from the trails");
        DistanceIssue?.Invoke();
    }

    public bool NearCharacter(AF_POI poi, float tenthsOfMetres)
    {
        ArgumentNullException.ThrowIfNull(poi);
        if (poi.GetLink() is not { } link)
        {
            Log.Info("No link on " + poi.content.Name + ": nothing to open");
            return false;
        }
        var launcher = AppPlatform.Current.RecordLauncher ?? AppManagerBase.Instance as ITemplateRecordLauncher;
        if (launcher is null)
        {
            Log.Warning("No app shell to open record " + link.id + " of " + link.Template_Name);
            return false;
        }
        Log.Info("Near " + poi.content.Name + " (" + tenthsOfMetres / 10f + " m): opening " + link.Template_Name + " " + link.id);
        if (CollectManager.instance is { } collectables) collectables.LastLaunchedPOI = poi;
        launcher.ShowTemplateRecordByTypeRecordID(link.Template_Name?.Trim(), link.id);
        poi.SetCollected();
        MapManager.instance?.RecordLocationLockedVisit(link.id, poi.linkTemplateType ?? link.Template_Name);
        return true;
    }

    public void MarkerTapped(AF_POI poi)
    {
        ArgumentNullException.ThrowIfNull(poi);
        Tapped?.Invoke(poi);
        CollectManager.instance?.ClearLastLaunchedPOI();
        if (poi.tooltipTemplate is not null) return;
        if (poi.content.LocationActivated && MapManager.instance is { } manager && !manager.CheckTappedandIsCloseEnough(poi))
        {
            Log.Info("Tapped " + poi.content.Name + ": too far away to open");
            return;
        }
        if (poi.GetLink() is { } link && (AppPlatform.Current.RecordLauncher ?? AppManagerBase.Instance as ITemplateRecordLauncher) is { } launcher)
        {
            if (CollectManager.instance is { } collectables) collectables.LastLaunchedPOI = poi;
            launcher.ShowTemplateRecordByTypeRecordID(link.Template_Name?.Trim(), link.id);
        }
    }

    public void UserMarkerTapped(AF_POI poi) => Log.Info("Tapped the visitor's marker");

    public void CheckUIMap() { }

    public void RecheckFilterToggles() { }

    public void EnterMapState() => MapStateEntered?.Invoke();

    public IEnumerator ClearUpOldTrails()
    {
        if (MapManager.instance is { } manager) yield return manager.StartRoutine(manager.RemoveAllTrails());
        PreservedTrailID = -1;
        PreservedTrailEntryName = null;
    }

    public void SetOnlyTrailLayers(bool only) => OnlyTrailLayers = only;

    AF_POI? openCard;

    public bool IsPopUpOpen(AF_POI poi) => ReferenceEquals(openCard, poi);

    /// <summary>Shows a point's card on the map; answers false when the screen has no card for it.</summary>
    public Func<AF_POI, bool>? ShowCard { get; set; }

    /// <summary>The point's card: the screen's own when it shows one, else the linked record as a page.</summary>
    public void NewChangedPopUp(AF_POI poi)
    {
        ArgumentNullException.ThrowIfNull(poi);
        openCard = poi;
        if (ShowCard?.Invoke(poi) == true) return;
        if (poi.GetLink() is { } link && (AppPlatform.Current.RecordLauncher ?? AppManagerBase.Instance as ITemplateRecordLauncher) is { } launcher)
            launcher.ShowTemplateRecordByTypeRecordID(link.Template_Name?.Trim(), link.id);
    }

    public event Action? PopUpsCleared;

    /// <summary>Closes the card (the map's pop-ups are cleared).</summary>
    public void ClearPopUps()
    {
        openCard = null;
        PopUpsCleared?.Invoke();
    }
}
