/*
 * Measures and places children in a single line, along or across the direction given by
 * isVertical. CalcAlongAxis adds up the children's sizes and stores the totals for one axis;
 * SetChildrenAlongAxis reads those totals back to share out the rect's actual size, so it must run
 * after the measuring of that axis and once the rect has its size. Both get their figures from
 * ChildSizes, which keeps measuring and placing in agreement.
 */
namespace Tarnwick.Engine;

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

    void ChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float preferred, out float flexible)
    {
        if (!control)
        {
            // A child whose size is not controlled keeps its own size, so minimum and preferred
            // are equal.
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
        // Applies to uncontrolled children too: their slot may grow while they keep their size.
        if (expand) flexible = MathF.Max(flexible, 1);
    }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float padding = axis == 0 ? this.padding.horizontal : this.padding.vertical;
        var control = axis == 0 ? controlWidthV : controlHeightV;
        var expand = axis == 0 ? expandWidthV : expandHeightV;
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0;
        // True for the axis across the line: a vertical group gives true for axis 0 and false for
        // axis 1.
        var alongOther = isVertical ^ (axis == 1);
        for (var i = 0; i < rectChildren.Count; i++)
        {
            ChildSizes(rectChildren[i], axis, control, expand, out var min, out var preferred, out var flexible);
            if (alongOther)
            {
                // Across the line the largest child decides; along it, sizes add up.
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
        // Every child added a spacing, but 3 children have only 2 gaps. An empty group added none,
        // so nothing is taken off.
        if (!alongOther && rectChildren.Count > 0)
        {
            totalMin -= spacingV;
            totalPreferred -= spacingV;
        }
        // A child may prefer less than its minimum; this keeps the range used for interpolation
        // from being negative.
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
                // With 180 inside the padding, a child with minimum 50 and preferred 100 gets 100,
                // or 180 if flexible. With only 30 inside it still gets 50 and overflows. Each
                // MathF.Max keeps the upper bound at or above min, as Math.Clamp requires.
                var required = Math.Clamp(inner, min, flexible > 0 ? MathF.Max(size, min) : MathF.Max(preferred, min));
                var start = GetStartOffset(axis, required);
                // An uncontrolled child is only moved within its slot: 100 wide in a slot of 180
                // at alignment 0.5 shifts by 40.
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
            // Spare space moves the whole block by its alignment if no child is flexible.
            // Otherwise it is shared by weight: 60 spare over weights 1 and 2 gives a multiplier
            // of 20, so 20 and 40 extra.
            if (GetTotalFlexibleSize(axis) == 0) pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? padding.horizontal : padding.vertical));
            else flexMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        var lerp = 0f;
        // Places the size between the totals: minimum 100, preferred 200 and size 150 give 0.5, so
        // each child gets half of its own range. Below the minimum it stays 0 and the children
        // overflow. Equal totals are skipped to avoid dividing by zero.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            lerp = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0f, 1f);
        for (var i = 0; i < rectChildren.Count; i++)
        {
            var child = rectChildren[i];
            ChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
            var childSize = min + (preferred - min) * lerp + flexible * flexMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else SetChildAlongAxis(child, axis, pos + (childSize - child.SizeDeltaAxis(axis)) * alignment);
            // Advances by the slot, not by the size an uncontrolled child keeps.
            pos += childSize + spacingV;
        }
    }
}
