/*
 * Turns the laid-out canvases into layers of triangles in a draw list. Build opens a layer for
 * each root canvas, Walk descends the tree and gives outermost masks their own layer, Emit adds
 * each graphic's mesh and mixes its stamp into the running hash, and EndLayer compares that hash
 * with the stored one to set the layer's version. The static fields hold the state of the walk in
 * progress, so builds must not overlap. Meshes are cached on the graphics, layer versions in the
 * states table.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tarnwick.Engine.Rendering;

namespace Tarnwick.Engine;

/// <summary>
/// Fills the draw list from every active canvas, back to front. Each canvas is split into
/// cacheable layers: the stretches between masked subtrees, and each outermost masked subtree
/// (a scroll view) on its own, so a scrolling list redraws only its viewport. A layer's version
/// changes whenever anything drawn in it changes: meshes are rebuilt only when their inputs
/// change and each rebuild gets a new stamp, and the layer hashes the stamps, textures and clips.
/// </summary>
internal static class UIDrawing
{
    /// <summary>
    /// What is remembered of a layer between builds: Version rises when Hash differs from the
    /// previous one, and SeenFrame is the buildCount of the last build that drew it.
    /// </summary>
    sealed class LayerState
    {
        public ulong Hash;
        public int Version;
        public int SeenFrame;
    }

    /// <summary>
    /// Compared by reference, so a layer keeps its version only while it arrives with the same key
    /// object.
    /// </summary>
    static readonly Dictionary<object, LayerState> states = new(ReferenceEqualityComparer.Instance);
    static readonly List<object> staleKeys = new();
    static DrawList list = null!;
    static Canvas canvas = null!;
    static float scale;
    static int segment;
    static bool inMaskLayer;
    static ulong hash;
    static Rect bounds;
    static bool hasBounds;
    static Rect? clip;
    static Rect screen;
    /// <summary>
    /// Incremented before use, so real stamps start at 1 and a meshStamp of 0 means no mesh has
    /// been built yet.
    /// </summary>
    static long stampSerial;
    static ulong frameHash, lastFrameHash;
    static int buildCount;

    /// <summary>Graphics whose mesh was rebuilt in the last build (tests and benchmarks read it).</summary>
    internal static int MeshesRebuilt;

    internal static void Reset()
    {
        states.Clear();
        lastFrameHash = 0;
    }

    public static void Build(DrawList drawList)
    {
        UISystem.LayoutAll();
        list = drawList;
        buildCount++;
        MeshesRebuilt = 0;
        frameHash = 14695981039346656037UL;
        screen = new Rect(0, 0, Screen.width, Screen.height);
        foreach (var c in UISystem.SortedRoots())
        {
            if (c.rectTransform is not { } root) continue;
            canvas = c;
            scale = c.scaleFactor;
            segment = 0;
            inMaskLayer = false;
            clip = null;
            BeginSegment(c.SegmentKey(0));
            Walk(root, 1f);
            EndLayer(false);
        }
        // The frame hash mixes layer keys and versions in drawing order, so adding, dropping,
        // reordering or changing a layer raises ContentVersion, while an unchanged frame leaves it
        // alone.
        if (frameHash != lastFrameHash)
        {
            lastFrameHash = frameHash;
            drawList.ContentVersion++;
        }
        // Without this sweep the table would keep the keys of vanished layers alive. A layer last
        // seen at build 100 survives the sweep at 120 and goes at 240, when its age is 140.
        if (buildCount % 120 == 0) ForgetUnseenLayers();
    }

    static void ForgetUnseenLayers()
    {
        staleKeys.Clear();
        foreach (var (key, st) in states)
            if (buildCount - st.SeenFrame > 120) staleKeys.Add(key);
        foreach (var k in staleKeys) states.Remove(k);
    }

    static void BeginSegment(object key)
    {
        list.BeginLayer(key, 0, screen);
        hash = 14695981039346656037UL;
        hasBounds = false;
    }

    static void EndLayer(bool isMask)
    {
        list.EndLayer();
        var index = list.Layers.Count - 1;
        if (index < 0) return;
        var layer = list.Layers[index];
        // A layer that received no batches is removed, so a segment opened before or after a mask
        // costs nothing when nothing falls into it.
        if (layer.BatchCount == 0)
        {
            list.Layers.RemoveAt(index);
            return;
        }
        // A new entry starts with the inverted hash, which cannot equal the current one, so the
        // test below takes its version from 0 to 1.
        if (!states.TryGetValue(layer.Key, out var st)) states[layer.Key] = st = new LayerState { Hash = ~hash };
        if (st.Hash != hash)
        {
            st.Hash = hash;
            st.Version++;
        }
        st.SeenFrame = buildCount;
        // A mask layer keeps the window it was opened with; a segment shrinks to the union of what
        // was drawn in it, cut to the screen.
        var b = isMask ? layer.Bounds : (hasBounds ? bounds.Intersect(screen) : layer.Bounds);
        list.Layers[index] = layer with { Version = st.Version, Bounds = b };
        frameHash = Mix(Mix(frameHash, (ulong)RuntimeHelpers.GetHashCode(layer.Key)), (ulong)st.Version);
    }

    /// <summary>
    /// One FNV-1a style step over a whole 64-bit value. The result depends on order, so the same
    /// graphics drawn in another order give another hash.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static ulong Mix(ulong h, ulong v) => (h ^ v) * 1099511628211UL;

    static ulong Bits(Rect r) =>
        (ulong)BitConverter.SingleToInt32Bits(r.x) * 31 ^ (ulong)BitConverter.SingleToInt32Bits(r.y) * 131 ^
        (ulong)BitConverter.SingleToInt32Bits(r.width) * 1031 ^ (ulong)BitConverter.SingleToInt32Bits(r.height) * 10037;

    /// <summary>
    /// Draws a rect's own graphics, then its children in order, so later siblings cover earlier
    /// ones. The alpha passed in is the product of the groups above.
    /// </summary>
    static void Walk(RectTransform rt, float alpha)
    {
        var so = rt.sceneObject;
        if (!so.activeInHierarchy) return;
        // Nothing below draws outside the subtree's box: a box outside the clip (a row scrolled out of view) is skipped whole.
        if (!rt.subtreeDrawsOutside && rt.layoutCanvas == canvas && !rt.SubtreeWindowRect().Overlaps(clip ?? screen)) return;
        var comps = so.components;
        Component? mask = null;
        for (var i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp.destroyed || !comp.enabled) continue;
            // A group of 0.5 under a parent alpha of 0.5 gives 0.25, or 0.5 when it ignores parent
            // groups.
            if (comp is CanvasGroup g) alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
            else if (comp is Mask or RectMask2D) mask ??= comp;
        }
        // A fully transparent group hides its whole subtree; hidden panels cost nothing to draw.
        if (alpha <= 0.001f) return;

        var ownLayer = false;
        // Closing the segment here preserves drawing order: siblings A, mask M and B become
        // segment 0 with A, the layer of M, then segment 1 with B. A nested mask stays in the
        // outer mask's layer and only narrows the clip.
        if (mask is not null && !inMaskLayer)
        {
            EndLayer(false);
            var window = rt.WindowRect().Intersect(screen);
            list.BeginLayer(mask, 0, window);
            hash = 14695981039346656037UL;
            hasBounds = false;
            inMaskLayer = true;
            ownLayer = true;
        }

        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic gr || gr.destroyed || !gr.enabled) continue;
            // Hides just the mask's own graphics; the children are still drawn below.
            if (mask is Mask { showMaskGraphic: false }) continue;
            Emit(gr, rt, alpha);
        }

        var children = rt.children;
        if (mask is not null)
        {
            // The clip starts after the mask's own graphics were emitted, so those are cut by
            // outer masks but not by this one.
            var window = rt.WindowRect();
            var outer = clip;
            var inner = outer is { } o ? o.Intersect(window) : window;
            if (!inner.IsEmpty)
            {
                clip = inner;
                list.PushClip(inner);
                // The clip and the marker mixed in after PopClip make the hash change when the
                // clip moves, or when a graphic passes from inside the mask to after it, even if
                // no mesh was rebuilt.
                hash = Mix(hash, Bits(inner));
                for (var i = 0; i < children.Count; i++)
                    if (children[i] is RectTransform child) Walk(child, alpha);
                list.PopClip();
                hash = Mix(hash, 0x5bd1e995UL);
            }
            clip = outer;
        }
        else
        {
            for (var i = 0; i < children.Count; i++)
                if (children[i] is RectTransform child) Walk(child, alpha);
        }

        if (ownLayer)
        {
            EndLayer(true);
            inMaskLayer = false;
            // Later siblings need a fresh segment above the mask layer, with its own key so that
            // its version is tracked separately.
            BeginSegment(canvas.SegmentKey(++segment));
        }
    }

    static void Emit(Graphic g, RectTransform rt, float alpha)
    {
        var window = rt.WindowRect();
        if (window.width <= 0 || window.height <= 0) return;
        var cull = g.CullRect(window);
        if (!cull.Overlaps(screen)) return;
        if (clip is { } c && !c.Overlaps(cull)) return;
        if (!g.CanDraw()) return;

        var tint = g.color * g.rendererColor;
        var color = tint with { a = tint.a * alpha };
        if (g is Text t) t.drawAlpha = alpha;
        // Gathers the inputs that decide whether the cached mesh still fits. A moved window, a new
        // tint, a faded group or a changed scale alters the key and forces a rebuild.
        var key = new MeshKey(g.version, window, color, scale, rt.layoutScale);
        if (key != g.meshKey || g.meshStamp == 0)
        {
            g.mesh.Clear();
            g.PopulateMesh(g.mesh, window, color, scale);
            g.meshKey = key;
            g.meshStamp = ++stampSerial;
            MeshesRebuilt++;
        }
        var m = g.mesh;
        // An empty mesh leaves before its stamp is mixed in, so rebuilding it does not change the
        // layer's version.
        if (m.IsEmpty) return;
        // These spans look straight into the mesh's lists, so the lists must not grow or shrink
        // until the loop is done.
        var verts = CollectionsMarshal.AsSpan(m.Vertices);
        var idx = CollectionsMarshal.AsSpan(m.Indices);
        hash = Mix(hash, (ulong)g.meshStamp);
        for (var i = 0; i < m.Parts.Count; i++)
        {
            var p = m.Parts[i];
            list.AddTriangles(verts.Slice(p.VertexStart, p.VertexCount), idx.Slice(p.IndexStart, p.IndexCount), p.Texture);
            // Texture versions are mixed in separately, because a texture's content can change
            // while the mesh and its stamp stay the same.
            if (p.Texture is { } tex) hash = Mix(Mix(hash, (ulong)RuntimeHelpers.GetHashCode(tex)), (ulong)tex.Version);
        }
        var b = clip is { } cl ? m.Bounds.Intersect(cl) : m.Bounds;
        if (b.IsEmpty) return;
        bounds = hasBounds ? Rect.MinMax(MathF.Min(bounds.xMin, b.xMin), MathF.Min(bounds.yMin, b.yMin), MathF.Max(bounds.xMax, b.xMax), MathF.Max(bounds.yMax, b.yMax)) : b;
        hasBounds = true;
    }
}
