namespace Tarnwick.Engine;

/// <summary>Sizes its own rect to the minimum or preferred size of what is on it (text, a layout group).</summary>
public sealed class ContentSizeFitter : Component, ILayoutSelfController
{
    [CopyField] FitMode horizontalV, verticalV;
    /// <summary>At or above 0: the fitted size stays inside the parent, this far in from each edge.</summary>
    [CopyField] public float parentInset = -1;

    public FitMode horizontalFit { get => horizontalV; set { if (horizontalV == value) return; horizontalV = value; rectTransform?.MarkLayoutDirty(); } }
    public FitMode verticalFit { get => verticalV; set { if (verticalV == value) return; verticalV = value; rectTransform?.MarkLayoutDirty(); } }

    public void SetLayoutHorizontal() => Fit(0, horizontalV);
    public void SetLayoutVertical() => Fit(1, verticalV);

    void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained || rectTransform is not { } rt) return;
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        if (parentInset >= 0 && rt.parent is RectTransform parent)
            size = MathF.Min(size, MathF.Max(0, (axis == 0 ? parent.layoutSize.X : parent.layoutSize.Y) - 2 * parentInset));
        rt.DriveSize(axis, size);
    }

    protected internal override void OnEnable() => rectTransform?.MarkLayoutDirty();
    protected internal override void OnDisable() => rectTransform?.MarkLayoutDirty();
}
