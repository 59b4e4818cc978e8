using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.TileMap;

namespace Tarnwick.Appframework;

/// <summary>
/// Feeds the pointer over the raw image that shows the map to the map, in the map texture's
/// pixels, so the map pans and zooms under the visitor's finger wherever the image sits and
/// however it is scaled. Buttons and cards over the map keep their pointer (the map UI decides).
/// </summary>
public class RawImageTouchForwarderImproved : Component, IPointerDownHandler, IDragHandler
{
    public RawImage? image;
    public MapView? map;
    public Texture? targetTexture;
    [NonSerialized] public Vector2 pointerPos;

    protected override void OnEnable()
    {
        image ??= GetComponent<RawImage>();
        if (!map.IsAlive()) return;
        var sources = map.InputSources;
        sources.Pointer = Pointer;
        sources.Pressed = Pressed;
        sources.Wheel = () => OverImage(Input.pointerPosition) ? Input.scrollDelta.Y : 0f;
        sources.Ctrl = () => Input.ctrl;
        sources.TouchCount = () => 0;
        sources.TouchPosition = _ => default;
    }

    protected override void OnDisable()
    {
        if (map.IsAlive()) map.UseDefaultInput();
    }

    public void OnPointerDown(PointerEventData e) => pointerPos = e.position;

    public void OnDrag(PointerEventData e) => pointerPos = e.position;

    bool Blocked(Vector2 window) => MapUIManager.instance is { } ui && ui.NotOnUIMapControl(window);

    bool OverImage(Vector2 window) => image.IsAlive() && image.rectTransform is { } rt && RectTransformUtility.RectangleContainsScreenPoint(rt, window) && !Blocked(window);

    Vector2? Pointer()
    {
        var window = Input.GetButton(PointerButton.Left) ? pointerPos : Input.pointerPosition;
        if (!Input.GetButton(PointerButton.Left)) pointerPos = window;
        return OverImage(window) || Input.GetButton(PointerButton.Left) && !Blocked(window) ? ProcessTouch(window) : null;
    }

    bool Pressed() => Input.GetButton(PointerButton.Left) && !Blocked(pointerPos);

    /// <summary>A window point as a pixel of the map texture (origin top-left); zero when the image has no size.</summary>
    public Vector2 ProcessTouch(Vector2 screenPoint)
    {
        if (!image.IsAlive() || image.rectTransform is not { } rt) return Vector2.Zero;
        var rect = rt.rect;
        if (rect.width <= 0 || rect.height <= 0) return Vector2.Zero;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screenPoint, null, out var local)) return Vector2.Zero;
        var (w, h) = TextureSize();
        // local is relative to the pivot with y up; the texture's rows run down
        var fromLeft = local.X + rt.pivot.X * rect.width;
        var fromTop = rect.height - (local.Y + rt.pivot.Y * rect.height);
        return new Vector2(fromLeft * w / rect.width, fromTop * h / rect.height);
    }

    /// <summary>The inverse: a texture pixel back to a window point; null when the image has no size.</summary>
    public Vector2? GetMarkerToUIPos(Vector2 texturePixel)
    {
        if (!image.IsAlive() || image.rectTransform is not { } rt) return null;
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        float left = corners[1].X, top = corners[1].Y, width = corners[3].X - left, height = corners[3].Y - top;
        if (width <= 0 || height <= 0) return null;
        var (w, h) = TextureSize();
        return new Vector2(left + texturePixel.X / w * width, top + texturePixel.Y / h * height);
    }

    (float W, float H) TextureSize()
    {
        if (targetTexture is { width: > 0, height: > 0 } t) return (t.width, t.height);
        if (map.IsAlive() && map.Viewport is { Width: > 0, Height: > 0 } v) return (v.Width, v.Height);
        return (Screen.width, Screen.height);
    }
}
