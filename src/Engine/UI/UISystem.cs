/*
 * Keeps the registered canvases and brings their layout up to date before drawing. Changes arrive
 * through MarkDirty, which asks for a full layout, or MarkMoved, which queues a cheap shift;
 * LayoutAll then runs Layout or ApplyMoves for each active root canvas. PreRender steps tweens and
 * events first, and UIDrawing.Build calls LayoutAll once more before it walks the trees. While
 * inLayout is set, marks and nested layouts are ignored.
 */
using Tarnwick.Engine.Rendering;

namespace Tarnwick.Engine;

/// <summary>
/// Runs the UI once per frame before drawing: pointer and keyboard events, then layout of every
/// canvas marked dirty. Installed when the first canvas wakes; stays installed across resets.
/// </summary>
internal static class UISystem
{
    static bool installed;
    internal static readonly List<Canvas> canvases = new();
    static readonly List<Canvas> sorted = new();
    static bool inLayout;
    static float layoutScale = 1f;
    static int canvasSerial;

    /// <summary>Layout passes run so far (one per canvas laid out); tests read it to see that clean trees are skipped.</summary>
    internal static int LayoutPasses;

    internal static void EnsureInstalled()
    {
        if (installed) return;
        installed = true;
        Runtime.RegisterPreRender(PreRender);
        Runtime.RegisterReset(OnReset);
        FrameDrawing.BuildUI = UIDrawing.Build;
    }

    static void OnReset()
    {
        canvases.Clear();
        sorted.Clear();
        EventSystem.ResetCurrent();
        GraphicTweens.Clear();
        UIDrawing.Reset();
    }

    static void PreRender()
    {
        if (canvases.Count == 0) return;
        // Tweens and events come before layout so that the changes they make are laid out for this
        // same frame.
        GraphicTweens.Step();
        EventSystem.current.Process();
        LayoutAll();
    }

    internal static void Register(Canvas c)
    {
        // Registering twice keeps the serial. A canvas that was unregistered and comes back gets a
        // higher one, so it draws above others of equal sorting order.
        if (!canvases.Contains(c))
        {
            c.serial = ++canvasSerial;
            canvases.Add(c);
        }
        c.dirty = true;
    }

    internal static void Unregister(Canvas c) => canvases.Remove(c);

    /// <summary>Active root canvases, back to front (sorting order, then creation).</summary>
    internal static List<Canvas> SortedRoots()
    {
        // The returned list is shared and refilled by each call, so a caller must not keep it or
        // call this again while looping over it.
        sorted.Clear();
        foreach (var c in canvases)
            if (c.isActiveAndEnabled && c.isRootCanvas) sorted.Add(c);
        // insertion sort: few canvases, no allocation
        for (var i = 1; i < sorted.Count; i++)
        {
            var x = sorted[i];
            var j = i - 1;
            // Orders 2, 0, 1 become 0, 2, 1 and then 0, 1, 2.
            while (j >= 0 && Compare(sorted[j], x) > 0)
            {
                sorted[j + 1] = sorted[j];
                j--;
            }
            sorted[j + 1] = x;
        }
        return sorted;
    }

    static int Compare(Canvas a, Canvas b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.serial.CompareTo(b.serial);

    internal static void MarkDirty(RectTransform rt)
    {
        // Layout itself changes rects; without this check, such changes would leave the canvas
        // dirty again after each pass.
        if (inLayout) return;
        if (TopCanvas(rt) is { } c) c.dirty = true;
    }

    /// <summary>
    /// A rect's anchored position changed. When nothing else depends on it (no layout group in the
    /// parent drives it, the tree is otherwise laid out), the next layout only shifts its subtree:
    /// a scrolled list's rows keep their places relative to the content.
    /// </summary>
    internal static void MarkMoved(RectTransform rt)
    {
        if (inLayout) return;
        if (TopCanvas(rt) is not { } c) return;
        // A dirty canvas gets a full layout anyway, and a pending rect is already queued, so a
        // rect enters the list once however often it moves.
        if (c.dirty || rt.movePending) return;
        // A shift is enough only when this canvas has laid out both rect and parent, no layout
        // group on the parent places the rect, and the rect carries no Canvas of its own.
        // Otherwise the whole canvas is laid out.
        if (rt.layoutCanvas != c || rt.parent is not RectTransform p || p.layoutCanvas != c || DrivesChildren(p) || rt.sceneObject.GetComponent<Canvas>() is not null)
        {
            c.dirty = true;
            return;
        }
        rt.movePending = true;
        c.moved.Add(rt);
    }

    static bool DrivesChildren(RectTransform rt)
    {
        var comps = rt.sceneObject.components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutGroup && comps[i].enabled && !comps[i].destroyed) return true;
        return false;
    }

    /// <summary>Shifts pending moved rects; returns the moves applied (tests read it).</summary>
    internal static int MovesApplied;

    static void ApplyMoves(Canvas c)
    {
        var moved = c.moved;
        for (var i = 0; i < moved.Count; i++)
        {
            var rt = moved[i];
            // Cleared before the checks below, so that a skipped rect can be queued again.
            rt.movePending = false;
            // The rect may have been destroyed or given another parent since it was queued.
            if (rt.destroyed || rt.parent is not RectTransform p || p.layoutCanvas != c || rt.layoutCanvas != c) continue;
            var before = rt.layoutPivot;
            rt.PlaceIn(p, c);
            var after = rt.layoutPivot;
            // PlaceIn was called to find the new pivot. The old one is put back so that
            // ShiftLaidOut applies the difference once: from (10, 50) to (10, 80) is a shift of
            // (0, 30).
            rt.layoutPivot = before;
            rt.ShiftLaidOut(after - before);
            // UIDrawing.Walk skips subtrees by these boxes, so the ancestors' boxes must take in
            // the new place or the moved rect could vanish.
            for (var up = p; up is not null && up.layoutCanvas == c; up = up.parent as RectTransform) up.GrowSubtreeBounds(rt);
            MovesApplied++;
        }
        moved.Clear();
    }

    /// <summary>
    /// A full layout places everything afresh, so the queued shifts are dropped and their flags
    /// reset to let the rects be queued again.
    /// </summary>
    static void ClearMoves(Canvas c)
    {
        foreach (var rt in c.moved) rt.movePending = false;
        c.moved.Clear();
    }

    /// <summary>
    /// Climbs to the root instead of stopping at the first hit, so a rect in canvas B nested in
    /// canvas A yields A. Disabled canvases count too; null means there is none.
    /// </summary>
    internal static Canvas? TopCanvas(Transform t)
    {
        Canvas? top = null;
        for (Transform? p = t; p is not null; p = p.parent)
        {
            var comps = p.sceneObject.components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas c && !c.destroyed) { top = c; break; }
        }
        return top;
    }

    /// <summary>Scale from canvas units to window pixels for the canvas holding <paramref name="t"/>.</summary>
    internal static float ScaleFor(Transform t)
    {
        // During a pass the pass's own scale applies. Otherwise the canvas that laid out the rect
        // supplies it without a climb, then the top canvas computes it, and without a canvas it is
        // 1.
        if (inLayout) return layoutScale;
        if (t is RectTransform { layoutCanvas: { } lc }) return lc.scaleFactor;
        return TopCanvas(t)?.ComputeScale() ?? 1f;
    }

    internal static void LayoutAll()
    {
        foreach (var c in canvases)
        {
            // A nested canvas is skipped here because the recursion from its root canvas covers
            // it.
            if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
            if (c.NeedsLayout()) Layout(c);
            else if (c.moved.Count > 0) ApplyMoves(c);
        }
    }

    /// <summary>
    /// Updates just the canvas holding this transform, for callers that need current geometry
    /// before the next frame's pass.
    /// </summary>
    internal static void EnsureLayout(Transform t)
    {
        if (TopCanvas(t) is not { } c || !c.isActiveAndEnabled) return;
        if (c.NeedsLayout()) Layout(c);
        else if (c.moved.Count > 0) ApplyMoves(c);
    }

    internal static void Layout(Canvas c)
    {
        if (inLayout) return;
        LayoutPasses++;
        inLayout = true;
        try
        {
            var scale = c.ComputeScale();
            c.scaleFactor = scale;
            c.screenVersionSeen = Screen.Version;
            c.dirty = false;
            ClearMoves(c);
            layoutScale = scale;
            var root = c.rectTransform!;
            var size = c.CanvasSize();
            // The horizontal axis is finished for the whole tree before the vertical one starts,
            // so heights can be calculated from final widths.
            for (var axis = 0; axis < 2; axis++)
            {
                CalculateInput(root, axis);
                root.PlaceAsRoot(c, size);
                SetLayout(root, axis, null, c);
            }
            // Needs the final rects, so it follows both axes.
            root.ComputeSubtreeBounds();
        }
        finally { inLayout = false; }
    }

    /// <summary>
    /// Visits children before their parent, so a group can add up inputs its children have already
    /// calculated.
    /// </summary>
    static void CalculateInput(RectTransform rt, int axis)
    {
        if (!rt.sceneObject.activeInHierarchy) return;
        var children = rt.children;
        for (var i = 0; i < children.Count; i++)
            if (children[i] is RectTransform child) CalculateInput(child, axis);
        var comps = rt.sceneObject.components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || !comps[i].enabled || comps[i].destroyed) continue;
            if (axis == 0) e.CalculateLayoutInputHorizontal();
            else e.CalculateLayoutInputVertical();
        }
    }

    /// <summary>
    /// Visits the parent before its children, because each child is placed within its parent's
    /// finished rect.
    /// </summary>
    static void SetLayout(RectTransform rt, int axis, RectTransform? parent, Canvas canvas)
    {
        if (!rt.sceneObject.activeInHierarchy) return;
        if (parent is not null) rt.PlaceIn(parent, canvas);
        var comps = rt.sceneObject.components;
        var moved = false;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutSelfController self || !comps[i].enabled || comps[i].destroyed) continue;
            if (axis == 0) self.SetLayoutHorizontal();
            else self.SetLayoutVertical();
            moved = true;
        }
        // A self controller may have resized the rect, so it is placed again before its groups
        // arrange children inside it.
        if (moved && parent is not null) rt.PlaceIn(parent, canvas);
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutGroup group || !comps[i].enabled || comps[i].destroyed) continue;
            if (axis == 0) group.SetLayoutHorizontal();
            else group.SetLayoutVertical();
        }
        // The recursion comes after the groups have run, so children are placed with the values
        // their parent's groups just set.
        var children = rt.children;
        for (var i = 0; i < children.Count; i++)
            if (children[i] is RectTransform child) SetLayout(child, axis, rt, canvas);
    }
}
