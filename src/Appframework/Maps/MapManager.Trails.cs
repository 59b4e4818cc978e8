/*
 * Puts trails on the map, takes them off and keeps what depends on them in step. Add merges the
 * trail's limits into AllTrailConstraints, builds its markers with SetupMarkers and lists it in
 * LiveTrails. RemoveTrail is a routine that clears markers over several frames and ends in Drop,
 * which rebuilds the limits from the trails left or, after the last one, resets the state and
 * stops tracking. AllTrailConstraints is the combined set, while mapConstraints is the set
 * ConstrainMap applies; the first is copied into the second when a trail overrides the map's own
 * limits.
 */
using System.Collections;
using Tarnwick.Engine;
using Tarnwick.TileMap;

namespace Tarnwick.Appframework;

// Trails and trail layers on the map, their combined constraints and their markers.
public partial class MapManager
{
    /// <summary>Markers removed in one frame before the removal waits for the next.</summary>
    public const int MarkersRemovedPerFrame = 31;
    public const string SelectedTrailsTitle = "Selected Trails";

    public void AddTrail(AF_UITemplate_Trail trail) => Add(trail, asLayer: false);

    /// <summary>
    /// A layer leaves title, limits, view and tracking alone, except that the first entry on an
    /// empty map sets the title and the combined limits even when it is a layer.
    /// </summary>
    public void AddTrailLayer(AF_UITemplate_Trail trail) => Add(trail, asLayer: true);

    void Add(AF_UITemplate_Trail trail, bool asLayer)
    {
        ArgumentNullException.ThrowIfNull(trail);
        if (MapHolder.IsAlive()) MapHolder.SetActive(true);
        Busy = true;
        try
        {
            // The trail joins LiveTrails further down, so a count of 0 here means it is the first.
            if (LiveTrails.Count > 0)
            {
                if (!asLayer)
                {
                    MapUI.SetTrailTitle(SelectedTrailsTitle);
                    AddMapConstraints(trail);
                }
            }
            else
            {
                MapUI.SetTrailTitle(trail.settings.AppDisplayTitle);
                NewMapConstraints(trail);
            }
            if (!asLayer) onTrailLoadEvent.Invoke(trail.EntryName ?? "");
            var mapTrail = new MapTrail { trail = trail, IsLayer = asLayer };
            SetupMarkers(mapTrail);
            LiveTrails.Add(mapTrail);
            if (!asLayer)
            {
                if (trail.settings.OverrideMapConstraints && AllTrailConstraints is not null)
                {
                    // Only the first overriding trail saves the map's own set, so it can be put back.
                    if (overridingTrail is null) GblMapConstraintsBackup = mapConstraints.Copy();
                    overridingTrail = mapTrail;
                    mapConstraints = AllTrailConstraints.Copy();
                }
                // Applies mapConstraints, which without an overriding trail is still the map's own
                // set; the jump below uses the combined set in both cases.
                ConstrainMap();
                if (AllTrailConstraints is { } c) GoTo(c.CenterPoint, c.StartZoom);
                // StartTracking clears ClickMode, so this test keeps a visitor's choice of click
                // mode when another trail is added.
                if (!IsTracking && !ClickMode) StartTracking();
            }
            MapUI.RecheckFilterToggles();
            MapUI.EnterMapState();
            Log.Info("Map: " + (asLayer ? "layer " : "trail ") + trail.EntryName + " on the map with " + mapTrail.Markers.Count + " points");
        }
        finally
        {
            Busy = false;
        }
    }

    /// <summary>
    /// Replaces the combined set with this trail's settings alone. A missing centre or box corner
    /// becomes 0.
    /// </summary>
    public void NewMapConstraints(AF_UITemplate_Trail trail)
    {
        ArgumentNullException.ThrowIfNull(trail);
        var s = trail.settings;
        var nw = s.BoundsArea?.NW;
        var se = s.BoundsArea?.SE;
        AllTrailConstraints = new MapConstraints
        {
            LockPosition = s.LockPosition,
            LockZoom = s.LockZoom,
            ZoomRange = [s.ZoomRange.x, s.ZoomRange.y],
            StartZoom = s.StartZoom,
            CenterPoint = s.CenterPoint is { } c ? [(float)c.Latitude, (float)c.Longitude] : [0, 0],
            NWSERect = [(float)(nw?.Latitude ?? 0), (float)(nw?.Longitude ?? 0), (float)(se?.Latitude ?? 0), (float)(se?.Longitude ?? 0)],
        };
    }

    /// <summary>Merges one more trail: locks only where every trail locks, the union of zoom ranges and boxes.</summary>
    public void AddMapConstraints(AF_UITemplate_Trail trail)
    {
        ArgumentNullException.ThrowIfNull(trail);
        if (AllTrailConstraints is null)
        {
            NewMapConstraints(trail);
            return;
        }
        var s = trail.settings;
        // Works on a copy and swaps it in at the end, so the earlier set is not changed.
        var c = AllTrailConstraints.Copy();
        if (!s.LockPosition) c.LockPosition = false;
        if (!s.LockZoom) c.LockZoom = false;
        c.ZoomRange = [Math.Min(c.ZoomRange[0], s.ZoomRange.x), Math.Max(c.ZoomRange[1], s.ZoomRange.y)];
        // Starts about a third of the way up the merged range: 7 to 18 joined with 10 to 20 gives
        // 7 to 20, and 7 + 13 * 0.333 is cut down to 11.
        c.StartZoom = (int)(c.ZoomRange[0] + (c.ZoomRange[1] - c.ZoomRange[0]) * 0.5f * 0.666f);
        var nw = s.BoundsArea?.NW;
        var se = s.BoundsArea?.SE;
        // A trail lacking either corner leaves the box as it was. Otherwise the box grows
        // outwards: the larger north and east, the smaller south and west.
        if (nw is not null && se is not null)
        {
            c.NWSERect =
            [
                Math.Max(c.NWSERect[0], (float)nw.Latitude),
                Math.Min(c.NWSERect[1], (float)nw.Longitude),
                Math.Min(c.NWSERect[2], (float)se.Latitude),
                Math.Max(c.NWSERect[3], (float)se.Longitude),
            ];
        }
        // The centre comes from the merged box; the added trail's own CenterPoint is not used.
        c.CenterPoint = GetCenterLongLat(c.NWSERect);
        AllTrailConstraints = c;
    }

    /// <summary>The middle of a box, as (latitude, longitude) despite the name.</summary>
    public static float[] GetCenterLongLat(float[] NWSERect)
    {
        ArgumentNullException.ThrowIfNull(NWSERect);
        var (north, west, south, east) = (NWSERect[0], NWSERect[1], NWSERect[2], NWSERect[3]);
        // A box of north 54.3, west -1.75, south 54.09 and east -1.4 gives (54.195, -1.575).
        return [north + (south - north) * 0.5f, east + (west - east) * 0.5f];
    }

    /// <summary>
    /// Rebuilds the combined set from nothing, because a merged range or box cannot be shrunk by
    /// taking one trail out. Layers count when no proper trail is left; with no live trail at all
    /// the old set stays.
    /// </summary>
    public void ReworkConstraints()
    {
        var trails = LiveTrails.Where(t => t.trail.IsAlive() && !t.IsLayer).ToList();
        if (trails.Count == 0) trails = LiveTrails.Where(t => t.trail.IsAlive()).ToList();
        if (trails.Count == 0) return;
        NewMapConstraints(trails[0].trail!);
        for (var i = 1; i < trails.Count; i++) AddMapConstraints(trails[i].trail!);
    }

    /// <summary>
    /// Works from mapConstraints, so a change to AllTrailConstraints has no effect here until it is
    /// copied over. Zoom limits are held between 1 and 20, and a part that is not locked is not
    /// touched.
    /// </summary>
    public void ConstrainMap()
    {
        if (!map.IsAlive()) return;
        var c = mapConstraints;
        if (c.LockZoom)
        {
            map.SetZoomRange(Math.Clamp(c.ZoomRange[0], 1, 20), Math.Clamp(c.ZoomRange[1], 1, 20));
            map.floatZoom = c.StartZoom;
        }
        if (c.LockPosition) GoToNWSERect(c.NWSERect);
    }

    /// <summary>Holds the map's centre inside the box of the set in force (the argument is not read).</summary>
    public void GoToNWSERect(float[] NWSERect)
    {
        if (!map.IsAlive()) return;
        var r = mapConstraints.NWSERect;
        // The box is stored north, west, south, east but passed on as south, west, north, east.
        map.SetPositionRange(r[2], r[1], r[0], r[3]);
    }

    /// <summary>
    /// Makes one marker for each used element that yields one. The object from SetUpMarker serves
    /// as a pattern: the map makes its marker from it, the pattern is destroyed, and the marker's
    /// own AF_POI is given the trail, scales, zoom range and content. Without a live trail, map or
    /// record the marker list is left empty.
    /// </summary>
    public void SetupMarkers(MapTrail mapTrail)
    {
        ArgumentNullException.ThrowIfNull(mapTrail);
        mapTrail.Markers.Clear();
        var trail = mapTrail.trail;
        if (!trail.IsAlive() || !map.IsAlive() || trail.CurrentRecord?.UsedElements is not { } elements) return;
        var s = trail.settings;
        for (var i = 0; i < elements.Length; i++)
        {
            if (elements[i] is not { } element) continue;
            var made = trail.SetUpMarker(transform, element);
            if (made is null) continue;
            var source = made.GetComponentInChildren<AF_POI>(includeInactive: true)!;
            // An element without a coordinate is placed at (0, 0).
            var at = source.content.Coord;
            var marker = map.CreateMarker(at?.Longitude ?? 0, at?.Latitude ?? 0, made.sceneObject);
            SceneObject.Destroy(made.sceneObject);
            var poi = marker.instance.GetComponentInChildren<AF_POI>(includeInactive: true)!;
            poi.LiveTrailParent = trail;
            poi.Scales = source.Scales;
            poi.ZoomRange = source.ZoomRange;
            poi.content = source.content;
            marker.scale = s.MarkerScale;
            marker.SetVisibleZoomRange(s.MarkerMinMaxZoom.x, s.MarkerMinMaxZoom.y);
            // The number is the element's place in the record, so skipped elements leave gaps.
            marker.instance.name = trail.EntryName + "_" + poi.content.Name + "_" + i;
            marker.OnClick = poi.Tapped;
            // ClearMarkers takes this listener off again; the two must stay paired.
            map.onZoomChanged.AddListener(poi.OnChangeZoom);
            poi.trailentryname = trail.EntryName;
            poi.trailrecid = trail.ID;
            poi.Marker = marker;
            poi.SetMarkerStyleBehaviour();
            // Comes after content, Marker and style are set, and replaces the trail's MarkerScale
            // given above.
            marker.scale = poi.GetScale();
            mapTrail.Markers.Add(marker);
            // The template name is the key FilterMarkers compares; a missing name is kept as an
            // empty string.
            if (poi.GetLink() is { } link) AllFilterableMarker[marker] = link.Template_Name ?? "";
            // Membership in this list is what makes a point a candidate for the proximity check.
            if (poi.content.LocationActivated) AllGPSTargetMarkers.Add(marker);
        }
    }

    /// <summary>Removes the trail's markers, <see cref="MarkersRemovedPerFrame"/> a frame.</summary>
    public IEnumerator ClearMarkers(MapTrail mapTrail)
    {
        ArgumentNullException.ThrowIfNull(mapTrail);
        // Counts 30 down to 0, so the 31st marker brings the wait: 70 markers pause after the 31st
        // and the 62nd.
        var counter = MarkersRemovedPerFrame - 1;
        var store = AppPlatform.Current.Feature<ITrailCollectables>();
        // Loops over a snapshot, since the routine may wait between markers. The trail's own list
        // is emptied at the end, so Drop still finds the markers if this is cut short.
        foreach (var marker in mapTrail.Markers.ToArray())
        {
            AllGPSTargetMarkers.Remove(marker);
            AllFilterableMarker.Remove(marker);
            if (marker.instance.IsAlive() && marker.instance.GetComponentInChildren<AF_POI>(includeInactive: true) is { } poi)
            {
                if (poi.isCollectable) store?.RemoveTrailInfoPOI(poi);
                map?.onZoomChanged.RemoveListener(poi.OnChangeZoom);
                // Stops the proximity state from pointing at a removed point.
                if (ReferenceEquals(targPOI, poi)) targPOI = null;
            }
            marker.Dispose();
            if (counter == 0)
            {
                yield return null;
                counter = MarkersRemovedPerFrame - 1;
            }
            else
            {
                counter--;
            }
        }
        mapTrail.Markers.Clear();
        mapTrail.AreaMarker.Clear();
    }

    /// <summary>
    /// The trail is looked up when this is called, but the removal runs as the returned routine is
    /// stepped.
    /// </summary>
    public IEnumerator RemoveTrail(AF_UITemplate_Trail? trail) => RemoveTrail(LiveTrails.Find(t => ReferenceEquals(t.trail, trail)));

    public IEnumerator RemoveTrail(string? EntityName) => RemoveTrail(LiveTrails.Find(t => t.trail.IsAlive() && t.trail.EntryName == EntityName));

    /// <summary>Takes the trail off the map; a trail that is not live is left alone and leaves <see cref="Busy"/> clear.</summary>
    public IEnumerator RemoveTrail(MapTrail? mapTrail)
    {
        if (mapTrail is null || !LiveTrails.Contains(mapTrail)) yield break;
        Busy = true;
        try
        {
            // Listeners hear of the unload while the markers and the trail are still there.
            onTrailUnloadEvent.Invoke(mapTrail.trail?.EntryName ?? "");
            var clearing = ClearMarkers(mapTrail);
            while (clearing.MoveNext()) yield return clearing.Current;
        }
        finally
        {
            // In the finally block, so the trail leaves LiveTrails even when clearing the markers
            // throws or the routine is disposed midway.
            Drop(mapTrail);
            Busy = false;
        }
    }

    /// <summary>The end of a removal, however it went: the trail is gone and what depended on it follows.</summary>
    void Drop(MapTrail mapTrail)
    {
        // After a full ClearMarkers the list is empty; this loop covers a removal that stopped
        // partway.
        foreach (var marker in mapTrail.Markers)
        {
            AllGPSTargetMarkers.Remove(marker);
            AllFilterableMarker.Remove(marker);
            marker.Dispose();
        }
        mapTrail.Markers.Clear();
        if (mapTrail.trail.IsAlive()) mapTrail.trail.Destroy();
        // Must come before the count and the rebuild below, which would otherwise still include
        // this trail.
        LiveTrails.Remove(mapTrail);
        // The trail that overrode the map's limits is going, so the saved set returns to force.
        // The backup is then emptied, and the next overriding trail saves afresh.
        if (ReferenceEquals(overridingTrail, mapTrail))
        {
            overridingTrail = null;
            if (GblMapConstraintsBackup is not null) mapConstraints = GblMapConstraintsBackup;
            GblMapConstraintsBackup = null;
        }
        if (LiveTrails.Count == 0)
        {
            AllTrailsHaveBeenRemoved();
            if (IsTracking || MeantToBeTracking) StopTracking();
        }
        else
        {
            ReworkConstraints();
            // Another trail still overrides, so the limits in force must follow the rebuilt
            // combined set.
            if (overridingTrail is not null && AllTrailConstraints is not null) mapConstraints = AllTrailConstraints.Copy();
            ConstrainMap();
        }
    }

    /// <summary>Removes every trail in turn; a removal that fails is logged and the rest still go.</summary>
    public IEnumerator RemoveAllTrails()
    {
        while (LiveTrails.Count > 0)
        {
            var first = LiveTrails[0];
            var removal = RemoveTrail(first);
            while (true)
            {
                bool more;
                try
                {
                    // The step is taken inside the try and its value yielded outside, because C#
                    // does not allow yield return in a try block that has a catch.
                    more = removal.MoveNext();
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Log.Error("Removing trail " + first.trail?.EntryName + " failed: " + e.Message);
                    more = false;
                }
                if (!more) break;
                yield return removal.Current;
            }
            // Each round takes the first trail, so one still listed after a failure would be
            // picked again for ever.
            if (LiveTrails.Contains(first)) Drop(first);
        }
    }

    public void AllTrailsHaveBeenRemoved()
    {
        AllGPSTargetMarkers.Clear();
        LiveTrails.Clear();
        // With no combined set the far-away test is skipped and ShowPreserved does not move the
        // view.
        AllTrailConstraints = null;
        targPOI = null;
        // A hold left from an old point would otherwise keep back checks for the next trail.
        holdingtarget = false;
        // The preserved trail is no longer on the map.
        if (MapUI is { } ui)
        {
            ui.PreservedTrailID = -1;
            ui.PreservedTrailEntryName = null;
        }
    }

    /// <summary>
    /// The name must match exactly, including case. Null matches nothing, as missing names are
    /// stored as empty strings; an empty string reaches those markers.
    /// </summary>
    public void FilterMarkers(string? templatename, bool status)
    {
        foreach (var (marker, type) in AllFilterableMarker)
        {
            if (type == templatename) marker.enabled = status;
        }
    }

    /// <summary>Shows again the trail the map UI preserved (it is still on the map).</summary>
    public void ShowPreserved()
    {
        if (MapHolder.IsAlive()) MapHolder.SetActive(true);
        if (AllTrailConstraints is { } c) GoTo(c.CenterPoint, c.StartZoom);
        if (!IsTracking && !ClickMode) StartTracking();
        MapUI.RecheckFilterToggles();
        MapUI.EnterMapState();
    }
}
