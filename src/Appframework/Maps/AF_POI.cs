/*
 * Reads a trail point's coordinate and links from its content and, on a map marker, drives the
 * marker's look, size and taps. Marker, trailentryname and trailrecid have to be set before
 * SetMarkerStyleBehaviour, which resolves the link to a template and record and stores the link
 * fields that later steps use. Visited chooses between two textures in
 * SortVisitationMarkerTextures, which styling, collecting, resetting and override pictures go
 * through. Zoom changes come in through OnChangeZoom, and Tapped hands taps to the map UI, which
 * opens the record or a card.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.TileMap;

namespace Tarnwick.Appframework;

/// <summary>
/// A point of interest inside a trail record's element: its coordinate, name, link per language and
/// whether arriving there opens it. On a map marker's object it styles the marker from the linked
/// template, scales it with the zoom, reacts to taps and marks itself collected.
/// </summary>
public class AF_POI : AFFieldComponent<AF_POI.ComponentSettings, AF_POI.ComponentContent>
{
    /// <summary>
    /// Looked for by PrefabName among the linked record's elements; the first match is built under
    /// the marker.
    /// </summary>
    public const string OverrideElementName = "PE_MapMarkerOverride";

    [Serializable]
    public class ComponentSettings : Setting
    {
        public string? BackEndDescription;
        public bool Nullable;
    }

    [Serializable]
    public class ComponentContent : Content
    {
        public int POI_ID;
        public string? Name;
        /// <summary>
        /// DirectMapUI checks this on a tap: for a point without a tooltip template, the tap is
        /// refused when the map manager finds the visitor too far away.
        /// </summary>
        public bool LocationActivated;
        public bool Hidden;
        public AF_Point? Coord;
        public RecordLink?[]? Link;
    }

    [NonSerialized] public AF_UITemplate_Trail? LiveTrailParent;
    [NonSerialized] public MapMarker? Marker;
    /// <summary>
    /// Marker size at the low end (X) and the high end (Y) of ZoomRange, before ExtraScale is
    /// added.
    /// </summary>
    public Vector2 Scales = new(5, 20);
    public Vector2 ZoomRange = new(5, 20);
    /// <summary>The marker quad whose picture and draw order the linked template sets.</summary>
    public MarkerLook? markerGfx;
    [NonSerialized] public bool Visited;
    [NonSerialized] public TemplateTypePopUp? tooltipTemplate;
    [NonSerialized] public AFRecordTemplate.Template? recordRef;
    [NonSerialized] public AF_UITemplateBase? prefabRef;
    /// <summary>
    /// Together with trailrecid this is the trail half of the key under which the collectables
    /// store looks up and records the point; the link fields are the other half.
    /// </summary>
    [NonSerialized] public string? trailentryname;
    [NonSerialized] public int trailrecid;
    [NonSerialized] public string? linkentryname;
    [NonSerialized] public int linkrecid;
    [NonSerialized] public string? linkTemplateType;
    [NonSerialized] public bool isCollectable;
    public string CollectionName = "AR";
    [NonSerialized] public float ExtraScale;
    public Texture? NotVisitedTex, VisitedTex;
    /// <summary>
    /// Kept so that OnDestroy can remove the object ApplyOverride built.
    /// </summary>
    [NonSerialized] SceneObject? overrideElement;

    /// <summary>
    /// Cached, and searched for again once the held quad is destroyed; the search through the
    /// parents comes first.
    /// </summary>
    MarkerLook? Look => markerGfx.IsAlive() ? markerGfx : markerGfx = GetComponentInParent<MarkerLook>() ?? GetComponent<MarkerLook>();

    /// <summary>The link in the current language; the first entry when there are fewer entries than languages.</summary>
    public RecordItem? GetLink() => GetLink(APIWorkspace.LanguageIndx);

    public RecordItem? GetLink(int languageIndex) => RecordLink.InLanguage(content.Link, languageIndex);

    /// <summary>(latitude, longitude) of a point payload; (0, 0) when the text is empty or has no coordinate.</summary>
    public static (double Latitude, double Longitude) GetLocationFromPEContentString(string? json)
    {
        if (string.IsNullOrEmpty(json) || !ContentJson.TryParse<ComponentContent>(json, out var c) || c?.Coord is not { } at) return (0, 0);
        return (at.Latitude, at.Longitude);
    }

    public static RecordItem? GetLinkFromPEContentString(string? json)
    {
        if (string.IsNullOrEmpty(json) || !ContentJson.TryParse<ComponentContent>(json, out var c)) return null;
        // Takes the first entry whatever the current language is, unlike GetLink.
        return c?.Link is { Length: > 0 } links ? links[0]?.Record : null;
    }

    /// <summary>Styles the marker from the linked template and record; run once the marker and trail fields are set.</summary>
    public void SetMarkerStyleBehaviour()
    {
        Visited = false;
        if (GetLink() is not { } link) return;
        prefabRef = APIRuntimeManager.GetTemplateByType(link.Template_Name?.Trim(), link.id);
        if (prefabRef is null) return;
        var typeMarker = prefabRef.GetComponent<TemplateTypeMarker>();
        // Without a type picture, the quad and ExtraScale stay as they are.
        if (typeMarker?.TypeMarkerImage is { } icon)
        {
            ExtraScale = typeMarker.ExtraScale;
            if (Look is { } look)
            {
                look.texture = icon;
                look.drawOrderOffset += typeMarker.RenderQueueOffset;
            }
        }
        isCollectable = prefabRef.isCollectable;
        if (!string.IsNullOrEmpty(prefabRef.CollectionName)) CollectionName = prefabRef.CollectionName;

        var record = prefabRef.GetRecordByGlobalID(link.id);
        if (record is not null)
        {
            // Filled before the store is asked, because HasEntry below and SetCollected later pass
            // these fields on as the key.
            linkTemplateType = record.Type;
            linkentryname = record.EntryName;
            linkrecid = link.id;
            AF_PrefabElement.PrefabElement? overrideRecord = null;
            if (record.UsedElements is not { Length: > 0 } used) Log.Info("NO ICON ON " + record.EntryName + " : " + record.Type);
            else overrideRecord = Array.Find(used, e => e?.PrefabName == OverrideElementName);
            if (AppPlatform.Current.Feature<ITrailCollectables>() is { } store)
            {
                Visited = store.HasEntry(trailentryname, trailrecid, linkentryname, linkrecid);
                if (isCollectable) store.AddTrailInfoPOI(this);
            }
            if (typeMarker?.VisitedMarkerImage is { } visitedImage)
            {
                NotVisitedTex = typeMarker.TypeMarkerImage;
                VisitedTex = visitedImage;
                // Visited is already known here, so a point collected earlier gets its visited
                // picture at once.
                SortVisitationMarkerTextures();
            }
            // Comes after the template's textures are set, so that override pictures replace them
            // and not the other way round.
            if (overrideRecord is not null) ApplyOverride(overrideRecord);
        }
        else
        {
            Log.Warning("This has no link :- " + prefabRef.name);
        }
        // Needs ExtraScale from above, and runs even when the record was not found.
        OnChangeZoom();
        tooltipTemplate = prefabRef.GetComponent<TemplateTypePopUp>();
        var local = prefabRef.FindLocalIndxFromRecordID(link.id);
        // recordRef stays as it was; while it is null, Tapped still opens the card but skips the
        // log call.
        if (local < 0)
        {
            Log.Info("That Record aint on this:-" + prefabRef.TemplateType());
            return;
        }
        recordRef = prefabRef.GetRecord(local) ?? record;
    }

    void ApplyOverride(AF_PrefabElement.PrefabElement overrideRecord)
    {
        var made = prefabRef!.InstantiatePrefabElement(transform, overrideRecord);
        if (made is null) return;
        overrideElement = made.sceneObject;
        foreach (var image in made.GetComponentsInChildren<AF_RawImage>(includeInactive: true))
        {
            // A picture already applied is used now; one still loading calls back later, so the
            // marker can change its look after styling has ended.
            if (image.ImageApplied) OnMarkerTextureOverride(image.rawImage);
            else image.AppliedImageContent.AddListener(OnMarkerTextureOverride);
        }
    }

    /// <summary>An override picture named "NotFoundMarker" or "FoundMarker" replaces that texture.</summary>
    public void OnMarkerTextureOverride(RawImage? img)
    {
        if (!img.IsAlive()) return;
        if (img.name == "NotFoundMarker") NotVisitedTex = img.texture;
        else if (img.name == "FoundMarker") VisitedTex = img.texture;
        SortVisitationMarkerTextures();
    }

    public void SortVisitationMarkerTextures()
    {
        // With one texture missing the other stands in: a visited point that has only
        // NotVisitedTex keeps showing it. With neither, the quad is left alone.
        var wanted = (Visited ? VisitedTex : NotVisitedTex) ?? (Visited ? NotVisitedTex : VisitedTex);
        if (wanted is null || Look is not { } look) return;
        look.texture = wanted;
        Marker?.Map?.MarkDirty();
    }

    /// <summary>Smoothstep between the two sizes over the zoom range; the low size when the range is empty.</summary>
    public float GetScale() => GetScale(Marker?.Map?.floatZoom ?? ZoomRange.X);

    /// <summary>
    /// ExtraScale is added to both ends, so it shifts the size evenly at every zoom. With the
    /// default ranges, no extra and zoom 10, t is 5/15 = 0.333, s is about 0.259 and the size about
    /// 8.9; zooms outside the range are held to 5 or 20.
    /// </summary>
    public float GetScale(double zoom)
    {
        var span = ZoomRange.Y - ZoomRange.X;
        var t = span == 0 ? 0f : Math.Clamp((float)((zoom - ZoomRange.X) / span), 0f, 1f);
        var s = 3 * t * t - 2 * t * t * t;
        return (Scales.Y + ExtraScale) * s + (Scales.X + ExtraScale) * (1 - s);
    }

    public void OnChangeZoom()
    {
        // Without a marker or map the zoom counts as ZoomRange.X, which gives the low size.
        var scale = GetScale();
        if (Marker is not null) Marker.scale = scale;
        transform.localScale = new Vector3(scale, scale, scale);
    }

    public void SetCollected()
    {
        // Without a store, or for a point that is not collectable, nothing changes, not even
        // Visited.
        if (AppPlatform.Current.Feature<ITrailCollectables>() is not { } store || !isCollectable) return;
        Visited = true;
        store.Collect(linkTemplateType, trailentryname, trailrecid, linkentryname, linkrecid, CollectionName);
        SortVisitationMarkerTextures();
    }

    /// <summary>
    /// Resets this point's flag and picture only; the store's entry is not touched.
    /// </summary>
    public void ResetCollected()
    {
        Visited = false;
        SortVisitationMarkerTextures();
    }

    /// <summary>The marker's click.</summary>
    public void Tapped(MapMarker? ommb)
    {
        var manager = MapManager.instance;
        if (manager is null) return;
        var ui = manager.MapUI;
        // A second tap on a point whose card is open ends here, before the UI is told of it.
        if (tooltipTemplate is not null && ui.IsPopUpOpen(this)) return;
        ui.MarkerTapped(this);
        // Asked again because MarkerTapped may have opened the card itself. DirectMapUI does not
        // for a point with a tooltip template, so its card is opened here; without a template,
        // MarkerTapped opens the record directly.
        if (tooltipTemplate is not null && !ui.IsPopUpOpen(this))
        {
            if (recordRef is not null) AppManagerBase.Instance?.RecordLogCalls.Invoke(recordRef.ID, false);
            ui.NewChangedPopUp(this);
        }
    }

    public void UserMarkerTapped(MapMarker? ommb) => MapManager.instance?.MapUI.UserMarkerTapped(this);

    protected override void OnDestroy()
    {
        // The override is a separate object, so destroying this component alone would leave it on
        // the map.
        if (overrideElement.IsAlive()) SceneObject.Destroy(overrideElement);
        base.OnDestroy();
    }
}
