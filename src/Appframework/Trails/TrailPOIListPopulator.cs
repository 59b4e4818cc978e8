/*
 * Turns the map points of the current trail, then those of the configured extra layers, into list
 * items under ContentHolder. Populate empties the previous results, sends each element through
 * ListPoint, and offers the filter only when there are categories to choose between. ListPoint
 * resolves a point's link to a template record, then takes the item prefab from TemplateLookup for
 * trail points or from the layer itself for layer points. Both methods share PopulatedRecords and
 * FilterStrings, which must be emptied before a new run.
 */
using System.Collections;
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// Lists the points of the map trail, and of chosen trail layers, as list items that can show
/// themselves on the map; items get a category per linked template type for the filter stepper.
/// </summary>
public class TrailPOIListPopulator : Component
{
    /// <summary>
    /// Matched as a case-sensitive substring: a name like PE_MapPOI_Small counts as a point,
    /// pe_mappoi does not.
    /// </summary>
    public const string PointElementName = "PE_MapPOI";

    [Serializable]
    public class TemplateNameCat
    {
        public AF_UITemplateBase? template;
        public string? catname;
        public string[] catnames = [];
        public SceneObject? listerPrefab;
        public bool HasPopUp;
    }

    [Serializable]
    public class TrailLayer
    {
        /// <summary>
        /// Index passed to GetRecord on the trail layer template; when no record is found, the
        /// layer is logged and skipped.
        /// </summary>
        public int TrailLayerLocalIndex;
        public SceneObject? listerPrefab;
    }

    public SceneObject? PopulationTemplatePrefab;
    public RecordListFilterUI? FilterUI;
    [NonSerialized] public List<string> FilterStrings = [];
    public RectTransform? ContentHolder;
    public CanvasGroup? LoadingCG;
    public TrailLayer[] AdditionalTrailLayerPOI = [];
    public string[] TrailLayerTypeAddition = [];
    [NonSerialized] public List<RecordListItem_UI> PopulatedRecords = [];
    public TemplateNameCat[] TemplateLookup = [];

    protected override void Start() => APIRuntimeManager.CGOff(LoadingCG);

    public void btn_Populate() => StartRoutine(PopulateCo());

    /// <summary>
    /// Waits for the end of the frame so the loading cover can be drawn before Populate does its
    /// work in one go, without yielding.
    /// </summary>
    public IEnumerator PopulateCo()
    {
        APIRuntimeManager.CGOn(LoadingCG);
        yield return new WaitForEndOfFrame();
        Populate();
    }

    /// <summary>Lists the points again; earlier items are replaced, not added to.</summary>
    public void Populate()
    {
        APIRuntimeManager.CGOn(LoadingCG);
        ClearPopulatedRecords();
        FilterStrings.Clear();
        if (FilterUI.IsAlive()) FilterUI.sceneObject.SetActive(false);
        var language = APIWorkspace.LanguageIndx;
        var index = AppManagerBase.Instance?.MapTrailLocalIndx ?? 0;
        var trails = APIRuntimeManager.GetTemplateByType(AF_UITemplateBase.TypePrefix + nameof(AF_UITemplate_Trail), -1);
        var trail = trails?.GetRecord(index);
        // A missing or empty trail only logs, and the extra layers below are still listed.
        if (trail is null) Log.Warning("No trail at local index " + index + " to list");
        else if (trail.UsedElements is not { Length: > 0 }) Log.Info("No POI To List");
        else
        {
            foreach (var element in trail.UsedElements) ListPoint(element, null, language);
        }
        var layers = APIRuntimeManager.GetTemplateByType(AF_UITemplate_Trail.TrailLayerType, -1);
        foreach (var extra in AdditionalTrailLayerPOI)
        {
            if (extra is null) continue;
            if (layers?.GetRecord(extra.TrailLayerLocalIndex) is not { } layer)
            {
                Log.Warning("No trail layer at local index " + extra.TrailLayerLocalIndex + " to list");
                continue;
            }
            foreach (var element in layer.UsedElements ?? []) ListPoint(element, extra, language);
        }
        // A single category leaves nothing to step between, so the filter stays hidden. Init
        // receives the list objects themselves, which the next run empties in place.
        if (FilterUI.IsAlive() && FilterStrings.Count > 1)
        {
            FilterUI.sceneObject.SetActive(true);
            FilterUI.Init(PopulatedRecords, FilterStrings);
        }
        StartRoutine(APIRuntimeManager.CGFadeOut(LoadingCG, 0.3f));
    }

    void ListPoint(AF_PrefabElement.PrefabElement? element, TrailLayer? layer, int language)
    {
        if (element?.PrefabName is not { } name || !name.Contains(PointElementName, StringComparison.Ordinal)) return;
        var json = element.RequiredFields is { Length: > 0 } fields ? fields[0]?.Content : null;
        var (lat, lon) = AF_POI.GetLocationFromPEContentString(json);
        if (AF_POI.GetLinkFromPEContentString(json) is not { } link) return;
        var template = APIRuntimeManager.GetTemplateByType(link.Template_Name?.Trim(), link.id);
        if (template is null)
        {
            Log.Warning("No template " + link.Template_Name + " for a point to list");
            return;
        }
        var record = template.GetRecordByGlobalID(link.id);
        if (record is null)
        {
            Log.Warning("No record " + link.id + " of " + link.Template_Name + " for a point to list");
            return;
        }
        // Template types are compared, not instances, and the first matching entry wins. Layer
        // points skip this lookup, so a layer without a prefab lists nothing.
        var entry = layer is null ? Array.Find(TemplateLookup, e => e?.template is not null && e.template.TemplateType() == template.TemplateType()) : null;
        var prefab = layer?.listerPrefab ?? entry?.listerPrefab;
        if (!prefab.IsAlive()) return;
        var made = SceneObject.Instantiate(prefab, ContentHolder);
        made.SetActive(true);
        var item = made.GetComponent<RecordListItem_UI>();
        if (item is null)
        {
            SceneObject.Destroy(made);
            return;
        }
        // X holds the latitude and Y the longitude, narrowed from double to float.
        item.Coordinate = new Vector2((float)lat, (float)lon);
        var view = template.IntoRecordListItem(null, item, record);
        string? category;
        if (layer is null)
        {
            // entry is not null here: without a layer, a missing entry leaves prefab null and the
            // method has already returned.
            category = AFGuidTypeBase.PickLanguage(entry!.catnames, language);
            if (item.EventStartDayText.IsAlive() && item.EventStartDayText.TmpText is { } day) day.text = category ?? "";
            item.ViewOnMapDoPop = entry.HasPopUp;
        }
        else
        {
            // A layer point's category comes from the text in the item's first matched slot, read
            // once IntoRecordListItem has run: "Mill" with the addition "walk" gives "Mill walk".
            // Without a text there is no category, but the item is still listed.
            var slot = item.PrefabElementsMatchRects.FirstOrDefault()?.UIRect;
            var text = slot is null ? null : slot.sceneObject.GetComponentInChildren<Text>(includeInactive: true)?.text?.Trim();
            var addition = AFGuidTypeBase.PickLanguage(TrailLayerTypeAddition, language);
            category = text is null ? null : text + " " + addition;
            item.ViewOnMapDoPop = true;
        }
        // IntoRecordListItem can hand back an object other than the item made here; only the item
        // is kept.
        if (view.IsAlive() && !ReferenceEquals(view, made)) SceneObject.Destroy(view);
        item.FilterName = category;
        if (category is not null && !FilterStrings.Contains(category)) FilterStrings.Add(category);
        PopulatedRecords.Add(item);
    }

    public void ClearPopulatedRecords()
    {
        foreach (var item in PopulatedRecords)
        {
            // Items destroyed elsewhere in the meantime are passed over. Hiding comes before
            // Destroy, so an item stops showing whether or not its removal is immediate.
            if (!item.IsAlive()) continue;
            item.sceneObject.SetActive(false);
            SceneObject.Destroy(item.sceneObject);
        }
        PopulatedRecords.Clear();
        GC.Collect();
    }
}
