using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// Root of a UI tree drawn over the window. With <see cref="CanvasScaleMode.ScaleWithScreenSize"/>
/// the canvas is <see cref="referenceResolution"/> units big, scaled to the window by a
/// logarithmic mix of the width and height ratios (<see cref="matchWidthOrHeight"/>: 0 width, 1 height).
/// </summary>
public sealed class Canvas : Component
{
    public int sortingOrder;
    public CanvasScaleMode scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1080, 1920);
    public float matchWidthOrHeight = 0.5f;
    /// <summary>Scale used with <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float constantScaleFactor = 1f;

    internal bool dirty = true;
    // Rects whose anchored position alone changed since the last layout.
    internal readonly List<RectTransform> moved = new();
    internal int screenVersionSeen = -1;
    internal int serial;

    /// <summary>Window pixels per canvas unit, as of the last layout.</summary>
    public float scaleFactor { get; internal set; } = 1f;

    public bool isRootCanvas
    {
        get
        {
            for (var p = transform.parent; p is not null; p = p.parent)
                if (p.sceneObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    protected internal override void Awake()
    {
        UISystem.EnsureInstalled();
        if (rectTransform is null) Log.Error($"Canvas on '{name}' needs a UI object (one with a RectTransform)");
    }

    protected internal override void OnEnable()
    {
        if (rectTransform is not null) UISystem.Register(this);
    }

    protected internal override void OnDisable() => UISystem.Unregister(this);

    internal float ComputeScale()
    {
        if (scaleMode == CanvasScaleMode.ConstantPixelSize) return constantScaleFactor > 0 ? constantScaleFactor : 1f;
        var rw = referenceResolution.X > 0 ? referenceResolution.X : 1080;
        var rh = referenceResolution.Y > 0 ? referenceResolution.Y : 1920;
        var m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        var logW = MathF.Log2(Screen.width / rw);
        var logH = MathF.Log2(Screen.height / rh);
        return MathF.Pow(2, logW + (logH - logW) * m);
    }

    internal Vector2 CanvasSize()
    {
        var s = ComputeScale();
        return new Vector2(Screen.width / s, Screen.height / s);
    }

    internal bool NeedsLayout() => dirty || screenVersionSeen != Screen.Version || ComputeScale() != scaleFactor;

    /// <summary>Lays out every canvas that changed, now.</summary>
    public static void ForceUpdateCanvases() => UISystem.LayoutAll();

    // Keys of the cacheable layers this canvas is split into (around masked subtrees).
    readonly List<object> segmentKeys = new();

    internal object SegmentKey(int index)
    {
        while (segmentKeys.Count <= index) segmentKeys.Add(new CanvasSegment(this, segmentKeys.Count));
        return segmentKeys[index];
    }

    sealed record CanvasSegment(Canvas Canvas, int Index);
}
