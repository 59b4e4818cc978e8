using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>Placed on a template object: how the map draws markers for that template's records.</summary>
public class TemplateTypeMarker : Component
{
    public Texture? TypeMarkerImage;
    public Texture? VisitedMarkerImage;
    public float ExtraScale;
    public int RenderQueueOffset;
}
