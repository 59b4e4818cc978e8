using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>A picture the wheel zooms about its centre (1× to <see cref="maxZoom"/>), telling its markers each change.</summary>
public class ImageMapZoomView : Component, IScrollHandler
{
    public RectTransform? content;
    public float maxZoom = 4;
    public float wheelStep = 0.25f;
    [NonSerialized] public float zoom = 1;
    public readonly UIEvent<float> onZoomChanged = new();

    public void OnScroll(PointerEventData e)
    {
        ArgumentNullException.ThrowIfNull(e);
        SetZoom(zoom * (1 + wheelStep * e.scrollDelta.Y));
    }

    public void SetZoom(float value)
    {
        if (float.IsNaN(value)) return;
        value = Math.Clamp(value, 1, Math.Max(1, maxZoom));
        if (value == zoom) return;
        zoom = value;
        if (content.IsAlive()) content.localScale = new Vector3(zoom, zoom, 1);
        onZoomChanged.Invoke(zoom);
    }
}
