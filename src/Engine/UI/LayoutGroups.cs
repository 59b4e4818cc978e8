/*
 * Arranges child rects in rows, columns or grids, and lets a rect size itself from its content or
 * an aspect ratio. Groups work in steps that build on each other: horizontal input collects the
 * children, horizontal layout applies widths, vertical input may read the resulting width, and
 * vertical layout finishes. HorizontalOrVerticalLayoutGroup does this with one pair of methods
 * told which way the stack runs, while GridLayoutGroup works out cell counts. LayoutElement only
 * reports numbers; ContentSizeFitter and AspectRatioFitter change their own rect.
 */
using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>Base of the layout groups: padding, child alignment and the sizes it reports to its own parent.</summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutGroup
{
    [CopyField] RectOffset paddingV;
    [CopyField] TextAnchor childAlignmentV;

    /// <summary>
    /// Refilled by CalculateLayoutInputHorizontal and used by the other three steps, so a child
    /// added later is not placed until that runs again.
    /// </summary>
    protected readonly List<RectTransform> rectChildren = new();
    /// <summary>
    /// Index 0 is horizontal, 1 vertical. The size properties report these, and the group reads
    /// them back when it places its children.
    /// </summary>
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
            // Skipped children keep the position they have. The rest keep their transform order,
            // which is the order they are laid out in.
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
    /// Remainder and division split the anchor into column and row, each 0, 1 or 2, then halved:
    /// value 7 is row 2, column 1, so bottom centre.
    /// </summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? ((int)childAlignmentV % 3) * 0.5f : ((int)childAlignmentV / 3) * 0.5f;

    /// <summary>Offset from the start edge (left or top) that places <paramref name="requiredSpaceWithoutPadding"/> by the alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + (axis == 0 ? paddingV.horizontal : paddingV.vertical);
        var available = axis == 0 ? rect.layoutSize.X : rect.layoutSize.Y;
        // Content larger than the room gives a negative surplus: at 40 too much, centred content
        // starts 20 before the padding edge and right-aligned content 40 before it.
        var surplus = available - required;
        return (axis == 0 ? paddingV.left : paddingV.top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child <paramref name="pos"/> from the left (axis 0) or top (axis 1) edge, with a size or its own.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float? size = null)
    {
        // With no size given, the child's own size is driven back unchanged and only the position
        // moves.
        var s = size ?? child.SizeDeltaAxis(axis);
        var pivot = child.pivot;
        // The position handed over is that of the pivot, measured from the left for axis 0 and
        // down from the top, hence negative, for axis 1. With pos 0 and size 100, a pivot Y of 1
        // gives 0 and a pivot Y of 0 gives -100.
        if (axis == 0) child.DriveAlongAxis(0, 0f, s, pos + s * pivot.X);
        else child.DriveAlongAxis(1, 1f, s, -pos - s * (1f - pivot.Y));
    }
}

/// <summary>Shared algorithm of the horizontal and vertical groups.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    [CopyField] float spacingV;
    [CopyField] bool controlWidthV = true, controlHeightV = true, expandWidthV = true, expandHeightV = true;

    public float spacing { get => spacingV; set => Set(ref spacingV, value); }
    public bool childControlWidth { get => controlWidthV; set => Set(ref controlWidthV, value); }
    public bool childControlHeight { get => controlHeightV; set => Set(ref controlHeightV, value); }
    public bool childForceExpandWidth { get => expandWidthV; set => Set(ref expandWidthV, value); }
    public bool childForceExpandHeight { get => expandHeightV; set => Set(ref expandHeightV, value); }

    /// <summary>
    /// Without control the child's present size serves as both minimum and preferred, so it has no
    /// range to shrink in; with control the sizes come from LayoutUtility. Expand lifts flexible to
    /// at least 1, so a child that asks for none still shares spare room.
    /// </summary>
    void ChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float preferred, out float flexible)
    {
        if (!control)
        {
            min = child.SizeDeltaAxis(axis);
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        if (expand) flexible = MathF.Max(flexible, 1);
    }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float padding = axis == 0 ? this.padding.horizontal : this.padding.vertical;
        var control = axis == 0 ? controlWidthV : controlHeightV;
        var expand = axis == 0 ? expandWidthV : expandHeightV;
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0;
        // True when the axis runs across the stack: horizontal in a vertical group, vertical in a
        // horizontal one. Across the stack the largest child decides; along it, sizes add up.
        var alongOther = isVertical ^ (axis == 1);
        for (var i = 0; i < rectChildren.Count; i++)
        {
            ChildSizes(rectChildren[i], axis, control, expand, out var min, out var preferred, out var flexible);
            if (alongOther)
            {
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(preferred + padding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + spacingV;
                totalPreferred += preferred + spacingV;
                totalFlexible += flexible;
            }
        }
        if (!alongOther && rectChildren.Count > 0)
        {
            // The loop adds spacing after each child, so the last one is taken back: three
            // children of 50 with spacing 10 and padding 20 make 20 + 180 - 10 = 190.
            totalMin -= spacingV;
            totalPreferred -= spacingV;
        }
        // Preferred may not drop below minimum, or the interpolation in SetChildrenAlongAxis would
        // run backwards.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var size = axis == 0 ? rect.layoutSize.X : rect.layoutSize.Y;
        var control = axis == 0 ? controlWidthV : controlHeightV;
        var expand = axis == 0 ? expandWidthV : expandHeightV;
        var alignment = GetAlignmentOnAxis(axis);
        var alongOther = isVertical ^ (axis == 1);
        if (alongOther)
        {
            var inner = size - (axis == 0 ? padding.horizontal : padding.vertical);
            for (var i = 0; i < rectChildren.Count; i++)
            {
                var child = rectChildren[i];
                ChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
                // A flexible child takes the whole inner size and others stop at preferred,
                // neither going below min: at 200 wide with padding 10 a side, a flexible child
                // gets 180 and an inflexible one preferring 100 gets 100. MathF.Max keeps the
                // upper bound from falling below the lower, where Math.Clamp throws.
                var required = Math.Clamp(inner, min, flexible > 0 ? MathF.Max(size, min) : MathF.Max(preferred, min));
                var start = GetStartOffset(axis, required);
                // A child that is not controlled keeps its size and is aligned inside the slot it
                // would have filled.
                if (control) SetChildAlongAxis(child, axis, start, required);
                else SetChildAlongAxis(child, axis, start + (required - child.SizeDeltaAxis(axis)) * alignment);
            }
            return;
        }
        var pos = axis == 0 ? (float)padding.left : padding.top;
        var flexMultiplier = 0f;
        var surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            // Spare room with no flexible child shifts the whole block by the alignment;
            // GetStartOffset adds the padding itself, so it is taken off here. Otherwise the room
            // is shared by weight: 100 over a total flexible of 2 gives 50 per unit.
            if (GetTotalFlexibleSize(axis) == 0) pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? padding.horizontal : padding.vertical));
            else flexMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        // 0 gives children their minimum and 1 their preferred size: totals of 100 and 200 with a
        // size of 150 give 0.5. Equal totals leave 0 and avoid dividing by zero. Below the total
        // minimum, children keep min and run over the edge.
        var lerp = 0f;
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            lerp = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0f, 1f);
        for (var i = 0; i < rectChildren.Count; i++)
        {
            var child = rectChildren[i];
            ChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
            var childSize = min + (preferred - min) * lerp + flexible * flexMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else SetChildAlongAxis(child, axis, pos + (childSize - child.SizeDeltaAxis(axis)) * alignment);
            // Steps by the slot, even when the child was not resized, so its neighbours start
            // where the totals expect them.
            pos += childSize + spacingV;
        }
    }
}

/// <summary>Lays children out left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        // Comes first because CalcAlongAxis measures the rectChildren list it fills.
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, false);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>Lays children out top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        // Axis 0 runs across a vertical stack, so the widest child sets the width.
        CalcAlongAxis(0, true);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}

/// <summary>
/// The order of the values matters: SetLayoutVertical reads the remainder by 2 as right and the
/// quotient as lower.
/// </summary>
public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }

public enum GridAxis { Horizontal, Vertical }

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Places children in cells of one size, row by row (or column by column) from a corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    [CopyField] Vector2 cellSizeV = new(100, 100);
    [CopyField] Vector2 spacingV;
    [CopyField] GridCorner startCornerV;
    [CopyField] GridAxis startAxisV;
    [CopyField] GridConstraint constraintV;
    [CopyField] int constraintCountV = 2;

    public Vector2 cellSize { get => cellSizeV; set => Set(ref cellSizeV, value); }
    public Vector2 spacing { get => spacingV; set => Set(ref spacingV, value); }
    public GridCorner startCorner { get => startCornerV; set => Set(ref startCornerV, value); }
    public GridAxis startAxis { get => startAxisV; set => Set(ref startAxisV, value); }
    public GridConstraint constraint { get => constraintV; set => Set(ref constraintV, value); }
    /// <summary>
    /// Kept at 1 or more, because the cell counts divide by it.
    /// </summary>
    public int constraintCount { get => constraintCountV; set => Set(ref constraintCountV, Math.Max(1, value)); }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int minColumns, preferredColumns;
        var count = rectChildren.Count;
        switch (constraintV)
        {
            case GridConstraint.FixedColumnCount:
                minColumns = preferredColumns = constraintCountV;
                break;
            case GridConstraint.FixedRowCount:
                // Seven children in 3 rows give 2.333, rounded up to 3 columns. The 0.001 stops an
                // exact quotient with a small rounding error from gaining a column.
                minColumns = preferredColumns = (int)MathF.Ceiling(count / (float)constraintCountV - 0.001f);
                break;
            default:
                minColumns = 1;
                // Aims at a square: 10 children prefer 4 columns, while the minimum stays at one.
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count));
                break;
        }
        SetLayoutInputForAxis(
            padding.horizontal + (cellSizeV.X + spacingV.X) * minColumns - spacingV.X,
            padding.horizontal + (cellSizeV.X + spacingV.X) * preferredColumns - spacingV.X, -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int minRows;
        var count = rectChildren.Count;
        switch (constraintV)
        {
            case GridConstraint.FixedColumnCount:
                minRows = (int)MathF.Ceiling(count / (float)constraintCountV - 0.001f);
                break;
            case GridConstraint.FixedRowCount:
                minRows = constraintCountV;
                break;
            default:
                // Reads the width already assigned to the rect, so the horizontal layout step has
                // to be done before this one.
                var width = rect.layoutSize.X;
                // With one spacing added, n columns need n times cell plus spacing: width 320,
                // cells of 100 and spacing 10 give 330 / 110 = 3, and 0.001 guards that against
                // rounding down. The lower bound on the divisor covers a zero or negative step.
                var columns = Math.Max(1, (int)MathF.Floor((width - padding.horizontal + spacingV.X + 0.001f) / MathF.Max(1e-3f, cellSizeV.X + spacingV.X)));
                minRows = (int)MathF.Ceiling(count / (float)columns);
                break;
        }
        var space = padding.vertical + (cellSizeV.Y + spacingV.Y) * minRows - spacingV.Y;
        SetLayoutInputForAxis(space, space, -1, 1);
    }

    public override void SetLayoutHorizontal()
    {
        // Only sizes are settled here and positions are passed back as they are. Placing waits for
        // SetLayoutVertical, which can use both width and height.
        foreach (var child in rectChildren)
        {
            child.DriveAlongAxis(0, 0f, cellSizeV.X, child.anchoredPosition.X);
            child.DriveAlongAxis(1, 1f, cellSizeV.Y, child.anchoredPosition.Y);
        }
    }

    public override void SetLayoutVertical()
    {
        var count = rectChildren.Count;
        // Also protects the clamps below, whose upper bound would otherwise be 0, under their
        // lower bound of 1.
        if (count == 0) return;
        float width = rect.layoutSize.X, height = rect.layoutSize.Y;
        int cellsX = 1, cellsY = 1;
        if (constraintV == GridConstraint.FixedColumnCount)
        {
            cellsX = constraintCountV;
            // Division rounded up: 7 children in 3 columns make 3 rows.
            if (count > cellsX) cellsY = count / cellsX + (count % cellsX > 0 ? 1 : 0);
        }
        else if (constraintV == GridConstraint.FixedRowCount)
        {
            cellsY = constraintCountV;
            if (count > cellsY) cellsX = count / cellsY + (count % cellsY > 0 ? 1 : 0);
        }
        else
        {
            // A step of zero or less cannot be divided by, so the child count stands in as the
            // number of cells.
            cellsX = cellSizeV.X + spacingV.X <= 0 ? count : Math.Max(1, (int)MathF.Floor((width - padding.horizontal + spacingV.X + 0.001f) / (cellSizeV.X + spacingV.X)));
            cellsY = cellSizeV.Y + spacingV.Y <= 0 ? count : Math.Max(1, (int)MathF.Floor((height - padding.vertical + spacingV.Y + 0.001f) / (cellSizeV.Y + spacingV.Y)));
        }
        var cornerX = (int)startCornerV % 2;
        var cornerY = (int)startCornerV / 2;
        int perMain, actualX, actualY;
        if (startAxisV == GridAxis.Horizontal)
        {
            // perMain is the run length before wrapping. The actual counts are trimmed to occupied
            // cells, so the alignment works on what is there: 3 children with room for 5 columns
            // make a block 3 wide and 1 high.
            perMain = cellsX;
            actualX = Math.Clamp(cellsX, 1, count);
            actualY = Math.Clamp(cellsY, 1, (int)MathF.Ceiling(count / (float)perMain));
        }
        else
        {
            perMain = cellsY;
            actualY = Math.Clamp(cellsY, 1, count);
            actualX = Math.Clamp(cellsX, 1, (int)MathF.Ceiling(count / (float)perMain));
        }
        var requiredX = actualX * cellSizeV.X + (actualX - 1) * spacingV.X;
        var requiredY = actualY * cellSizeV.Y + (actualY - 1) * spacingV.Y;
        var startX = GetStartOffset(0, requiredX);
        var startY = GetStartOffset(1, requiredY);
        for (var i = 0; i < count; i++)
        {
            int x, y;
            if (startAxisV == GridAxis.Horizontal) { x = i % perMain; y = i / perMain; }
            else { x = i / perMain; y = i % perMain; }
            // Starting from the right or bottom mirrors the index within the occupied block: with
            // 3 columns, child 0 goes to column 2.
            if (cornerX == 1) x = actualX - 1 - x;
            if (cornerY == 1) y = actualY - 1 - y;
            SetChildAlongAxis(rectChildren[i], 0, startX + (cellSizeV.X + spacingV.X) * x, cellSizeV.X);
            SetChildAlongAxis(rectChildren[i], 1, startY + (cellSizeV.Y + spacingV.Y) * y, cellSizeV.Y);
        }
    }
}

/// <summary>Overrides the layout sizes of its object, or takes it out of its group's layout.</summary>
public sealed class LayoutElement : Component, ILayoutElement, ILayoutIgnorer
{
    [CopyField] bool ignoreLayoutV;
    [CopyField] float minWidthV = -1, minHeightV = -1, preferredWidthV = -1, preferredHeightV = -1, flexibleWidthV = -1, flexibleHeightV = -1;
    /// <summary>
    /// Ranks above the layout groups, which report 0.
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

/// <summary>
/// Unconstrained is the default, so ContentSizeFitter leaves an axis alone until a mode is set.
/// </summary>
public enum FitMode { Unconstrained, MinSize, PreferredSize }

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
        // Measures the same rect it resizes, so a text or group on this object supplies the
        // numbers, one axis per pass.
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.DriveSize(axis, size);
    }

    protected internal override void OnEnable() => rectTransform?.MarkLayoutDirty();
    protected internal override void OnDisable() => rectTransform?.MarkLayoutDirty();
}

public enum AspectMode { None, WidthControlsHeight, HeightControlsWidth, FitInParent, EnvelopeParent }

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
            // Apply divides by the ratio, so it is held between 0.001 and 1000; NaN and infinity
            // become 1.
            var v = float.IsFinite(value) ? Math.Clamp(value, 0.001f, 1000f) : 1f;
            if (ratioV == v) return;
            ratioV = v;
            rectTransform?.MarkLayoutDirty();
        }
    }

    public void SetLayoutHorizontal() => Apply(0);
    public void SetLayoutVertical() => Apply(1);

    /// <summary>
    /// Each one-sided mode acts only in the pass of the axis it changes. WidthControlsHeight waits
    /// for the vertical pass, after the horizontal one has set the width: at ratio 2, a width of
    /// 300 gives a height of 150.
    /// </summary>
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
                // Without a parent rect, or with an empty one, there is no ratio to compare and
                // the rect stays as it is.
                if (parentSize.X <= 0 || parentSize.Y <= 0) return;
                var wide = parentSize.X / parentSize.Y > ratioV;
                // In a 400 by 200 parent with ratio 1 the parent is the wider: fitting goes by
                // height and gives 200 by 200, enveloping goes by width and gives 400 by 400.
                var byHeight = modeV == AspectMode.FitInParent ? wide : !wide;
                var size = byHeight ? new Vector2(parentSize.Y * ratioV, parentSize.Y) : new Vector2(parentSize.X, parentSize.X / ratioV);
                // Passes the difference from the parent's size, in that example -200 by 0 when
                // fitting or 0 by 200 when enveloping.
                rt.DriveFill(size - parentSize);
                break;
        }
    }

    protected internal override void OnEnable() => rectTransform?.MarkLayoutDirty();
    protected internal override void OnDisable() => rectTransform?.MarkLayoutDirty();
}
