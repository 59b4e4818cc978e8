/*
 * Gives a layout group its child list, its size totals and the arithmetic for placing children;
 * derived classes supply the arrangement. CalculateLayoutInputHorizontal has to run first, as it
 * fills rectChildren for the later steps. Derived classes then store totals with
 * SetLayoutInputForAxis, which the size properties report to the parent, and place children with
 * GetStartOffset and SetChildAlongAxis. Axis 0 is horizontal and axis 1 vertical throughout.
 */
namespace Tarnwick.Engine;

/// <summary>Base of the layout groups: padding, child alignment and the sizes it reports to its own parent.</summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutGroup
{
    [CopyField] RectOffset paddingV;
    [CopyField] TextAnchor childAlignmentV;

    protected readonly List<RectTransform> rectChildren = new();
    readonly float[] totalMin = new float[2], totalPreferred = new float[2], totalFlexible = new float[2];

    public RectOffset padding { get => paddingV; set { if (paddingV == value) return; paddingV = value; SetDirty(); } }
    public TextAnchor childAlignment { get => childAlignmentV; set { if (childAlignmentV == value) return; childAlignmentV = value; SetDirty(); } }

    protected RectTransform rect => rectTransform!;

    protected void SetDirty() => rectTransform?.MarkLayoutDirty();

    /// <summary>Sets a property and marks the layout dirty when it changed.</summary>
    protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    protected internal override void OnEnable() => SetDirty();
    protected internal override void OnDisable() => SetDirty();

    public virtual void CalculateLayoutInputHorizontal()
    {
        rectChildren.Clear();
        var children = transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            // Inactive children, children that are not rects and those that opt out take no room
            // and are not moved by the group.
            if (children[i] is not RectTransform child || !child.sceneObject.activeInHierarchy || LayoutUtility.Ignored(child)) continue;
            rectChildren.Add(child);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    public float minWidth => totalMin[0];
    public float preferredWidth => totalPreferred[0];
    public float flexibleWidth => totalFlexible[0];
    public float minHeight => totalMin[1];
    public float preferredHeight => totalPreferred[1];
    public float flexibleHeight => totalFlexible[1];
    public int layoutPriority => 0;

    protected float GetTotalMinSize(int axis) => totalMin[axis];
    protected float GetTotalPreferredSize(int axis) => totalPreferred[axis];
    protected float GetTotalFlexibleSize(int axis) => totalFlexible[axis];

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        totalMin[axis] = min;
        totalPreferred[axis] = preferred;
        totalFlexible[axis] = flexible;
    }

    /// <summary>
    /// Relies on TextAnchor counting row by row in three columns: value 5 is column 2 and row 1, so
    /// 1 across and 0.5 down.
    /// </summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? ((int)childAlignmentV % 3) * 0.5f : ((int)childAlignmentV / 3) * 0.5f;

    /// <summary>Offset from the start edge (left or top) that places <paramref name="requiredSpaceWithoutPadding"/> by the alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + (axis == 0 ? paddingV.horizontal : paddingV.vertical);
        var available = axis == 0 ? rect.layoutSize.X : rect.layoutSize.Y;
        // At 200 wide with padding 10 on both sides and 80 required, surplus is 100, so centred
        // children start at 10 + 50 = 60.
        var surplus = available - required;
        return (axis == 0 ? paddingV.left : paddingV.top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child <paramref name="pos"/> from the left (axis 0) or top (axis 1) edge, with a size or its own.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float? size = null)
    {
        var s = size ?? child.SizeDeltaAxis(axis);
        var pivot = child.pivot;
        // Vertical positions hang from the top edge and so are negated: pos 10, size 40 and pivot
        // 0.5 give 30 across but -30 down.
        if (axis == 0) child.DriveAlongAxis(0, 0f, s, pos + s * pivot.X);
        else child.DriveAlongAxis(1, 1f, s, -pos - s * (1f - pivot.Y));
    }
}
