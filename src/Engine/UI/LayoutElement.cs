/*
 * Stores layout numbers set by hand and reports them through ILayoutElement without measuring
 * anything, which is why both Calculate methods are empty. A setter that receives a different
 * value marks the rect's layout dirty, and enabling or disabling the component does the same.
 */
namespace Tarnwick.Engine;

/// <summary>Overrides the layout sizes of its object, or takes it out of its group's layout.</summary>
public sealed class LayoutElement : Component, ILayoutElement, ILayoutIgnorer
{
    [CopyField] bool ignoreLayoutV;
    /// <summary>
    /// -1 lies below any real size; LayoutFrom reports the same number for the sizes it does not
    /// ask for.
    /// </summary>
    [CopyField] float minWidthV = -1, minHeightV = -1, preferredWidthV = -1, preferredHeightV = -1, flexibleWidthV = -1, flexibleHeightV = -1;
    /// <summary>
    /// One above the 0 that Image and LayoutGroup report.
    /// </summary>
    [CopyField] int priorityV = 1;

    void Set(ref float field, float value)
    {
        if (field == value) return;
        field = value;
        rectTransform?.MarkLayoutDirty();
    }

    public bool ignoreLayout { get => ignoreLayoutV; set { if (ignoreLayoutV == value) return; ignoreLayoutV = value; rectTransform?.MarkLayoutDirty(); } }
    public float minWidth { get => minWidthV; set => Set(ref minWidthV, value); }
    public float minHeight { get => minHeightV; set => Set(ref minHeightV, value); }
    public float preferredWidth { get => preferredWidthV; set => Set(ref preferredWidthV, value); }
    public float preferredHeight { get => preferredHeightV; set => Set(ref preferredHeightV, value); }
    public float flexibleWidth { get => flexibleWidthV; set => Set(ref flexibleWidthV, value); }
    public float flexibleHeight { get => flexibleHeightV; set => Set(ref flexibleHeightV, value); }
    public int layoutPriority { get => priorityV; set { if (priorityV == value) return; priorityV = value; rectTransform?.MarkLayoutDirty(); } }

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    protected internal override void OnEnable() => rectTransform?.MarkLayoutDirty();
    protected internal override void OnDisable() => rectTransform?.MarkLayoutDirty();
}
