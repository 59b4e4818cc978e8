using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// A scroll view whose content can be zoomed: two fingers pinch about their midpoint, and on the
/// desktop the wheel (with or without Ctrl) zooms about the pointer. The content's pivot moves to
/// the zoom centre first, without moving the content on screen, so nothing jumps. While the
/// fadeable group above it is hidden the view ignores input.
/// </summary>
public class ZoomingScrollRect : ScrollRect, IScrollHandler
{
    /// <summary>One wheel notch is a tenth of a zoom step, as a wheel axis reads it.</summary>
    public const float WheelNotch = 0.1f;

    public static event Action<float>? OnZoomChange;

    public CanvasGroup? ParentCG;
    public float minZoom = 0.8f;
    public float maxZoom = 10f;
    public float zoomLerpSpeed = 5f;
    public float currentZoom = 1f;
    public bool isPinching;
    public float startPinchDist;
    public float startPinchZoom;
    public Vector2 startPinchCenterPosition;
    public Vector2 startPinchScreenPosition;
    public float mouseWheelSensitivity = 1f;

    bool scrollHorizontal, scrollVertical, scrollingOff;

    static ZoomingScrollRect() => Engine.Runtime.RegisterReset(() => OnZoomChange = null);

    public float CurrentZoom
    {
        get => currentZoom;
        set
        {
            currentZoom = value;
            OnZoomChange?.Invoke(value);
        }
    }

    protected override void Awake()
    {
        base.Awake();
        Touches.multiTouchEnabled = true;
        ParentCG ??= transform.parent?.sceneObject.GetComponentInParent<CanvasGroup>();
    }

    /// <summary>False while the group above it is hidden.</summary>
    public bool TakesInput => !ParentCG.IsAlive() || ParentCG.blocksRaycasts;

    protected override void Update()
    {
        if (!TakesInput) return;
        if (Touches.activeCount >= 2)
        {
            var p0 = Touches.GetTouch(0).position;
            var p1 = Touches.GetTouch(1).position;
            if (!isPinching)
            {
                isPinching = true;
                PinchStart(p0, p1);
            }
            Pinch(p0, p1);
            SwitchScrolling(false);
        }
        else
        {
            isPinching = false;
            if (Touches.activeCount == 0) SwitchScrolling(true);
        }
        FollowZoom();
    }

    /// <summary>The wheel over the view zooms about the pointer instead of scrolling.</summary>
    public new void OnScroll(PointerEventData e)
    {
        if (!TakesInput || !content.IsAlive()) return;
        var w = e.scrollDelta.Y;
        if (w == 0f) return;
        MoveCentreTo(e.position);
        CurrentZoom = Math.Clamp(currentZoom * (1f + w * WheelNotch * mouseWheelSensitivity), minZoom, maxZoom);
    }

    void FollowZoom()
    {
        if (!content.IsAlive()) return;
        var scale = content.localScale.X;
        if (MathF.Abs(scale - currentZoom) <= 0.001f) return;
        var s = scale + (currentZoom - scale) * Math.Clamp(zoomLerpSpeed * Time.deltaTime, 0f, 1f);
        content.localScale = new Vector3(s, s, s);
    }

    void PinchStart(Vector2 p0, Vector2 p1)
    {
        if (!content.IsAlive()) return;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(content, p0, null, out var l0);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(content, p1, null, out var l1);
        startPinchDist = Vector2.Distance(l0, l1) * content.localScale.X;
        startPinchZoom = currentZoom;
        MoveCentreTo((p0 + p1) / 2f);
    }

    void Pinch(Vector2 p0, Vector2 p1)
    {
        if (!content.IsAlive()) return;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(content, p0, null, out var l0);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(content, p1, null, out var l1);
        // fingers that began at one point have no spread to compare with yet
        if (startPinchDist <= 1e-4f)
        {
            startPinchDist = Vector2.Distance(l0, l1) * content.localScale.X;
            startPinchZoom = currentZoom;
            return;
        }
        var now = Vector2.Distance(l0, l1) * content.localScale.X;
        CurrentZoom = Math.Clamp(startPinchZoom * (now / startPinchDist), minZoom, maxZoom);
    }

    /// <summary>Moves the content's pivot under a window point and shifts the content back, so it stays put on screen.</summary>
    void MoveCentreTo(Vector2 screen)
    {
        if (!content.IsAlive()) return;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(content, screen, null, out var centre);
        startPinchScreenPosition = screen;
        startPinchCenterPosition = centre;
        var size = content.rect.size;
        if (size.X <= 0f || size.Y <= 0f) return;
        var oldPivot = content.pivot;
        var newPivot = new Vector2((oldPivot.X * size.X + centre.X) / size.X, (oldPivot.Y * size.Y + centre.Y) / size.Y);
        content.pivot = newPivot;
        var scale = new Vector2(content.localScale.X, content.localScale.Y);
        content.anchoredPosition -= scale * (size * (oldPivot - newPivot));
    }

    void SwitchScrolling(bool on)
    {
        if (!on && !scrollingOff)
        {
            scrollHorizontal = horizontal;
            scrollVertical = vertical;
            horizontal = vertical = false;
            scrollingOff = true;
        }
        else if (on && scrollingOff)
        {
            horizontal = scrollHorizontal;
            vertical = scrollVertical;
            scrollingOff = false;
        }
    }
}
