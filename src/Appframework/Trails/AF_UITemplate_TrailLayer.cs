using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>A trail laid over the map in addition to the opened trail; shares the trail's settings.</summary>
public class AF_UITemplate_TrailLayer : AF_UITemplate_Trail
{
    public override string TemplateName() => OverrideTemplateName ? base.TemplateName() : "Trail Layers";

    /// <summary>A view of this layer record, added to the map as a layer.</summary>
    public override AF_UITemplateBase? InitAsLayer(Template? record, AF_UITemplateBase? trail)
    {
        if (record is null) return null;
        var view = SceneObject.Instantiate(this);
        Fill(record, view);
        view.CurrentRecord = record;
        view.AddLayerToMap();
        return view;
    }

    public void AddLayerToMap()
    {
        if (MapManager.instance is { } manager) manager.AddTrailLayer(this);
        else Log.Info("No MapManager In Scene");
    }
}
