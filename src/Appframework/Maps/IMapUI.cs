using System.Collections;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// What the map manager and the trail templates ask of the map screen's UI: titles, warnings,
/// opening a point's record, pop-up cards and the preserved trail. The full map UI registers
/// itself through <see cref="AppPlatform.SetFeature{T}"/>; until then <see cref="DirectMapUI"/>
/// answers.
/// </summary>
public interface IMapUI
{
    /// <summary>The map itself is on screen (no page or card over it).</summary>
    bool IsMapState { get; }
    void SetTrailTitle(string? title);
    void SetMapTypeButton(Texture? texture);
    void ShowGPSIssue();
    /// <summary>Positions arrive again: the GPS warning, when it shows, goes.</summary>
    void HideGPSIssue();
    void DistanceIssueShow();
    /// <summary>The visitor reached the point: opens its record. True only when the record was really opened.</summary>
    bool NearCharacter(AF_POI poi, float tenthsOfMetres);
    void MarkerTapped(AF_POI poi);
    void UserMarkerTapped(AF_POI poi);
    void CheckUIMap();
    /// <summary>Marker filter toggles re-check their status.</summary>
    void RecheckFilterToggles();
    /// <summary>Puts the map UI in its Map state and switches the app to the map.</summary>
    void EnterMapState();
    bool PreserveTrails { get; }
    int PreservedTrailID { get; set; }
    string? PreservedTrailEntryName { get; set; }
    /// <summary>Removes every trail from the map; runs to its end.</summary>
    IEnumerator ClearUpOldTrails();
    void SetOnlyTrailLayers(bool only);
    bool IsPopUpOpen(AF_POI poi);
    void NewChangedPopUp(AF_POI poi);
}
