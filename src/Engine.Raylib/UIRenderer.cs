using Raylib_cs;
using Tarnwick.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Tarnwick.Engine.Raylib;

/// <summary>
/// Draws a <see cref="DrawList"/>: batches with their texture and scissor clip, and layers from
/// render textures that are re-drawn only when the layer's version, bounds or nested layers change.
/// Everything blends premultiplied (textures go up premultiplied, cached layers come out so), which
/// keeps text edges in cached layers free of dark fringes and lets a layer fade by one alpha.
/// </summary>
internal sealed class UIRenderer : IDisposable
{
    sealed class LayerEntry
    {
        public RenderTexture2D Target;
        public int Width, Height, LastUsed;
        public long Signature;
        public bool Valid;
        /// <summary>Frames in a row the layer changed; past a few it is drawn in place, as caching it only adds a pass.</summary>
        public int ChangedStreak;
    }

    struct LayerInfo
    {
        public int Index, Start, End, Parent;
        public long Signature;
        public Rect Pixels;
        public bool Draw;
        public LayerEntry? Entry;
    }

    const int ChunkVertices = 3000;
    const int EvictAfterFrames = 120;
    const int StreakDrawnInPlace = 3;

    readonly GpuTextures textures;
    readonly Dictionary<object, LayerEntry> cache = new();
    readonly HashSet<object> seenThisFrame = new();
    readonly List<LayerInfo> infos = new();
    readonly List<List<int>> children = new();
    readonly List<int> roots = new();
    int frame;

    /// <summary>How many times any layer was drawn into its render texture.</summary>
    public int LayerRenders { get; private set; }
    public int CachedLayers => cache.Count;

    public UIRenderer(GpuTextures textures) => this.textures = textures;

    /// <summary>Re-draws changed layers into their render textures; call before anything is drawn to the screen.</summary>
    public void Prepare(DrawList list, int screenWidth, int screenHeight)
    {
        frame++;
        BuildTree(list, screenWidth, screenHeight);
        // Inner layers come first in the list, so a parent always finds its children up to date.
        foreach (var i in TreeOrder())
        {
            var info = infos[i];
            if (!info.Draw || info.Entry is not { } e) continue;
            if (e.Valid && e.Signature == info.Signature)
            {
                e.ChangedStreak = 0;
                continue;
            }
            // A layer invalid with an unchanged signature has settled after a run of changes.
            e.ChangedStreak = e.Signature == info.Signature ? 0 : e.ChangedStreak + 1;
            e.Signature = info.Signature;
            if (e.ChangedStreak >= StreakDrawnInPlace)
            {
                e.Valid = false;
                info.Entry = null;
                infos[i] = info;
                continue;
            }
            var w = (int)info.Pixels.width;
            var h = (int)info.Pixels.height;
            if (e.Target.Id == 0 || e.Width != w || e.Height != h)
            {
                if (e.Target.Id != 0) RL.UnloadRenderTexture(e.Target);
                e.Target = RL.LoadRenderTexture(w, h);
                e.Width = w;
                e.Height = h;
                if (!RL.IsRenderTextureValid(e.Target))
                {
                    Log.Error($"A {w}x{h} render texture for a cached UI layer could not be made; the layer is drawn directly.");
                    e.Target = default;
                    info.Entry = null;
                    infos[i] = info;
                    continue;
                }
            }
            RL.BeginTextureMode(e.Target);
            RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
            Begin();
            DrawRange(list, info.Start, info.End, children[i], info.Pixels);
            End();
            RL.EndTextureMode();
            e.Signature = info.Signature;
            e.Valid = true;
            LayerRenders++;
        }
    }

    /// <summary>Draws the list to the current target (the screen), layers from their caches.</summary>
    public void Draw(DrawList list, int screenWidth, int screenHeight)
    {
        Begin();
        DrawRange(list, 0, list.Batches.Count, roots, new Rect(0, 0, screenWidth, screenHeight));
        End();
        Evict();
    }

    /// <summary>Runs a whole list into <paramref name="target"/>, cleared first (a drawing texture's commands).</summary>
    internal void DrawInto(DrawList list, RenderTexture2D target, int width, int height, Color clear)
    {
        RL.BeginTextureMode(target);
        RL.ClearBackground(new Raylib_cs.Color(ToByte(clear.r * clear.a), ToByte(clear.g * clear.a), ToByte(clear.b * clear.a), ToByte(clear.a)));
        Begin();
        var area = new Rect(0, 0, width, height);
        // Opaque pictures (map tiles) need no blending: on software GL that halves their fill cost.
        var blending = true;
        foreach (var batch in list.Batches)
        {
            var opaque = IsOpaque(list, batch);
            if (opaque == blending)
            {
                Rlgl.DrawRenderBatchActive();
                if (opaque) Rlgl.DisableColorBlend();
                else Rlgl.EnableColorBlend();
                blending = !opaque;
            }
            DrawBatch(list, batch, area);
        }
        if (!blending)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        End();
        RL.EndTextureMode();
    }

    bool IsOpaque(DrawList list, DrawBatch batch)
    {
        if (batch.Texture is not Engine.Texture2D || textures.Resolve(batch.Texture) is not { Opaque: true }) return false;
        var idx = list.Indices;
        var verts = list.Vertices;
        var end = Math.Min(batch.IndexStart + batch.IndexCount, idx.Count);
        for (var k = batch.IndexStart; k < end; k++)
            if ((uint)idx[k] >= (uint)verts.Count || verts[idx[k]].color.a < 1f) return false;
        return true;
    }

    // UI triangles come in either winding, so nothing is culled while they draw.
    static void Begin()
    {
        RL.BeginBlendMode(BlendMode.AlphaPremultiply);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
    }

    static void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        RL.EndBlendMode();
    }

    List<int> TreeOrder()
    {
        // children before parents: post-order over the tree
        var order = new List<int>(infos.Count);
        void Visit(int i)
        {
            foreach (var c in children[i]) Visit(c);
            order.Add(i);
        }
        foreach (var r in roots) Visit(r);
        return order;
    }

    void BuildTree(DrawList list, int screenWidth, int screenHeight)
    {
        infos.Clear();
        roots.Clear();
        seenThisFrame.Clear();
        var layers = list.Layers;
        for (var i = 0; i < layers.Count; i++)
        {
            var l = layers[i];
            infos.Add(new LayerInfo { Index = i, Start = l.BatchStart, End = l.BatchStart + l.BatchCount, Parent = -1 });
        }
        while (children.Count < infos.Count) children.Add(new List<int>());
        for (var i = 0; i < infos.Count; i++) children[i].Clear();

        for (var i = 0; i < infos.Count; i++)
        {
            var a = infos[i];
            if (a.End <= a.Start) continue;
            var best = -1;
            for (var j = 0; j < infos.Count; j++)
            {
                if (j == i) continue;
                var b = infos[j];
                if (b.End <= b.Start || b.Start > a.Start || b.End < a.End) continue;
                var same = b.Start == a.Start && b.End == a.End;
                if (same && j < i) continue; // equal ranges: the later-closed layer is the outer one
                if (best < 0 || (b.End - b.Start) < (infos[best].End - infos[best].Start) || ((b.End - b.Start) == (infos[best].End - infos[best].Start) && j < best))
                    best = j;
            }
            a.Parent = best;
            infos[i] = a;
            if (best >= 0) children[best].Add(i);
            else roots.Add(i);
        }
        foreach (var c in children) c.Sort((x, y) => infos[x].Start.CompareTo(infos[y].Start));
        roots.Sort((x, y) => infos[x].Start.CompareTo(infos[y].Start));

        foreach (var i in TreeOrder())
        {
            var info = infos[i];
            var l = layers[i];
            var x0 = MathF.Floor(Math.Max(l.Bounds.xMin, 0));
            var y0 = MathF.Floor(Math.Max(l.Bounds.yMin, 0));
            var x1 = MathF.Ceiling(Math.Min(l.Bounds.xMax, screenWidth));
            var y1 = MathF.Ceiling(Math.Min(l.Bounds.yMax, screenHeight));
            info.Pixels = Rect.MinMax(x0, y0, Math.Max(x0, x1), Math.Max(y0, y1));
            info.Draw = !info.Pixels.IsEmpty && l.Alpha > 0f;
            var sig = new HashCode();
            sig.Add(l.Version);
            sig.Add(l.Bounds);
            sig.Add(info.Pixels);
            foreach (var c in children[i])
            {
                sig.Add(infos[c].Signature);
                sig.Add(layers[c].Alpha);
                sig.Add(infos[c].Draw);
            }
            info.Signature = sig.ToHashCode() ^ ((long)l.Version << 32);
            if (info.Draw && seenThisFrame.Add(l.Key))
            {
                if (!cache.TryGetValue(l.Key, out var e)) cache[l.Key] = e = new LayerEntry();
                e.LastUsed = frame;
                info.Entry = e;
            }
            infos[i] = info;
        }
    }

    void DrawRange(DrawList list, int start, int end, List<int> nested, Rect target)
    {
        var b = start;
        var ci = 0;
        while (b < end)
        {
            while (ci < nested.Count && infos[nested[ci]].Start < b) ci++;
            if (ci < nested.Count && infos[nested[ci]].Start == b)
            {
                var child = infos[nested[ci]];
                DrawLayer(list, child, target);
                b = Math.Max(child.End, b + 1);
                ci++;
                continue;
            }
            var next = ci < nested.Count ? Math.Min(infos[nested[ci]].Start, end) : end;
            for (; b < next; b++) DrawBatch(list, list.Batches[b], target);
        }
    }

    void DrawLayer(DrawList list, LayerInfo info, Rect target)
    {
        if (!info.Draw) return;
        if (info.Entry is not { Valid: true } e || e.Target.Id == 0)
        {
            // Not cacheable this frame (a repeated key, no render texture): draw its content in place.
            DrawRange(list, info.Start, info.End, children[info.Index], target);
            return;
        }
        var alpha = (byte)Math.Clamp((int)(list.Layers[info.Index].Alpha * 255f + 0.5f), 0, 255);
        var r = info.Pixels;
        float x0 = r.xMin - target.xMin, y0 = r.yMin - target.yMin, x1 = r.xMax - target.xMin, y1 = r.yMax - target.yMin;
        Rlgl.SetTexture(e.Target.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(alpha, alpha, alpha, alpha);
        // Render textures come back upside down: v runs from 1 at the top to 0 at the bottom.
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(x1, y0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    void DrawBatch(DrawList list, DrawBatch batch, Rect target)
    {
        if (batch.IndexCount <= 0) return;
        uint textureId;
        var flip = false;
        if (batch.Texture is null) textureId = Rlgl.GetTextureIdDefault();
        else
        {
            var e = textures.Resolve(batch.Texture);
            if (e is null) return;
            textureId = e.Texture.Id;
            flip = e.IsTarget;
        }

        var scissor = false;
        if (batch.Clip is { } clip)
        {
            var c = clip.Intersect(target);
            if (c.IsEmpty) return;
            var sx = (int)MathF.Round(c.xMin - target.xMin);
            var sy = (int)MathF.Round(c.yMin - target.yMin);
            var sw = (int)MathF.Round(c.xMax - target.xMin) - sx;
            var sh = (int)MathF.Round(c.yMax - target.yMin) - sy;
            if (sw <= 0 || sh <= 0) return;
            RL.BeginScissorMode(sx, sy, sw, sh);
            scissor = true;
        }

        var verts = list.Vertices;
        var idx = list.Indices;
        float ox = target.xMin, oy = target.yMin;
        var end = Math.Min(batch.IndexStart + batch.IndexCount, idx.Count);
        // The native batcher keeps its texture only in quad mode, so triangles go as quads:
        // the UI's own quads (a b c a c d) as one, other triangles with their last corner repeated.
        for (var k = batch.IndexStart; k + 2 < end;)
        {
            Rlgl.CheckRenderBatchLimit(ChunkVertices);
            Rlgl.SetTexture(textureId);
            Rlgl.Begin(DrawMode.Quads);
            var emitted = 0;
            while (k + 2 < end && emitted < ChunkVertices)
            {
                int a = idx[k], b = idx[k + 1], c = idx[k + 2];
                if (k + 5 < end && idx[k + 3] == a && idx[k + 4] == c)
                {
                    Emit(verts, a, flip, ox, oy);
                    Emit(verts, b, flip, ox, oy);
                    Emit(verts, c, flip, ox, oy);
                    Emit(verts, idx[k + 5], flip, ox, oy);
                    k += 6;
                }
                else
                {
                    Emit(verts, a, flip, ox, oy);
                    Emit(verts, b, flip, ox, oy);
                    Emit(verts, c, flip, ox, oy);
                    Emit(verts, c, flip, ox, oy);
                    k += 3;
                }
                emitted += 4;
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        if (scissor) RL.EndScissorMode();
    }

    static void Emit(List<UIVertex> verts, int i, bool flip, float ox, float oy)
    {
        var v = (uint)i < (uint)verts.Count ? verts[i] : default;
        var col = v.color;
        var a = Math.Clamp(col.a, 0f, 1f);
        Rlgl.Color4ub(ToByte(col.r * a), ToByte(col.g * a), ToByte(col.b * a), ToByte(a));
        Rlgl.TexCoord2f(v.uv.X, flip ? 1f - v.uv.Y : v.uv.Y);
        Rlgl.Vertex2f(v.position.X - ox, v.position.Y - oy);
    }

    static byte ToByte(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);

    void Evict()
    {
        if (frame % 30 != 0) return;
        List<object>? stale = null;
        foreach (var (k, e) in cache)
            if (frame - e.LastUsed > EvictAfterFrames) (stale ??= new()).Add(k);
        if (stale is null) return;
        foreach (var k in stale)
        {
            if (cache.Remove(k, out var e) && e.Target.Id != 0) RL.UnloadRenderTexture(e.Target);
        }
    }

    public void Dispose()
    {
        foreach (var e in cache.Values)
            if (e.Target.Id != 0) RL.UnloadRenderTexture(e.Target);
        cache.Clear();
    }
}
