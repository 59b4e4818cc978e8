/*
 * Builds the scene the map tests share: a MapManager over a MapView, templates for trails, layers,
 * events and pages, a scripted location source and a RecordingMapUI that notes what it is told.
 * The constructor puts the manifest, location source and IMapUI feature in place before the map
 * components, and publishes the templates last. Tests make records with Page, Event, Point and
 * TrailRecord, show them with Open, and move time on with Report, RunToEnd or Settle. Stored
 * content is tied to template fields by the Guid constants, so records and templates must use the
 * same ones.
 */
using System.Collections;
using Tarnwick.Engine;
using Tarnwick.TileMap;

namespace Tarnwick.Appframework.Tests.Maps;

/// <summary>The map UI's side, recording what the map manager told it.</summary>
public sealed class RecordingMapUI : IMapUI
{
    /// <summary>
    /// Tests may clear this to have IsMapState answer that another screen is up.
    /// </summary>
    public bool MapShown = true;
    public bool OpenRecords = true;
    public string? Title;
    public Texture? Button;
    /// <summary>
    /// Counters and not flags, so a test can tell a repeated notice from a single one.
    /// </summary>
    public int GPSIssues, GPSBack, DistanceIssues, EnteredMap, FilterRechecks, ClearUps;
    public readonly List<(AF_POI Poi, float Tenths)> Opened = [];
    public bool OnlyLayers;
    public bool IsMapState => MapShown;
    public bool PreserveTrails { get; set; } = true;
    public int PreservedTrailID { get; set; } = -1;
    public string? PreservedTrailEntryName { get; set; }
    public void SetTrailTitle(string? title) => Title = title;
    public void SetMapTypeButton(Texture? texture) => Button = texture;
    public void ShowGPSIssue() => GPSIssues++;
    public void HideGPSIssue() => GPSBack++;
    public void DistanceIssueShow() => DistanceIssues++;

    public bool NearCharacter(AF_POI poi, float tenthsOfMetres)
    {
        // A refusal is not recorded, so Opened holds only the points that were accepted, each with
        // the distance as passed in.
        if (!OpenRecords) return false;
        Opened.Add((poi, tenthsOfMetres));
        return true;
    }

    public void MarkerTapped(AF_POI poi) => Taps++;
    /// <summary>
    /// Leaves Taps alone, so that count covers only the points reported through MarkerTapped.
    /// </summary>
    public void UserMarkerTapped(AF_POI poi) { }
    public void CheckUIMap() { }
    public void RecheckFilterToggles() => FilterRechecks++;
    public void EnterMapState() => EnteredMap++;

    public IEnumerator ClearUpOldTrails()
    {
        // The body of an iterator runs when it is first advanced, so the count rises then and not
        // at the call.
        ClearUps++;
        var manager = MapManager.instance!;
        // Waits for the manager's own removal, so a caller waiting on this routine goes on only
        // after the trails are gone.
        yield return manager.StartRoutine(manager.RemoveAllTrails());
    }

    public void SetOnlyTrailLayers(bool only) => OnlyLayers = only;
    public readonly List<AF_POI> Cards = [];
    public int Taps;
    /// <summary>
    /// Cards are never taken out again, so a point opened once counts as open for the rest of the
    /// test.
    /// </summary>
    public bool IsPopUpOpen(AF_POI poi) => Cards.Contains(poi);
    public void NewChangedPopUp(AF_POI poi) => Cards.Add(poi);
}

/// <summary>A map manager over a headless map, a trail template with point elements and linked event and page templates.</summary>
public abstract class TrailMapTestBase : AppTestBase
{
    /// <summary>
    /// Shared by the user marker, the point element of the trail templates and the content made by
    /// Point; changing it in one place would cut stored points off from their field.
    /// </summary>
    public const string PoiGuid = "7a11e000-0000-4000-8000-000000000001";
    /// <summary>
    /// Ties the hidden Dates field of the event template to the dates stored by Event.
    /// </summary>
    public const string DatesGuid = "7a11e000-0000-4000-8000-000000000002";
    public const string EventType = "Tarnwick.Appframework.AF_UITemplate_Event";
    public const string FaqType = "Tarnwick.Appframework.AF_UITemplate_FAQs";
    /// <summary>The market place of the demo town.</summary>
    public const double MarketLat = 54.1432, MarketLon = -1.6238;

    protected readonly MapView Map;
    protected readonly MapManager Manager;
    protected readonly RecordingMapUI UI = new();
    protected readonly AF_UITemplate_Trail Trails;
    protected readonly AF_UITemplate_TrailLayer Layers;
    protected readonly AF_UITemplate_Event Events;
    protected readonly AF_UITemplate_FAQs Pages;
    protected readonly ScriptedLocationSource Gps = new();
    /// <summary>
    /// Two separate textures of equal size, so tests compare them by reference.
    /// </summary>
    protected readonly Texture2D Icon = new(4, 4), VisitedIcon = new(4, 4);

    protected TrailMapTestBase()
    {
        // A fixed size, with a canvas scaled at constant pixels and an image that fills it, keeps
        // what is in view the same on each machine.
        Screen.SetSize(800, 600);
        APIWorkspace.Manifest = new AFAppManifest { AppTenantID = "tarnwick", appSettings = new() { Languages = ["English", "Français", "Deutsch", "Español"] } };
        DeviceLocation.Source = Gps;
        AppPlatform.Current.SetFeature<IMapUI>(UI);
        var canvas = SceneObject.CreateUI("Canvas").AddComponent<Canvas>(c => c.scaleMode = CanvasScaleMode.ConstantPixelSize);
        var image = SceneObject.CreateUI("Map", canvas.transform).AddComponent<RawImage>();
        image.rectTransform!.SetFill();
        var holder = new SceneObject("MapHolder");
        Map = holder.AddComponent<MapView>(m =>
        {
            m.targetImage = image;
            // The catalog points at the local machine and not at a public tile server, so results
            // do not hang on downloaded tiles.
            m.catalog = new MapTypeCatalog { Server = "http://127.0.0.1:9" };
        });
        holder.AddComponent<LocationPlugin>(p => p.updateDistance = 0);
        var userMarker = new SceneObject("UserMarker");
        userMarker.AddComponent<MarkerLook>();
        userMarker.AddField<AF_POI>(PoiGuid, true);
        // Switched off once its components are on, so it serves as a pattern for the manager to
        // copy and does not act in the scene itself.
        userMarker.SetActive(false);
        Manager = new SceneObject("MapManager").AddComponent<MapManager>(m =>
        {
            m.map = Map;
            m.MapHolder = holder;
            m.UserMarkerPrefab = userMarker;
            // Each type has its own texture, so a test can tell from UI.Button which type the
            // button was set for.
            m.AvailableMapTypes =
            [
                new() { mapProvider = MapManager.MapProvider.VirtualEarth_Road, ButtonTexture = new Texture2D(2, 2) },
                new() { mapProvider = MapManager.MapProvider.Google_Relief, ButtonTexture = new Texture2D(2, 2) },
                new() { mapProvider = MapManager.MapProvider.Google_Satellite, ButtonTexture = new Texture2D(2, 2) },
            ];
        });
        Trails = BuildTrailTemplate<AF_UITemplate_Trail>("Trails");
        Layers = BuildTrailTemplate<AF_UITemplate_TrailLayer>("TrailLayers");
        Events = new SceneObject("Events").AddComponent<AF_UITemplate_Event>(e => e.SortByDate = true);
        var dates = new SceneObject("Dates", Events.transform).AddField<AF_DateRange>(DatesGuid, true);
        // The field has to be listed as hidden because Event stores the dates under the record's
        // HiddenFields, not in its Content.
        Events.HiddenFields = [dates];
        Events.sceneObject.AddComponent<TemplateTypeMarker>(t =>
        {
            t.TypeMarkerImage = Icon;
            t.VisitedMarkerImage = VisitedIcon;
            t.ExtraScale = 1;
        });
        // Lets event points count as collected, which the visited icon depends on.
        Events.isCollectable = true;
        Pages = new SceneObject("Pages").AddComponent<AF_UITemplate_FAQs>();
        // Links in the tests refer to these pages by id, as 502 does for "mill".
        Pages.SetRecords([Page(501, "abbey"), Page(502, "mill"), Page(503, "bridge")]);
        // Links are resolved through this list. A test that needs a further template has to set a
        // new list before it calls Open.
        APIWorkspace.UITemplates = new AFUITemplates { Templates = [Trails, Layers, Events, Pages] };
    }

    /// <summary>
    /// Builds a trail template offering one optional element, a map point. The element's name must
    /// equal the PrefabName written by Point, since that is how a record picks it.
    /// </summary>
    static T BuildTrailTemplate<T>(string name) where T : AF_UITemplate_Trail, new()
    {
        var root = new SceneObject(name);
        var offered = new SceneObject("OptionalElements", root.transform);
        var element = new SceneObject("PE_MapPOI", offered.transform);
        element.AddComponent<MarkerLook>();
        var poi = element.AddField<AF_POI>(PoiGuid, true);
        var prefab = element.AddComponent<AF_PrefabElement>(e => e.RequiredFields = [poi]);
        element.SetActive(false);
        // Added last, because the component has to be given the finished element.
        return root.AddComponent<T>(t => t.OptionalElements = [prefab]);
    }

    protected static AFRecordTemplate.Template Page(int id, string entryName) => new() { ID = id, EntryName = entryName, Type = FaqType, Content = "{\"Link\":[]}" };

    protected static AFRecordTemplate.Template Event(int id, string entryName, DateTime start, DateTime end) => new()
    {
        ID = id,
        EntryName = entryName,
        Type = EventType,
        Content = "{\"Link\":[]}",
        HiddenFields = [new AFManifestField.Field
        {
            // Start and end days are both inclusive.
            Guid = DatesGuid,
            Type = "Tarnwick.Appframework.AF_DateRange",
            Content = ContentJson.Serialize(new AF_DateRange.DateContent { StartDate_Inclusive = start, EndDate_Inclusive = end }),
        }],
    };

    /// <summary>A point element of a trail record.</summary>
    protected static AF_PrefabElement.PrefabElement Point(string name, double lat, double lon, bool activated = false, bool hidden = false, params (string Type, int Id)[] links) => new()
    {
        PrefabName = "PE_MapPOI",
        RequiredFields = [new AFManifestField.Field
        {
            // Coordinates are narrowed to float, which near latitude 54 can shift them by about
            // 0.000002 degrees, so compare positions with a tolerance. Without links the list is
            // empty, not null.
            Guid = PoiGuid,
            Type = "Tarnwick.Appframework.AF_POI",
            Content = ContentJson.Serialize(new AF_POI.ComponentContent
            {
                Name = name,
                LocationActivated = activated,
                Hidden = hidden,
                Coord = new AF_Point((float)lat, (float)lon),
                Link = [.. links.Select(l => new RecordLink { Record = new RecordItem { Template_Name = l.Type, id = l.Id } })],
            }),
        }],
    };

    /// <summary>A trail record over a box, with its settings.</summary>
    protected static AFRecordTemplate.Template TrailRecord(int id, string entryName, (double N, double W, double S, double E) box, (float Min, float Max) zoom,
        Action<AF_UITemplate_Trail.TemplateSettings>? settings = null, params AF_PrefabElement.PrefabElement[] points)
    {
        // The centre is the middle of the box: 54.150 to 54.138 north and -1.635 to -1.612 east
        // give (54.144, -1.6235).
        var s = new AF_UITemplate_Trail.TemplateSettings
        {
            AppDisplayTitle = entryName + " title",
            BoundsArea = new AF_Bounds { NW = new AF_Point((float)box.N, (float)box.W), SE = new AF_Point((float)box.S, (float)box.E) },
            CenterPoint = new AF_Point((float)((box.N + box.S) / 2), (float)((box.W + box.E) / 2)),
            ZoomRange = new AF_MinMax(zoom.Min, zoom.Max),
            StartZoom = 15,
        };
        // Runs after the defaults and before the settings are serialised, so a caller's changes
        // win; changing the object later would have no effect on the record.
        settings?.Invoke(s);
        return new AFRecordTemplate.Template
        {
            ID = id,
            EntryName = entryName,
            Type = "Tarnwick.Appframework.AF_UITemplate_Trail",
            Settings = ContentJson.Serialize(s),
            Content = "{\"Link\":[]}",
            UsedElements = points,
        };
    }

    /// <summary>Opens the trail record as the app would and lets the frame run.</summary>
    protected void Open(AF_UITemplate_Trail template, AFRecordTemplate.Template record)
    {
        // Init only starts the opening; the step after it lets the manager build the trail, and
        // tests read LiveTrails straight afterwards.
        template.Init(record, null);
        Host.Step();
    }

    /// <summary>Runs a routine of the manager to its end on the stepped clock.</summary>
    protected int RunToEnd(IEnumerator routine)
    {
        var r = Manager.StartRoutine(routine);
        var frames = 0;
        // The cap stops a routine that never ends from hanging the run. The returned count leaves
        // out the extra step below.
        while (!r.IsDone && frames < 100000)
        {
            Host.Step();
            frames++;
        }
        // objects destroyed in the last frame are gone after the next
        Host.Step();
        return frames;
    }

    /// <summary>A position report from the device, taken by the map manager.</summary>
    protected void Report(double lat, double lon)
    {
        // LonLat takes longitude first, the reverse of this method's parameters.
        Manager.OnLocationChanged(new LonLat(lon, lat));
        Host.Step();
    }

    /// <summary>Lets a running proximity check finish.</summary>
    protected void Settle() => Host.AdvanceSeconds(MapManager.ProximityPauseSeconds + 0.1);

    /// <summary>The point <paramref name="km"/> north of (lat, lon) along the meridian.</summary>
    protected static double NorthBy(double lat, double km) => lat + km / 6371.0 * 180 / Math.PI;

    /// <summary>
    /// Inactive children are searched too, so the point is found even while its marker is hidden.
    /// </summary>
    protected AF_POI PoiOf(MapMarker marker) => marker.instance.GetComponentInChildren<AF_POI>(true)!;
}
