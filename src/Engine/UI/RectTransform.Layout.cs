using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>Layout results of a rect transform and the geometry queries built on them.</summary>
public partial class RectTransform
{
    // Written by the layout pass: own size, the pivot's place in canvas units (y up) and the scale to canvas units.
    internal Vector2 layoutSize;
    internal Vector2 layoutPivot;
    internal Vector2 layoutScale = Vector2.One;
    internal Vector2 layoutAnchoredPosition;
    internal Canvas? layoutCanvas;

    internal bool movePending;
    // Canvas-unit box around what this object and every active object below it cover (their rects and
    // any text overflowing them), and whether a graphic there draws without bounds (then the box bounds nothing).
    internal Vector2 subtreeMin, subtreeMax;
    internal bool subtreeDrawsOutside;

    partial void OnLayoutDirty() => UISystem.MarkDirty(this);

    partial void OnMoved() => UISystem.MarkMoved(this);

    internal override void OnTransformChanged() => UISystem.MarkDirty(this);

    /// <summary>The rectangle in its own units, relative to the pivot (y up), from the current anchors and sizes.</summary>
    public Rect rect
    {
        get
        {
            var size = CurrentSize();
            return new Rect(-pivotV.X * size.X, -pivotV.Y * size.Y, size.X, size.Y);
        }
    }

    internal Vector2 CurrentSize()
    {
        if (sceneObject.GetComponent<Canvas>() is { } c && c.isRootCanvas) return c.CanvasSize();
        var parentSize = parent is RectTransform p ? p.CurrentSize() : Vector2.Zero;
        return (anchorMaxV - anchorMinV) * parentSize + sizeDeltaV;
    }

    /// <summary>Sets the size along an axis (0 = x, 1 = y) keeping the anchors, as a fitter would.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = parent is RectTransform p ? p.CurrentSize() : Vector2.Zero;
        var s = sizeDelta;
        if (axis == 0) s.X = size - parentSize.X * (anchorMaxV.X - anchorMinV.X);
        else s.Y = size - parentSize.Y * (anchorMaxV.Y - anchorMinV.Y);
        sizeDelta = s;
    }

    /// <summary>
    /// The four corners in window pixels (origin top-left, y down), as of the last layout:
    /// bottom-left, top-left, top-right, bottom-right.
    /// </summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners is not { Length: >= 4 }) throw new ArgumentException("Four corners are needed.", nameof(corners));
        UISystem.EnsureLayout(this);
        var r = WindowRect();
        corners[0] = new Vector3(r.xMin, r.yMax, 0);
        corners[1] = new Vector3(r.xMin, r.yMin, 0);
        corners[2] = new Vector3(r.xMax, r.yMin, 0);
        corners[3] = new Vector3(r.xMax, r.yMax, 0);
    }

    /// <summary>The laid-out rectangle in window pixels (origin top-left, y down).</summary>
    internal Rect WindowRect()
    {
        var scale = layoutCanvas?.scaleFactor ?? 1f;
        var min = layoutPivot - layoutScale * (pivotV * layoutSize);
        var max = layoutPivot + layoutScale * ((Vector2.One - pivotV) * layoutSize);
        var x0 = MathF.Min(min.X, max.X) * scale;
        var x1 = MathF.Max(min.X, max.X) * scale;
        var y0 = Screen.height - MathF.Max(min.Y, max.Y) * scale;
        var y1 = Screen.height - MathF.Min(min.Y, max.Y) * scale;
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>Recomputes <see cref="subtreeMin"/>, <see cref="subtreeMax"/> and <see cref="subtreeDrawsOutside"/> below and at this rect.</summary>
    internal void ComputeSubtreeBounds()
    {
        var a = layoutPivot - layoutScale * (pivotV * layoutSize);
        var b = layoutPivot + layoutScale * ((Vector2.One - pivotV) * layoutSize);
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        var outside = false;
        var comps = sceneObject.components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.enabled || g.destroyed || !g.MayDrawOutsideRect) continue;
            // what it draws beyond its rect, back in canvas units, with slack for the pixel snapping of a later move
            var w = g.CullRect(WindowRect());
            if (w.width >= 1e5f || w.height >= 1e5f)
            {
                outside = true;
                continue;
            }
            var scale = layoutCanvas?.scaleFactor ?? 1f;
            var slack = 2f / scale;
            min = Vector2.Min(min, new Vector2(w.xMin / scale - slack, (Screen.height - w.yMax) / scale - slack));
            max = Vector2.Max(max, new Vector2(w.xMax / scale + slack, (Screen.height - w.yMin) / scale + slack));
        }
        var kids = children;
        for (var i = 0; i < kids.Count; i++)
        {
            if (kids[i] is not RectTransform child || !child.sceneObject.activeInHierarchy) continue;
            child.ComputeSubtreeBounds();
            min = Vector2.Min(min, child.subtreeMin);
            max = Vector2.Max(max, child.subtreeMax);
            outside |= child.subtreeDrawsOutside;
        }
        subtreeMin = min;
        subtreeMax = max;
        subtreeDrawsOutside = outside;
    }

    /// <summary>Takes in a descendant's box after it moved (only ever grows; the next layout makes it tight again).</summary>
    internal void GrowSubtreeBounds(RectTransform moved)
    {
        subtreeMin = Vector2.Min(subtreeMin, moved.subtreeMin);
        subtreeMax = Vector2.Max(subtreeMax, moved.subtreeMax);
    }

    /// <summary>The subtree's box in window pixels, a pixel wider on each side for rounding.</summary>
    internal Rect SubtreeWindowRect()
    {
        var scale = layoutCanvas?.scaleFactor ?? 1f;
        return Rect.MinMax(subtreeMin.X * scale - 1, Screen.height - subtreeMax.Y * scale - 1, subtreeMax.X * scale + 1, Screen.height - subtreeMin.Y * scale + 1);
    }

    /// <summary>Window pixels to this rect's local units (relative to the pivot, y up), as of the last layout.</summary>
    internal Vector2 WindowToLocal(Vector2 window)
    {
        var scale = layoutCanvas?.scaleFactor ?? 1f;
        var canvasPoint = new Vector2(window.X / scale, (Screen.height - window.Y) / scale);
        var s = new Vector2(layoutScale.X == 0 ? 1e-6f : layoutScale.X, layoutScale.Y == 0 ? 1e-6f : layoutScale.Y);
        return (canvasPoint - layoutPivot) / s;
    }

    // ---- used by layout drivers: change placement without marking the tree dirty again ----

    internal void DriveAlongAxis(int axis, float anchor, float size, float anchoredPos)
    {
        if (axis == 0)
        {
            anchorMinV.X = anchor;
            anchorMaxV.X = anchor;
            sizeDeltaV.X = size;
            anchoredPositionV.X = anchoredPos;
        }
        else
        {
            anchorMinV.Y = anchor;
            anchorMaxV.Y = anchor;
            sizeDeltaV.Y = size;
            anchoredPositionV.Y = anchoredPos;
        }
    }

    internal void DriveSize(int axis, float size)
    {
        var parentSize = parent is RectTransform p ? p.layoutSize : Vector2.Zero;
        if (axis == 0) sizeDeltaV.X = size - parentSize.X * (anchorMaxV.X - anchorMinV.X);
        else sizeDeltaV.Y = size - parentSize.Y * (anchorMaxV.Y - anchorMinV.Y);
    }

    /// <summary>Stretches along an axis between the parent's edges, <paramref name="low"/> and <paramref name="high"/> in from them.</summary>
    internal void DriveSpan(int axis, float low, float high)
    {
        if (axis == 0)
        {
            anchorMinV.X = 0;
            anchorMaxV.X = 1;
            sizeDeltaV.X = -(low + high);
            anchoredPositionV.X = low + sizeDeltaV.X * pivotV.X;
        }
        else
        {
            anchorMinV.Y = 0;
            anchorMaxV.Y = 1;
            sizeDeltaV.Y = -(low + high);
            anchoredPositionV.Y = low + sizeDeltaV.Y * pivotV.Y;
        }
    }

    /// <summary>Takes a whole placement without marking the tree dirty again.</summary>
    internal void DrivePlace(Place place)
    {
        anchorMinV = place.AnchorMin;
        anchorMaxV = place.AnchorMax;
        pivotV = place.Pivot;
        anchoredPositionV = place.Position;
        sizeDeltaV = place.Size;
    }

    internal float SizeDeltaAxis(int axis) => axis == 0 ? sizeDeltaV.X : sizeDeltaV.Y;

    /// <summary>Computes this rect from its parent's layout results.</summary>
    internal void PlaceIn(RectTransform parentRect, Canvas canvas)
    {
        var ps = parentRect.layoutSize;
        var pmin = -parentRect.pivotV * ps;
        var aMin = pmin + anchorMinV * ps;
        var aMax = pmin + anchorMaxV * ps;
        layoutSize = aMax - aMin + sizeDeltaV;
        var local = aMin + (aMax - aMin) * pivotV + anchoredPositionV;
        layoutPivot = parentRect.layoutPivot + parentRect.layoutScale * local;
        var ls = localScale;
        layoutScale = parentRect.layoutScale * new Vector2(ls.X, ls.Y);
        layoutAnchoredPosition = anchoredPositionV;
        layoutCanvas = canvas;
    }

    /// <summary>Moves the laid-out rects of this subtree by <paramref name="delta"/> canvas units.</summary>
    internal void ShiftLaidOut(Vector2 delta)
    {
        layoutPivot += delta;
        subtreeMin += delta;
        subtreeMax += delta;
        var kids = children;
        for (var i = 0; i < kids.Count; i++)
            if (kids[i] is RectTransform child && child.sceneObject.activeSelf) child.ShiftLaidOut(delta);
    }

    internal void PlaceAsRoot(Canvas canvas, Vector2 size)
    {
        layoutSize = size;
        layoutPivot = pivotV * size;
        layoutScale = Vector2.One;
        layoutAnchoredPosition = anchoredPositionV;
        layoutCanvas = canvas;
    }
}

public partial class RectTransform
{
    internal void DriveFill(Vector2 sizeDelta)
    {
        anchorMinV = Vector2.Zero;
        anchorMaxV = Vector2.One;
        anchoredPositionV = Vector2.Zero;
        sizeDeltaV = sizeDelta;
    }
}
