using System.Collections;
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// A trail: its record's elements are points of interest, its settings the map area, zoom limits,
/// GPS distances and marker sizes. Opening a trail record shows it on the map with every trail layer.
/// </summary>
public class AF_UITemplate_Trail : AF_ContentTemplate<AF_UITemplate_Trail.TemplateSettings>
{
    public const string TrailLayerType = TypePrefix + nameof(AF_UITemplate_TrailLayer);

    [Serializable]
    public class TemplateSettings : Settings
    {
        public string? AppDisplayTitle;
        public AF_Bounds? BoundsArea;
        public AF_Point? CenterPoint;
        public int StartZoom = 15;
        public bool LockZoom = true;
        public bool LockPosition = true;
        public AF_MinMax ZoomRange = new(5, 20);
        public bool OverrideMapConstraints;
        public float GPSDistanceToTrigger = 30;
        public float GPSDistanceToTap = 50;
        public float MarkerScale = 20;
        public float MinScale = 5;
        public AF_MinMax MarkerMinMaxZoom = new(5, 20);
    }

    /// <summary>Leave out points whose linked record starts in the future.</summary>
    public bool TrailHideFuturePOI;
    /// <summary>Leave out points whose linked record has ended.</summary>
    public bool RemoveExpired;
    [NonSerialized] public List<AF_UITemplateBase> Layers = [];
    [NonSerialized] public bool CleanedPreservedTrail;

    public override string TemplateName() => OverrideTemplateName ? base.TemplateName() : "Trails";

    static IMapUI? MapUI => MapManager.instance?.MapUI;

    public override AF_UITemplateBase? Init(Template? record, AF_UITemplateBase? ontoTemplate)
    {
        if (record is null) return null;
        if (MapManager.instance is not null && MapUI is { PreserveTrails: true } ui)
        {
            if (ui.PreservedTrailID == -1)
            {
                ui.PreservedTrailID = record.ID;
                ui.PreservedTrailEntryName = record.EntryName;
            }
            else if (ui.PreservedTrailID != record.ID)
            {
                StartRoutine(YieldCleanUpTrails(record, ontoTemplate));
                return this;
            }
            else if (!CleanedPreservedTrail && MapManager.instance.IsLive(record.ID, record.EntryName))
            {
                // Still on the map: only show it again.
                MapManager.instance.ShowPreserved();
                return this;
            }
        }
        CleanedPreservedTrail = false;
        if (FilledCopy(this, record, null) is not { } view) return null;
        view.AddToMap();
        view.Layers = [];
        if (APIRuntimeManager.GetTemplateByType(TrailLayerType, -1) is AF_UITemplate_TrailLayer layerTemplate)
        {
            foreach (var layerRecord in layerTemplate.GetRecords() ?? [])
            {
                if (layerRecord is null) continue;
                if (ReferenceEquals(layerRecord, record) || (this is AF_UITemplate_TrailLayer && layerRecord.ID == record.ID))
                {
                    MapUI?.SetOnlyTrailLayers(true);
                    continue;
                }
                if (layerRecord.UsedElements is { Length: > 0 } && layerTemplate.InitAsLayer(layerRecord, view) is { } layerView)
                    view.Layers.Add(layerView);
            }
        }
        return this;
    }

    /// <summary>Removes every trail (a different one was preserved), then opens this one.</summary>
    public IEnumerator YieldCleanUpTrails(Template record, AF_UITemplateBase? ontoTemplate)
    {
        ArgumentNullException.ThrowIfNull(record);
        CleanedPreservedTrail = true;
        Log.Info("Clean up Maps");
        if (MapUI is { } ui)
        {
            yield return StartRoutine(ui.ClearUpOldTrails());
            ui.PreservedTrailID = record.ID;
            ui.PreservedTrailEntryName = record.EntryName;
        }
        Init(record, ontoTemplate);
    }

    /// <summary>Fills the given layer view from the record.</summary>
    public virtual AF_UITemplateBase? InitAsLayer(Template? record, AF_UITemplateBase? trail)
    {
        if (record is null || trail is null) return null;
        Fill(record, trail);
        trail.CurrentRecord = record;
        return trail;
    }

    public void AddToMap()
    {
        if (MapManager.instance is { } manager) manager.AddTrail(this);
        else Log.Info("No MapManager In Scene");
    }

    public void RemoveFromMap()
    {
        if (MapManager.instance is { } manager) manager.StartRoutine(manager.RemoveTrail(this));
        else Log.Info("No MapManager In Scene");
    }

    /// <summary>
    /// The point made from one element of the trail record, set up for this trail; null for a
    /// hidden point outside draft mode and for a dated link that is missing, expired or in the future
    /// as the switches say.
    /// </summary>
    public AF_PrefabElement? SetUpMarker(Transform? container, AF_PrefabElement.PrefabElement usedElement)
    {
        ArgumentNullException.ThrowIfNull(usedElement);
        var element = InstantiatePrefabElement(container, usedElement);
        if (element is null) return null;
        var poi = element.GetComponentInChildren<AF_POI>(includeInactive: true);
        if (poi is null || poi.content is null || (poi.content.Hidden && !APIWorkspace.IsDraftMode) || !DatedLinkAllows(poi))
        {
            SceneObject.Destroy(element.sceneObject);
            return null;
        }
        poi.LiveTrailParent = this;
        poi.Scales = new Vector2(settings.MinScale, settings.MarkerScale);
        poi.ZoomRange = settings.MarkerMinMaxZoom.ToVector2();
        return element;
    }

    bool DatedLinkAllows(AF_POI poi)
    {
        if (poi.GetLink() is not { Template_Name: { Length: > 0 } name } link) return true;
        var template = APIRuntimeManager.GetTemplateByType(name.Trim(), link.id);
        if (template is null || !template.SortByDate) return true;
        var records = template.GetRecords();
        var target = records is null ? null : Array.Find(records, r => r is not null && r.ID == link.id);
        if (target is null) return false;
        if (target.daysTo == -1 && RemoveExpired) return false;
        if (target.daysTo > 0 && TrailHideFuturePOI) return false;
        return true;
    }
}
