/*
 * Runs the map screen around one value, MapUIState, which gates pointer input and decides which
 * overlay may open. Taps and arrivals end in Launch, which hands a record to the app, or in
 * NewChangedPopUp, which opens a single card that Update keeps on its marker until ClosePopUp. The
 * warning, intro and key methods fade canvas groups and change the state together. Awake registers
 * the screen, Start subscribes to the app and the map manager, and OnDestroy undoes both.
 * EnterMapState and LeaveMapCo bracket a visit.
 */
using System.Collections;
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.TileMap;

namespace Tarnwick.Appframework;

/// <summary>
/// The map screen: the map on a raw image with its overlays (GPS and far-away warnings in a plain
/// and a tap-the-markers variant, the trail introduction, the key), what a tap on a marker does,
/// records opened on arrival near a point, the pop-up card that follows its point, and leaving.
/// Registers itself as the map manager's map UI.
/// </summary>
public class MapUIManager : Component, IMapUI
{
    /// <summary>
    /// Map is the one state in which the map takes input: in the others MapTakesInput is false and
    /// NotOnUIMapControl keeps pointer events away.
    /// </summary>
    public enum MapState
    {
        None = 0,
        Map = 1,
        DistanceWarning = 2,
        GPSWarning = 3,
        RecordOrOther = 4,
        TrailInfoIntro = 5,
        Key = 6,
    }

    /// <summary>
    /// Picks the warning variant. AllowIfNoGpsOrAtDistance gives the tap-the-markers variant for
    /// both warnings, AllowIfAtDistance gives it for the far-away warning only, and DontAllow gives
    /// the plain variant for both.
    /// </summary>
    public enum LocationTapAllowance
    {
        AllowIfNoGpsOrAtDistance = 0,
        AllowIfAtDistance = 1,
        DontAllow = 2,
    }

    public enum VisitedTapAllowance
    {
        AllowIfVisitedBefore = 0,
        DontAllow = 1,
    }

    public const float GlideSeconds = 0.8f;
    public const float HideSeconds = 0.5f;

    public static MapUIManager? instance;

    /// <summary>
    /// Decides when trails are removed: false removes them in LeaveMapCo, true keeps them on
    /// leaving and lets ClearUpOldTrails remove them later.
    /// </summary>
    public bool PreserveTrails = true;
    public bool HasPreservedTrail;
    public int PreservedTrailID = -1;
    public string? PreservedTrailEntryName;
    [NonSerialized] public MapState MapUIState = MapState.None;
    /// <summary>
    /// Used both ways: LeaveMapCo goes to this state, and CheckUIMap treats a current group of this
    /// name as arrival from the menu.
    /// </summary>
    public string MenuButtonStateName = "MainMenu";
    public CanvasGroup? CG_Map, CG_GPSIssuesWarning, CG_DistanceIssueWarning, CG_GPSIssuesWarningTap, CG_DistanceIssueWarningTap, CG_TrailInfoIntro, CG_Key;
    public SceneObject? TrailIntroButton;
    public Transform? KeyFiltersRoot;
    /// <summary>
    /// While its value is false, CheckUIMap opens the trail introduction on arrival from the menu.
    /// </summary>
    public ToggleSaveBehaviour? Skip_TrailInfo;
    public AF_Text? TrailTitle;
    public RawImage? MapRawImage;
    public RectTransform? PopUpHolder;
    public SceneObject? ARLocationWarningPopUp;
    public RawImage? MapTypeButtonImage;
    public LocationTapAllowance LocationTapSetting = LocationTapAllowance.AllowIfNoGpsOrAtDistance;
    public VisitedTapAllowance VisitedTapSetting = VisitedTapAllowance.AllowIfVisitedBefore;
    [NonSerialized] public SceneObject? CurrentPopUp;
    [NonSerialized] public AF_POI? CurrentPopPOI;
    /// <summary>
    /// Written each frame by PopUpDragAllow and cleared by ClosePopUp. While true, MarkerTapped
    /// ignores taps, so a tap on the card does not also open the marker beneath it.
    /// </summary>
    [NonSerialized] public bool OverPopUp;
    [NonSerialized] public bool isOnlyTrailLayers;
    /// <summary>
    /// The state OverlaidRecordDestroyed returns to; it is meaningful only while MapUIState is
    /// RecordOrOther.
    /// </summary>
    [NonSerialized] public MapState previousstate = MapState.None;
    public RawImageTouchForwarderImproved? OM_TouchForwarder;

    /// <summary>Raised with the trail title as it changes, for screens that show it elsewhere too.</summary>
    public event Action<string?>? TitleChanged;

    static MapUIManager() => Runtime.RegisterReset(() => instance = null);

    /// <summary>
    /// Both singletons are looked up at each use and may be null, so callers test them each time.
    /// </summary>
    static MapManager? Manager => MapManager.instance;
    static AppManagerBase? App => AppManagerBase.Instance;
    float TransitionTime => App?.TransitionTime ?? 0.8f;

    /// <summary>
    /// The exact objects Start subscribed to. OnDestroy unsubscribes from these, because the
    /// singletons may have changed or gone by then.
    /// </summary>
    AppManagerBase? listenedApp;
    MapManager? listenedMap;

    protected override void Awake()
    {
        instance = this;
        AppPlatform.Current.SetFeature<IMapUI>(this);
        // Sets the canvas groups to their starting look. With an app present the state then goes
        // back to None, so the map takes no input until CheckUIMap runs again, for instance
        // through EnterMapState; without an app the state CheckUIMap chose stands.
        CheckUIMap();
        if (App is not null) MapUIState = MapState.None;
    }

    protected override void Start()
    {
        if (App is { } app)
        {
            listenedApp = app;
            app.OnShowOverlayedRecord.AddListener(OverlaidRecord);
            app.OnHideOverlayedRecord.AddListener(OverlaidRecordDestroyed);
        }
        if (Manager is { } manager)
        {
            listenedMap = manager;
            manager.ClearUIPopsExternal += ClosePopUp;
        }
    }

    protected override void OnDestroy()
    {
        if (listenedApp is not null)
        {
            listenedApp.OnShowOverlayedRecord.RemoveListener(OverlaidRecord);
            listenedApp.OnHideOverlayedRecord.RemoveListener(OverlaidRecordDestroyed);
        }
        if (listenedMap is not null) listenedMap.ClearUIPopsExternal -= ClosePopUp;
        // Cleared only if still pointing here, so that destroying an old screen does not
        // unregister a newer one. The platform feature below follows the same rule.
        if (ReferenceEquals(instance, this)) instance = null;
        if (ReferenceEquals(AppPlatform.Current.Feature<IMapUI>(), this)) AppPlatform.Current.SetFeature<IMapUI>(null);
    }

    // ---- what the map manager asks ----

    bool IMapUI.IsMapState => MapUIState == MapState.Map;
    bool IMapUI.PreserveTrails => PreserveTrails;
    int IMapUI.PreservedTrailID { get => PreservedTrailID; set => PreservedTrailID = value; }
    string? IMapUI.PreservedTrailEntryName { get => PreservedTrailEntryName; set => PreservedTrailEntryName = value; }

    /// <summary>
    /// A null title shows as empty text, but listeners of TitleChanged receive the null itself.
    /// </summary>
    public void SetTrailTitle(string? title)
    {
        if (TrailTitle.IsAlive() && TrailTitle.TmpText is { } text) text.text = title ?? "";
        TitleChanged?.Invoke(title);
    }

    public void SetMapTypeButton(Texture? texture)
    {
        if (MapTypeButtonImage.IsAlive()) MapTypeButtonImage.texture = texture;
    }

    public void EnterMapState()
    {
        // Must come before GoStateMap: CheckUIMap looks at the app's current group to tell whether
        // the visitor comes from the menu, and that has to be the screen being left.
        CheckUIMap();
        if (App is { } app && app.currentUICG?.uitype != UIType.Map) app.GoStateMap();
    }

    public void RecheckFilterToggles()
    {
        if (!KeyFiltersRoot.IsAlive()) return;
        // Inactive toggles are included because the key is usually hidden when markers change;
        // each one applies its stored status to the new markers.
        foreach (var toggle in KeyFiltersRoot.sceneObject.GetComponentsInChildren<MarkerFilterToggle>(includeInactive: true)) toggle.RecheckStatus();
    }

    public bool IsPopUpOpen(AF_POI poi) => CurrentPopUp.IsAlive() && ReferenceEquals(CurrentPopPOI, poi);

    /// <summary>
    /// Passing null selects the POI's own tooltip card and has it filled with the POI's record.
    /// </summary>
    public void NewChangedPopUp(AF_POI poi) => NewChangedPopUp(null, poi);

    // ---- taps and arrival ----

    bool MapTakesInput(bool appBusyToo) =>
        MapUIState == MapState.Map
        && Manager is { Busy: false } manager && manager.map.IsAlive() && manager.map.allowUserControl
        && !(appBusyToo && App is { Busy: true });

    public void MarkerTapped(AF_POI poi)
    {
        ArgumentNullException.ThrowIfNull(poi);
        if (!MapTakesInput(false) || OverPopUp) return;
        var manager = Manager!;
        Log.Info("TAPPED " + poi.content.Name);
        CollectManager.instance?.ClearLastLaunchedPOI();
        manager.ClearAllUIPops();
        var link = poi.GetLink();
        // The distance check applies only to location-activated POIs, and is skipped in ClickMode
        // and in draft mode. A visitor too far away gets the warning card and nothing is launched;
        // one close enough has the visit recorded if there is a link.
        if (poi.content.LocationActivated && !manager.ClickMode && !APIWorkspace.IsDraftMode)
        {
            if (!manager.CheckTappedandIsCloseEnough(poi))
            {
                NewChangedPopUp(ARLocationWarningPopUp, poi);
                return;
            }
            if (link is not null) manager.RecordLocationLockedVisit(link.id, poi.linkTemplateType ?? link.Template_Name);
        }
        // A POI with a tooltip template is not launched by the tap, though the location check
        // above has already run for it.
        if (poi.tooltipTemplate is not null) return;
        if (link is null)
        {
            Log.Info("No link!!! on poi:" + poi.name);
            return;
        }
        Launch(poi, link);
    }

    /// <summary>
    /// Stricter than a tap, as the app must not be busy either. The distance is only logged, 25
    /// becoming 2.5 m; deciding what counts as near is left to the caller. False means nothing was
    /// opened or recorded, because input was blocked or the POI has no link.
    /// </summary>
    public bool NearCharacter(AF_POI poi, float tenthsOfMetres)
    {
        ArgumentNullException.ThrowIfNull(poi);
        if (!MapTakesInput(true)) return false;
        Log.Info("Person is near location marker : " + poi.content.Name);
        if (poi.GetLink() is not { } link)
        {
            Log.Info("No link!!! on poi:" + poi.content.Name);
            return false;
        }
        var manager = Manager!;
        manager.ClearAllUIPops();
        manager.RecordLocationLockedVisit(link.id, poi.linkTemplateType ?? link.Template_Name);
        Log.Info("Near " + poi.content.Name + " (" + tenthsOfMetres / 10f + " m): opening " + link.Template_Name + " " + link.id);
        Launch(poi, link);
        return true;
    }

    static void Launch(AF_POI poi, RecordItem link)
    {
        // Collected and remembered before a launcher is looked for, so both happen even when there
        // is none. The platform's launcher takes precedence over the app.
        poi.SetCollected();
        if (CollectManager.instance is { } store) store.LastLaunchedPOI = poi;
        var launcher = AppPlatform.Current.RecordLauncher ?? App as ITemplateRecordLauncher;
        if (launcher is null)
        {
            Log.Warning("No app shell to open record " + link.id + " of " + link.Template_Name);
            return;
        }
        launcher.ShowTemplateRecordByTypeRecordID(link.Template_Name?.Trim(), link.id);
    }

    public void UserMarkerTapped(AF_POI poi)
    {
        // Ignored in ClickMode and while there is no user marker; otherwise the map glides to the
        // user's position.
        if (!MapTakesInput(false) || Manager is not { ClickMode: false } manager || manager.UserPositionMarker is not { } marker) return;
        Log.Info("user tapped pos:=" + marker.Position.Lat.ToString(System.Globalization.CultureInfo.InvariantCulture) + "," + marker.Position.Lon.ToString(System.Globalization.CultureInfo.InvariantCulture));
        manager.StartRoutine(manager.MoveToCo([(float)marker.Position.Lat, (float)marker.Position.Lon], 0, GlideSeconds));
    }

    // ---- the pop-up card ----

    public void NewChangedPopUp(SceneObject? PopUp, AF_POI poi)
    {
        ArgumentNullException.ThrowIfNull(poi);
        if (Manager is not { } manager || manager.Busy || !manager.map.IsAlive()) return;
        var map = manager.map!;
        // The corners are refreshed first because the glide below is computed from the visible
        // latitude span.
        map.UpdateCorners();
        var (top, bottom) = (map.topLeftPosition.Lat, map.bottomRightPosition.Lat);
        // Closing comes before the new POI is stored, since ClosePopUp also clears CurrentPopPOI.
        // If no card can be made below, the next Update finds a POI without a card and clears it
        // again.
        ClosePopUp();
        CurrentPopPOI = poi;
        var template = PopUp ?? poi.tooltipTemplate?.PopUpHolderPrefab;
        if (template is null || !PopUpHolder.IsAlive())
        {
            Log.Warning("No pop-up card for " + poi.content.Name);
            return;
        }
        CurrentPopUp = SceneObject.Instantiate(template, PopUpHolder);
        CurrentPopUp.SetActive(true);
        // Placed at once so that the card does not wait for the next Update; if the marker cannot
        // be measured yet, Update tries again each frame.
        PlaceCard();
        var holder = CurrentPopUp.GetComponent<PopUpHolder>();
        // A card passed in by the caller, such as the location warning, is shown as it is; only
        // the POI's own template is filled from its record.
        if (PopUp is null)
        {
            Log.Info(CurrentPopUp.name + "  ND::" + poi.recordRef?.EntryName);
            if (holder is not null && poi.recordRef is not null && poi.prefabRef is AF_UITemplate_TrailPopUp cardTemplate)
                cardTemplate.InitIntoRect(poi.recordRef, holder.ContentHolder, CurrentPopUp);
            else Log.Info("Issue here");
        }
        if (poi.content.Coord is { } coord)
        {
            // The offset is a fraction of half the visible height, and a negative one puts the
            // map's centre north of the point, so the point shows below the middle. With top 52,
            // bottom 51, a point at 51.4 and offset -0.2, the centre becomes 51.4 + 0.2 * 0.5 * 1
            // = 51.5.
            var offset = holder?.VerticalOffset ?? PopUpHolder_DefaultOffset;
            var lat = (float)(coord.Latitude - offset * 0.5 * (top - bottom));
            manager.StartRoutine(manager.MoveToCo([lat, (float)coord.Longitude], 0, GlideSeconds));
        }
    }

    /// <summary>
    /// Stands in for VerticalOffset when the card has no PopUpHolder component, and equals that
    /// field's initial value.
    /// </summary>
    const float PopUpHolder_DefaultOffset = -0.2f;

    /// <summary>
    /// Can be called with no card open. OverPopUp is reset here because a destroyed card can no
    /// longer report that the pointer has left it.
    /// </summary>
    public void ClosePopUp()
    {
        if (CurrentPopUp.IsAlive()) SceneObject.Destroy(CurrentPopUp!);
        CurrentPopUp = null;
        CurrentPopPOI = null;
        OverPopUp = false;
    }

    void PlaceCard()
    {
        if (!CurrentPopUp.IsAlive() || CurrentPopUp.rectTransform is not { } card || CurrentPopPOI?.Marker is not { } marker || !MapRawImage.IsAlive()) return;
        if (ScreenCoordFromUIRawImage(marker, MapRawImage!, PopUpHolder) is { } local)
        {
            // Anchored to the holder's centre because ScreenCoordFromUIRawImage measures from
            // there; other anchors would shift the card.
            card.anchorMin = card.anchorMax = new Vector2(0.5f, 0.5f);
            card.anchoredPosition = KeptInHolder(card, local);
        }
    }

    /// <summary>
    /// The card at its point, moved down as far as needed so that its top stays inside the holder
    /// (a tall card over a short map would otherwise lose its title off the top); it may then cover its marker.
    /// </summary>
    Vector2 KeptInHolder(RectTransform card, Vector2 at)
    {
        if (!PopUpHolder.IsAlive()) return at;
        // Positions are relative to the holder's centre, so its top edge is at half its height.
        // For a holder 600 high and a card 200 high with pivot 0 at y 150, the top is 350 against
        // 300, so the card moves down 50 to y 100.
        var room = PopUpHolder.rect.height / 2;
        var top = at.Y + card.rect.height * (1 - card.pivot.Y);
        return top > room ? new Vector2(at.X, at.Y - (top - room)) : at;
    }

    /// <summary>
    /// Where a marker lies on the raw image, relative to the centre of <paramref name="Holder"/>
    /// (or of the image), in its own units; null until the map has drawn a texture to measure from.
    /// </summary>
    public static Vector2? ScreenCoordFromUIRawImage(MapMarker Marker, RawImage RI, RectTransform? Holder)
    {
        ArgumentNullException.ThrowIfNull(Marker);
        ArgumentNullException.ThrowIfNull(RI);
        var map = Marker.Map;
        if (map is null || map.Texture is null || RI.rectTransform is not { } imageRect) return null;
        if (map.ToScreen(Marker.Position.Lon, Marker.Position.Lat) is not { } window) return null;
        var target = Holder.IsAlive() ? Holder! : imageRect;
        // For the shift at the end: with size 400 by 300 and pivot (0, 0), the centre is local
        // (200, 150), and adding (-200, -150) gives (0, 0).
        var size = target.rect;
        if (size.width <= 0 || size.height <= 0) return null;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(target, window, null, out var local)) return null;
        // local is relative to the pivot: shift it to the centre
        return local + new Vector2((target.pivot.X - 0.5f) * size.width, (target.pivot.Y - 0.5f) * size.height);
    }

    /// <summary>
    /// Follows the marker as the map moves. The card closes when it or its POI is gone, or when
    /// none of its corners is left in the window; that test uses the position from the last
    /// placement.
    /// </summary>
    protected override void Update()
    {
        if (CurrentPopPOI is null) return;
        if (!CurrentPopUp.IsAlive() || !CurrentPopPOI.IsAlive())
        {
            ClosePopUp();
            return;
        }
        if (CurrentPopUp.rectTransform is { } card && !IsVisibleFrom(card, null))
        {
            ClosePopUp();
            return;
        }
        PlaceCard();
    }

    /// <summary>
    /// Shared by all calls so the per-frame check allocates nothing; its contents last only until
    /// the next call.
    /// </summary>
    static readonly Vector3[] cornerScratch = new Vector3[4];

    /// <summary>
    /// Returns 0 to 4, comparing world corners directly with window pixels. Only corners count: a
    /// rectangle with all four outside gives 0 even if its middle crosses the window.
    /// </summary>
    public static int CountCornersVisibleFrom(RectTransform rectTransform, object? camera)
    {
        ArgumentNullException.ThrowIfNull(rectTransform);
        var screen = new Rect(0, 0, Screen.width, Screen.height);
        rectTransform.GetWorldCorners(cornerScratch);
        var n = 0;
        foreach (var c in cornerScratch)
        {
            if (screen.Contains(new Vector2(c.X, c.Y))) n++;
        }
        return n;
    }

    public static bool IsVisibleFrom(RectTransform rectTransform, object? camera) =>
        rectTransform.IsAlive() && rectTransform.sceneObject.activeInHierarchy && CountCornersVisibleFrom(rectTransform, camera) > 0;

    public static bool IsFullyVisibleFrom(RectTransform rectTransform, object? camera) =>
        rectTransform.IsAlive() && rectTransform.sceneObject.activeInHierarchy && CountCornersVisibleFrom(rectTransform, camera) == 4;

    /// <summary>Whether a pointer event at <paramref name="position"/> (window pixels) should be kept from the map.</summary>
    public bool NotOnUIMapControl(Vector2 position)
    {
        // The order of these tests matters. Outside the Map state everything is kept from the map;
        // hovering over the card is kept too, while other hovering passes. With the left button
        // down, the raycast decides: the map image, the open card or nothing at all lets the drag
        // through, and any other control keeps it.
        if (MapUIState != MapState.Map) return true;
        if (OverPopUp && !Input.GetButton(PointerButton.Left)) return true;
        if (!Input.GetButton(PointerButton.Left)) return false;
        var hit = EventSystem.current.Raycast(position);
        if (hit is null) return false;
        if (MapRawImage.IsAlive() && ReferenceEquals(hit, MapRawImage)) return false;
        if (CurrentPopUp.IsAlive() && hit.transform.IsChildOf(CurrentPopUp.transform)) return false;
        return true;
    }

    // ---- screen states ----

    public void CheckUIMap()
    {
        // From any other state the overlays are switched off without a fade and the map group on,
        // giving a known start before the introduction is considered.
        if (MapUIState != MapState.Map)
        {
            UIGroupFades.CGOn(CG_Map);
            foreach (var g in new[] { CG_GPSIssuesWarning, CG_GPSIssuesWarningTap, CG_DistanceIssueWarning, CG_DistanceIssueWarningTap, CG_TrailInfoIntro, CG_Key }) UIGroupFades.CGOff(g);
            MapUIState = MapState.Map;
        }
        // No app or no current group also counts as coming from the menu.
        var fromMenu = App?.currentUICG is not { } current || current.uitype == UIType.MainMenu || current.Name == MenuButtonStateName;
        if (fromMenu && Skip_TrailInfo.IsAlive() && !Skip_TrailInfo.GetValue() && !isOnlyTrailLayers && CG_TrailInfoIntro.IsAlive())
        {
            UIGroupFades.CGOn(CG_TrailInfoIntro);
            MapUIState = MapState.TrailInfoIntro;
        }
    }

    void FadeIn(CanvasGroup group, MapState state)
    {
        // The state changes at once while the fade is still running, so map input stops from the
        // first frame.
        StartRoutine(UIGroupFades.CGFadeIn(group, TransitionTime));
        MapUIState = state;
    }

    void FadeOutShown(params CanvasGroup?[] groups)
    {
        foreach (var g in groups)
        {
            if (UIGroupFades.IsShown(g)) StartRoutine(UIGroupFades.CGFadeOut(g, HideSeconds));
        }
    }

    public void ShowGPSIssue() =>
        ShowWarning(LocationTapSetting == LocationTapAllowance.AllowIfNoGpsOrAtDistance ? CG_GPSIssuesWarningTap : CG_GPSIssuesWarning, MapState.GPSWarning, "GPS");

    /// <summary>A warning fades in over the map, only from the map itself and when not already showing.</summary>
    void ShowWarning(CanvasGroup? group, MapState state, string what)
    {
        // Requiring the Map state means a second warning cannot open over the first, nor over the
        // key or the introduction.
        if (MapUIState != MapState.Map || !group.IsAlive() || UIGroupFades.IsShown(group)) return;
        Log.Info("Map: " + what + " warning shown");
        FadeIn(group, state);
    }

    public void HideGPSIssue()
    {
        if (!UIGroupFades.IsShown(CG_GPSIssuesWarning) && !UIGroupFades.IsShown(CG_GPSIssuesWarningTap)) return;
        Log.Info("Map: GPS position back");
        FadeOutShown(CG_GPSIssuesWarning, CG_GPSIssuesWarningTap);
        // Only the GPS warning's own state is ended; a record laid over the map, for example,
        // keeps RecordOrOther.
        if (MapUIState == MapState.GPSWarning) MapUIState = MapState.Map;
    }

    public void DistanceIssueShow() =>
        ShowWarning(LocationTapSetting == LocationTapAllowance.DontAllow ? CG_DistanceIssueWarning : CG_DistanceIssueWarningTap, MapState.DistanceWarning, "far-away");

    public void Issue_btnRetryGPS()
    {
        FadeOutShown(CG_GPSIssuesWarning, CG_GPSIssuesWarningTap);
        // Set before CheckTracking, because ShowWarning ignores calls in any state but Map and a
        // renewed GPS problem could not be shown.
        MapUIState = MapState.Map;
        Manager?.CheckTracking();
    }

    public void Issue_WaitVisit()
    {
        FadeOutShown(CG_DistanceIssueWarning, CG_DistanceIssueWarningTap);
        MapUIState = MapState.Map;
        if (Manager is { } manager) manager.AllowDistanceFail = false;
    }

    /// <summary>
    /// Reachable from either warning, so all four variants are faded out. ClickMode then lets
    /// MarkerTapped open location-activated POIs without the distance check.
    /// </summary>
    public void Issue_tapMarkers()
    {
        FadeOutShown(CG_GPSIssuesWarning, CG_GPSIssuesWarningTap, CG_DistanceIssueWarning, CG_DistanceIssueWarningTap);
        MapUIState = MapState.Map;
        if (Manager is { } manager)
        {
            manager.MeantToBeTracking = false;
            manager.ClickMode = true;
        }
    }

    public void ShowTrailInfoIntro()
    {
        if (MapUIState != MapState.Map || !CG_TrailInfoIntro.IsAlive() || UIGroupFades.IsShown(CG_TrailInfoIntro)) return;
        FadeIn(CG_TrailInfoIntro!, MapState.TrailInfoIntro);
    }

    public void HideTrailInfoIntro()
    {
        if (CG_TrailInfoIntro.IsAlive()) StartRoutine(UIGroupFades.CGFadeOut(CG_TrailInfoIntro, HideSeconds));
        MapUIState = MapState.Map;
    }

    /// <summary>
    /// Unlike the warnings, this opens from any state, and HideKey returns to Map whatever the
    /// state was before.
    /// </summary>
    public void ShowKey()
    {
        if (!CG_Key.IsAlive()) return;
        FadeIn(CG_Key!, MapState.Key);
    }

    public void HideKey()
    {
        if (!CG_Key.IsAlive()) return;
        StartRoutine(UIGroupFades.CGFadeOut(CG_Key, HideSeconds));
        MapUIState = MapState.Map;
    }

    public void SetOnlyTrailLayers(bool only)
    {
        // Stored before CheckUIMap, which reads it and would otherwise be able to turn the
        // introduction back on.
        isOnlyTrailLayers = only;
        TrailIntroButton?.SetActive(!only);
        if (only && MapUIState != MapState.Map) CheckUIMap();
    }

    public void ResetOtherCGs()
    {
        UIGroupFades.CGOff(CG_GPSIssuesWarning);
        UIGroupFades.CGOff(CG_DistanceIssueWarning);
    }

    public void OverlaidRecord()
    {
        // A second record over the first must not overwrite previousstate with RecordOrOther, or
        // closing would never lead back to the map.
        if (MapUIState == MapState.RecordOrOther) return;
        previousstate = MapUIState;
        MapUIState = MapState.RecordOrOther;
    }

    public void OverlaidRecordDestroyed()
    {
        // If the state has moved on meanwhile, for example to None through LeaveMapCo, the old
        // state is not brought back.
        if (MapUIState != MapState.RecordOrOther) return;
        MapUIState = previousstate;
    }

    // ---- leaving ----

    /// <summary>Raised once leaving the map removed the trails and the season's material.</summary>
    public event Action? TrailsClearedOnLeave;

    public void LeaveMap() => StartRoutine(LeaveMapCo());

    public IEnumerator LeaveMapCo()
    {
        // Set first so that map input stops before the app changes screen and trails are removed.
        MapUIState = MapState.None;
        App?.GoState(MenuButtonStateName);
        ResetOtherCGs();
        if (!PreserveTrails)
        {
            SetOnlyTrailLayers(false);
            // Waits until the trails are removed, so the season clean-up and TrailsClearedOnLeave
            // come after it. With PreserveTrails on, none of this runs and the event is not
            // raised.
            if (Manager is { } manager) yield return manager.StartRoutine(manager.RemoveAllTrails());
            SeasonUIManager.Instance?.ClearUpSeasonTrailUI();
            TrailsClearedOnLeave?.Invoke();
        }
        yield return null;
    }

    public IEnumerator ClearUpOldTrails()
    {
        // The counterpart to LeaveMapCo: without PreserveTrails, leaving the map removes the
        // trails itself, so there is nothing to do here.
        if (!PreserveTrails) yield break;
        SetOnlyTrailLayers(false);
        if (Manager is { } manager) yield return manager.StartRoutine(manager.RemoveAllTrails());
    }
}
