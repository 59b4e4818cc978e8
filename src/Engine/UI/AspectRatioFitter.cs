/*
 * Derives a rect's size from a ratio during layout. Property changes, enabling and disabling only
 * mark the layout dirty; the size changes when the layout pass calls the two SetLayout methods.
 * Both go through Apply, where the single-axis modes act only in the pass of the axis they drive,
 * while the parent modes set both axes in either pass.
 */
using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>Keeps its rect at <see cref="aspectRatio"/> (width ÷ height), from its width, its height or its parent.</summary>
public sealed class AspectRatioFitter : Component, ILayoutSelfController
{
    [CopyField] AspectMode modeV;
    [CopyField] float ratioV = 1f;

    public AspectMode aspectMode { get => modeV; set { if (modeV == value) return; modeV = value; rectTransform?.MarkLayoutDirty(); } }
    public float aspectRatio
    {
        get => ratioV;
        set
        {
            // Non-finite input becomes 1, and the clamp keeps Apply's divisions by the ratio away
            // from zero.
            var v = float.IsFinite(value) ? Math.Clamp(value, 0.001f, 1000f) : 1f;
            if (ratioV == v) return;
            ratioV = v;
            rectTransform?.MarkLayoutDirty();
        }
    }

    public void SetLayoutHorizontal() => Apply(0);
    public void SetLayoutVertical() => Apply(1);

    void Apply(int axis)
    {
        if (rectTransform is not { } rt) return;
        switch (modeV)
        {
            case AspectMode.HeightControlsWidth when axis == 0:
                rt.DriveSize(0, rt.layoutSize.Y * ratioV);
                break;
            case AspectMode.WidthControlsHeight when axis == 1:
                rt.DriveSize(1, rt.layoutSize.X / ratioV);
                break;
            case AspectMode.FitInParent or AspectMode.EnvelopeParent:
                var parentSize = rt.parent is RectTransform p ? p.layoutSize : Vector2.Zero;
                if (parentSize.X <= 0 || parentSize.Y <= 0) return;
                var wide = parentSize.X / parentSize.Y > ratioV;
                // With a 200×100 parent and ratio 1, wide is true: fitting goes by height to
                // 100×100, enveloping by width to 200×200.
                var byHeight = modeV == AspectMode.FitInParent ? wide : !wide;
                var size = byHeight ? new Vector2(parentSize.Y * ratioV, parentSize.Y) : new Vector2(parentSize.X, parentSize.X / ratioV);
                rt.DriveFill(size - parentSize);
                break;
        }
    }

    protected internal override void OnEnable() => rectTransform?.MarkLayoutDirty();
    protected internal override void OnDisable() => rectTransform?.MarkLayoutDirty();
}
