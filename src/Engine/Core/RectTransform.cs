using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// Placement of a UI object inside its parent's rectangle: anchors (fractions of the parent),
/// pivot, and offsets in reference pixels. Layout (in the UI toolkit) turns these into rects.
/// </summary>
public partial class RectTransform : Transform
{
    Vector2 anchorMinV = new(0.5f, 0.5f);
    Vector2 anchorMaxV = new(0.5f, 0.5f);
    Vector2 pivotV = new(0.5f, 0.5f);
    Vector2 anchoredPositionV;
    Vector2 sizeDeltaV = new(100f, 100f);

    public Vector2 anchorMin { get => anchorMinV; set { anchorMinV = value; MarkLayoutDirty(); } }
    public Vector2 anchorMax { get => anchorMaxV; set { anchorMaxV = value; MarkLayoutDirty(); } }
    public Vector2 pivot { get => pivotV; set { pivotV = value; MarkLayoutDirty(); } }
    public Vector2 anchoredPosition { get => anchoredPositionV; set { if (anchoredPositionV == value) return; anchoredPositionV = value; OnMoved(); } }
    public Vector2 sizeDelta { get => sizeDeltaV; set { sizeDeltaV = value; MarkLayoutDirty(); } }

    /// <summary>Lower-left corner offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPositionV - sizeDeltaV * pivotV;
        set
        {
            var delta = value - offsetMin;
            sizeDeltaV -= delta;
            anchoredPositionV += delta * (Vector2.One - pivotV);
            MarkLayoutDirty();
        }
    }

    /// <summary>Upper-right corner offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPositionV + sizeDeltaV * (Vector2.One - pivotV);
        set
        {
            var delta = value - offsetMax;
            sizeDeltaV += delta;
            anchoredPositionV += delta * pivotV;
            MarkLayoutDirty();
        }
    }

    /// <summary>Stretches to fill the parent with the given margins.</summary>
    public void SetFill(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMinV = Vector2.Zero;
        anchorMaxV = Vector2.One;
        pivotV = new Vector2(0.5f, 0.5f);
        sizeDeltaV = new Vector2(-(left + right), -(bottom + top));
        anchoredPositionV = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        MarkLayoutDirty();
    }

    internal override void CopyPlacementFrom(Transform source)
    {
        base.CopyPlacementFrom(source);
        if (source is RectTransform r)
        {
            anchorMinV = r.anchorMinV;
            anchorMaxV = r.anchorMaxV;
            pivotV = r.pivotV;
            anchoredPositionV = r.anchoredPositionV;
            sizeDeltaV = r.sizeDeltaV;
        }
        MarkLayoutDirty();
    }

    internal override void OnHierarchyOrderChanged() => MarkLayoutDirty();

    /// <summary>Layout hook: the UI toolkit recomputes only trees marked dirty.</summary>
    public void MarkLayoutDirty() => OnLayoutDirty();

    partial void OnLayoutDirty();

    // Only the anchored position changed: the layout toolkit may shift the laid-out subtree instead of laying it out again.
    partial void OnMoved();
}
