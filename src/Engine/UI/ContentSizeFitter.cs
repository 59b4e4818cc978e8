namespace Tarnwick.Engine;

/// <summary>Sizes its own rect to the minimum or preferred size of what is on it (text, a layout group).</summary>
public sealed class ContentSizeFitter : Component, ILayoutSelfController
{
    [CopyField] FitMode horizontalV, verticalV;

    public FitMode horizontalFit { get => horizontalV; set { if (horizontalV == value) return; horizontalV = value; rectTransform?.MarkLayoutDirty(); } }
    public FitMode verticalFit { get => verticalV; set { if (verticalV == value) return; verticalV = value; rectTransform?.MarkLayoutDirty(); } }

    public void SetLayoutHorizontal() => Fit(0, horizontalV);
    public void SetLayoutVertical() => Fit(1, verticalV);

    void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained || rectTransform is not { } rt) return;
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.DriveSize(axis, size);
    }

    protected internal override void OnEnable() => rectTransform?.MarkLayoutDirty();
    protected internal override void OnDisable() => rectTransform?.MarkLayoutDirty();
}
