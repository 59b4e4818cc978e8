using System.Numerics;

namespace Tarnwick.Engine.Rendering;

/// <summary>
/// What the UI toolkit hands the renderer each frame: triangles grouped into batches, and
/// optional cacheable layers over ranges of batches. Built in draw order (back to front).
/// Producers: AddQuad/AddTriangles with the current texture and clip. Consumers: Vertices,
/// Indices, Batches, Layers. The renderer may ignore layers (headless) and draw batches directly.
/// </summary>
public sealed class DrawList
{
    public readonly List<UIVertex> Vertices = new(4096);
    public readonly List<int> Indices = new(6144);
    public readonly List<DrawBatch> Batches = new(256);
    public readonly List<DrawLayer> Layers = new(32);

    readonly Stack<Rect> clips = new();
    readonly Stack<(object key, int version, Rect bounds, float alpha, int batchStart)> openLayers = new();
    Texture? currentTexture;
    int batchIndexStart;
    bool batchOpen;

    /// <summary>Bumped by producers when anything in the list differs from the previous frame.</summary>
    public int ContentVersion;

    public Rect? CurrentClip => clips.Count > 0 ? clips.Peek() : null;

    public void Clear()
    {
        Vertices.Clear();
        Indices.Clear();
        Batches.Clear();
        Layers.Clear();
        clips.Clear();
        openLayers.Clear();
        currentTexture = null;
        batchOpen = false;
    }

    /// <summary>Clips everything after this to <paramref name="rect"/> (intersected with any outer clip).</summary>
    public void PushClip(Rect rect)
    {
        Flush();
        clips.Push(clips.Count > 0 ? clips.Peek().Intersect(rect) : rect);
    }

    public void PopClip()
    {
        Flush();
        if (clips.Count > 0) clips.Pop();
    }

    public void BeginLayer(object key, int version, Rect bounds, float alpha = 1f)
    {
        Flush();
        openLayers.Push((key, version, bounds, alpha, Batches.Count));
    }

    public void EndLayer()
    {
        Flush();
        if (openLayers.Count == 0) return;
        var (key, version, bounds, alpha, start) = openLayers.Pop();
        Layers.Add(new DrawLayer(key, version, bounds, alpha, start, Batches.Count - start));
    }

    void UseTexture(Texture? texture)
    {
        if (batchOpen && ReferenceEquals(texture, currentTexture)) return;
        Flush();
        currentTexture = texture;
        batchIndexStart = Indices.Count;
        batchOpen = true;
    }

    /// <summary>Closes the open batch; called before any clip, layer or texture change.</summary>
    public void Flush()
    {
        if (!batchOpen) return;
        var count = Indices.Count - batchIndexStart;
        if (count > 0) Batches.Add(new DrawBatch(currentTexture, CurrentClip, batchIndexStart, count));
        batchOpen = false;
    }

    /// <summary>An axis-aligned quad; <paramref name="uv"/> in 0..1 texture space, v down.</summary>
    public void AddQuad(Rect rect, Color color, Texture? texture = null, Rect? uv = null)
    {
        var clip = CurrentClip;
        if (clip is { } c && !c.Overlaps(rect)) return;
        UseTexture(texture);
        var u = uv ?? new Rect(0, 0, 1, 1);
        var i = Vertices.Count;
        Vertices.Add(new UIVertex(new Vector2(rect.xMin, rect.yMin), new Vector2(u.xMin, u.yMin), color));
        Vertices.Add(new UIVertex(new Vector2(rect.xMax, rect.yMin), new Vector2(u.xMax, u.yMin), color));
        Vertices.Add(new UIVertex(new Vector2(rect.xMax, rect.yMax), new Vector2(u.xMax, u.yMax), color));
        Vertices.Add(new UIVertex(new Vector2(rect.xMin, rect.yMax), new Vector2(u.xMin, u.yMax), color));
        Indices.Add(i); Indices.Add(i + 1); Indices.Add(i + 2);
        Indices.Add(i); Indices.Add(i + 2); Indices.Add(i + 3);
    }

    /// <summary>Free-form triangles (radial fills, rotated quads); indices are relative to <paramref name="vertices"/>.</summary>
    public void AddTriangles(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, Texture? texture = null)
    {
        UseTexture(texture);
        var baseIndex = Vertices.Count;
        foreach (var v in vertices) Vertices.Add(v);
        foreach (var idx in indices) Indices.Add(baseIndex + idx);
    }
}
