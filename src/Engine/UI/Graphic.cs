using System.Numerics;
using Tarnwick.Engine.Rendering;

namespace Tarnwick.Engine;

/// <summary>Triangles of one graphic in window pixels, split into parts by texture.</summary>
internal sealed class GraphicMesh
{
    internal struct Part
    {
        public Texture? Texture;
        public int VertexStart, VertexCount, IndexStart, IndexCount;
    }

    public readonly List<UIVertex> Vertices = new();
    public readonly List<int> Indices = new();
    public readonly List<Part> Parts = new();
    public Rect Bounds;

    public bool IsEmpty => Indices.Count == 0;

    public void Clear()
    {
        Vertices.Clear();
        Indices.Clear();
        Parts.Clear();
        Bounds = Rect.zero;
    }

    void Use(Texture? texture)
    {
        if (Parts.Count > 0 && ReferenceEquals(Parts[^1].Texture, texture)) return;
        Parts.Add(new Part { Texture = texture, VertexStart = Vertices.Count, IndexStart = Indices.Count });
    }

    void Grow(Rect r) => Bounds = Indices.Count == 0 ? r : Rect.MinMax(MathF.Min(Bounds.xMin, r.xMin), MathF.Min(Bounds.yMin, r.yMin), MathF.Max(Bounds.xMax, r.xMax), MathF.Max(Bounds.yMax, r.yMax));

    public void AddQuad(Rect r, Rect uv, Color c, Texture? texture)
    {
        if (r.width <= 0 || r.height <= 0) return;
        Use(texture);
        Grow(r);
        var p = Parts[^1];
        var i = Vertices.Count - p.VertexStart;
        Vertices.Add(new UIVertex(new Vector2(r.xMin, r.yMin), new Vector2(uv.xMin, uv.yMin), c));
        Vertices.Add(new UIVertex(new Vector2(r.xMax, r.yMin), new Vector2(uv.xMax, uv.yMin), c));
        Vertices.Add(new UIVertex(new Vector2(r.xMax, r.yMax), new Vector2(uv.xMax, uv.yMax), c));
        Vertices.Add(new UIVertex(new Vector2(r.xMin, r.yMax), new Vector2(uv.xMin, uv.yMax), c));
        Indices.Add(i); Indices.Add(i + 1); Indices.Add(i + 2);
        Indices.Add(i); Indices.Add(i + 2); Indices.Add(i + 3);
        p.VertexCount += 4;
        p.IndexCount += 6;
        Parts[^1] = p;
    }

    public void AddTriangle(UIVertex a, UIVertex b, UIVertex c, Texture? texture)
    {
        Use(texture);
        Grow(Rect.MinMax(MathF.Min(a.position.X, MathF.Min(b.position.X, c.position.X)), MathF.Min(a.position.Y, MathF.Min(b.position.Y, c.position.Y)),
            MathF.Max(a.position.X, MathF.Max(b.position.X, c.position.X)), MathF.Max(a.position.Y, MathF.Max(b.position.Y, c.position.Y))));
        var p = Parts[^1];
        var i = Vertices.Count - p.VertexStart;
        Vertices.Add(a);
        Vertices.Add(b);
        Vertices.Add(c);
        Indices.Add(i); Indices.Add(i + 1); Indices.Add(i + 2);
        p.VertexCount += 3;
        p.IndexCount += 3;
        Parts[^1] = p;
    }
}

/// <summary>What a graphic's mesh was built from; the mesh is rebuilt only when this changes.</summary>
internal readonly record struct MeshKey(int Version, Rect Window, Color Color, float Scale, Vector2 LayoutScale);

/// <summary>
/// Base of everything the UI draws. The colour is multiplied by the renderer colour (used by
/// control transitions and cross-fades) and by the alpha of the groups above.
/// </summary>
public abstract class Graphic : Component
{
    [CopyField] Color colorV = Color.white;
    [CopyField] Color rendererColorV = Color.white;
    public bool raycastTarget = true;

    internal int version;
    // Made when first drawn: most graphics in a long list are never on screen, and copies stay light.
    GraphicMesh? meshV;
    internal GraphicMesh mesh => meshV ??= new();
    internal MeshKey meshKey;
    internal long meshStamp;
    internal bool warnedEmpty;

    public Color color
    {
        get => colorV;
        set
        {
            if (colorV == value) return;
            colorV = value;
            SetVerticesDirty();
        }
    }

    /// <summary>A tint kept apart from <see cref="color"/>: transitions and fades change it, authored colours stay.</summary>
    public Color rendererColor
    {
        get => rendererColorV;
        set
        {
            if (rendererColorV == value) return;
            rendererColorV = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Alpha of the renderer tint; 0 hides the graphic while it still takes pointer events.</summary>
    public float rendererAlpha
    {
        get => rendererColorV.a;
        set => rendererColor = rendererColorV with { a = Math.Clamp(value, 0f, 1f) };
    }

    public virtual Texture? mainTexture => null;

    public Canvas? canvas => UISystem.TopCanvas(transform);

    public void SetVerticesDirty() => version++;

    public void SetLayoutDirty() => rectTransform?.MarkLayoutDirty();

    public void SetAllDirty()
    {
        SetVerticesDirty();
        SetLayoutDirty();
    }

    protected internal override void OnEnable() => SetAllDirty();
    protected internal override void OnDisable() => SetLayoutDirty();

    /// <summary>Tweens the renderer colour towards <paramref name="target"/> (alpha too when <paramref name="useAlpha"/>).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha, bool useRGB = true)
    {
        var from = rendererColorV;
        var to = new Color(useRGB ? target.r : from.r, useRGB ? target.g : from.g, useRGB ? target.b : from.b, useAlpha ? target.a : from.a);
        GraphicTweens.Start(this, to, duration, ignoreTimeScale);
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        GraphicTweens.Start(this, rendererColorV with { a = alpha }, duration, ignoreTimeScale);

    /// <summary>Whether the point (window pixels) counts as a hit on this graphic once inside its rect.</summary>
    public virtual bool Raycast(Vector2 windowPoint) => true;

    /// <summary>The rect outside which nothing of this graphic shows; used to skip graphics a mask hides.</summary>
    internal virtual Rect CullRect(Rect window) => window;

    /// <summary>True when <see cref="CullRect"/> may reach beyond the rect; changes that alter how far mark the layout dirty.</summary>
    internal virtual bool MayDrawOutsideRect => false;

    /// <summary>False when there is nothing to draw (no texture); may log once.</summary>
    internal virtual bool CanDraw() => true;

    internal abstract void PopulateMesh(GraphicMesh m, Rect window, Color color, float scale);
}

/// <summary>Renderer-colour tweens started by cross-fades; stepped once per frame before layout.</summary>
internal static class GraphicTweens
{
    struct Tween
    {
        public Graphic Graphic;
        public Color From, To;
        public float Duration, Elapsed;
        public bool Unscaled;
    }

    static readonly List<Tween> tweens = new();

    public static void Start(Graphic g, Color to, float duration, bool unscaled)
    {
        for (var i = tweens.Count - 1; i >= 0; i--)
            if (ReferenceEquals(tweens[i].Graphic, g)) tweens.RemoveAt(i);
        if (duration <= 0f)
        {
            g.rendererColor = to;
            return;
        }
        tweens.Add(new Tween { Graphic = g, From = g.rendererColor, To = to, Duration = duration, Unscaled = unscaled });
    }

    public static void Step()
    {
        for (var i = tweens.Count - 1; i >= 0; i--)
        {
            var t = tweens[i];
            if (!t.Graphic.IsAlive())
            {
                tweens.RemoveAt(i);
                continue;
            }
            t.Elapsed += t.Unscaled ? Time.unscaledDeltaTime : Time.deltaTime;
            var k = Math.Clamp(t.Elapsed / t.Duration, 0f, 1f);
            t.Graphic.rendererColor = Color.Lerp(t.From, t.To, k);
            if (k >= 1f) tweens.RemoveAt(i);
            else tweens[i] = t;
        }
    }

    public static void Clear() => tweens.Clear();
}
