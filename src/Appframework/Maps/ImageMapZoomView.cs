using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// The image map's view: a zooming scroll view over the picture, from 1× to <see cref="ZoomingScrollRect.maxZoom"/>.
/// Two fingers pinch about their midpoint (Ctrl+drag on the desktop), the wheel zooms about the
/// pointer, a drag pans the zoomed picture. Every change of the picture's scale, also while it
/// eases towards the zoom asked for, is told to the markers so that they keep their size; a
/// picture (anchored at the view's centre) no larger than the view on an axis stays centred on
/// that axis.
/// </summary>
public class ImageMapZoomView : ZoomingScrollRect
{
    /// <summary>The picture's scale as it is drawn now.</summary>
    [NonSerialized] public float zoom = 1;
    public readonly UIEvent<float> onZoomChanged = new();

    public ImageMapZoomView()
    {
        minZoom = 1;
        maxZoom = 4;
        // a picture that does not fill the view is not pulled against an edge
        movementType = MovementType.Clamped;
    }

    /// <summary>Zooms to <paramref name="value"/> (held to the range) at once, about the picture's pivot.</summary>
    public void SetZoom(float value)
    {
        if (float.IsNaN(value)) return;
        CurrentZoom = Math.Clamp(value, minZoom, Math.Max(minZoom, maxZoom));
        if (content.IsAlive()) content.localScale = new Vector3(CurrentZoom, CurrentZoom, 1);
        Follow();
    }

    protected override void Update()
    {
        base.Update();
        Follow();
    }

    void Follow()
    {
        if (!content.IsAlive()) return;
        var scale = content.localScale.X;
        if (scale > 0) CentreWhereSmaller(scale);
        if (scale == zoom) return;
        zoom = scale;
        onZoomChanged.Invoke(zoom);
    }

    /// <summary>
    /// Once the fingers are off: on an axis where the picture at the zoom asked for fits the view,
    /// its pivot goes back to its middle (without moving it) and it eases to the view's centre.
    /// </summary>
    void CentreWhereSmaller(float scale)
    {
        if (isPinching || Touches.activeCount > 0) return;
        var c = content!;
        if (ReferenceEquals(c, viewport.IsAlive() ? viewport : rectTransform)) return;
        var view = (viewport.IsAlive() ? viewport : rectTransform)?.rect.size ?? Vector2.Zero;
        var size = c.rect.size;
        var pivot = c.pivot;
        var position = c.anchoredPosition;
        var ease = Math.Clamp(zoomLerpSpeed * Time.deltaTime, 0f, 1f);
        for (var axis = 0; axis < 2; axis++)
        {
            if (size[axis] * CurrentZoom > view[axis] + 0.01f) continue;
            position[axis] += scale * size[axis] * (0.5f - pivot[axis]);
            pivot[axis] = 0.5f;
            position[axis] -= position[axis] * ease;
            if (MathF.Abs(position[axis]) < 0.01f) position[axis] = 0;
        }
        if (pivot != c.pivot) c.pivot = pivot;
        if (position != c.anchoredPosition) c.anchoredPosition = position;
    }
}
