/*
 * Builds the quads and triangles of a UI picture and reports its natural size to the layout.
 * PopulateMesh picks the texture and uv, fits the rect to the picture's proportions if asked, then
 * hands over to Sliced, to Filled (which calls Radial for the radial method) or to a single quad.
 * Window coordinates and uv both grow downwards here, so the top border belongs to the yMin edge.
 * The setters compare first and mark the graphic dirty only on a change.
 */
using System.Numerics;
using Tarnwick.Engine.Rendering;

namespace Tarnwick.Engine;

/// <summary>
/// A sprite (or a whole texture, or a plain colour when neither is set) drawn simple,
/// nine-sliced by the sprite's border, or filled horizontally, vertically or radially.
/// </summary>
public class Image : Graphic, ILayoutElement
{
    [CopyField] Sprite? spriteV;
    [CopyField] Texture? textureV;
    [CopyField] ImageType typeV;
    [CopyField] bool preserveAspectV;
    [CopyField] bool fillCenterV = true;
    [CopyField] FillMethod fillMethodV = FillMethod.Radial360;
    [CopyField] float fillAmountV = 1f;
    [CopyField] bool fillClockwiseV = true;
    [CopyField] int fillOriginV;

    /// <summary>
    /// Dirties everything, not just the vertices, because a new sprite can change the preferred
    /// size as well. Clearing warnedEmpty lets CanDraw warn again.
    /// </summary>
    public Sprite? sprite { get => spriteV; set { if (ReferenceEquals(spriteV, value)) return; spriteV = value; warnedEmpty = false; SetAllDirty(); } }
    /// <summary>A whole texture shown when no sprite is set.</summary>
    public Texture? texture { get => textureV; set { if (ReferenceEquals(textureV, value)) return; textureV = value; warnedEmpty = false; SetAllDirty(); } }
    public ImageType type { get => typeV; set { if (typeV == value) return; typeV = value; SetAllDirty(); } }
    public bool preserveAspect { get => preserveAspectV; set { if (preserveAspectV == value) return; preserveAspectV = value; SetVerticesDirty(); } }
    public bool fillCenter { get => fillCenterV; set { if (fillCenterV == value) return; fillCenterV = value; SetVerticesDirty(); } }
    public FillMethod fillMethod { get => fillMethodV; set { if (fillMethodV == value) return; fillMethodV = value; SetVerticesDirty(); } }
    public float fillAmount { get => fillAmountV; set { var v = Math.Clamp(value, 0f, 1f); if (fillAmountV == v) return; fillAmountV = v; SetVerticesDirty(); } }
    public bool fillClockwise { get => fillClockwiseV; set { if (fillClockwiseV == value) return; fillClockwiseV = value; SetVerticesDirty(); } }
    public int fillOrigin { get => fillOriginV; set { if (fillOriginV == value) return; fillOriginV = value; SetVerticesDirty(); } }

    public override Texture? mainTexture => spriteV?.texture ?? textureV;

    internal override bool CanDraw()
    {
        // With no sprite, the texture or plain colour is drawn. A sprite lacking its texture is
        // refused even when a fallback texture is set, with one warning until either is replaced.
        if (spriteV is null || spriteV.texture is not null) return true;
        if (!warnedEmpty)
        {
            warnedEmpty = true;
            Log.Warning($"Image '{name}' has a sprite without a texture; drawn empty");
        }
        return false;
    }

    Vector2 ContentSize() => spriteV is not null ? spriteV.CanvasSize
        : textureV is not null ? new Vector2(textureV.width, textureV.height) : Vector2.Zero;

    internal override void PopulateMesh(GraphicMesh m, Rect window, Color c, float scale)
    {
        var tex = spriteV?.texture ?? textureV;
        var uv = spriteV?.uv ?? new Rect(0, 0, 1, 1);
        var r = window;
        var content = ContentSize();
        // Sliced images keep the full window whatever preserveAspect says. The size test guards
        // the division by content.Y.
        if (preserveAspectV && typeV != ImageType.Sliced && content.X > 0 && content.Y > 0) r = Fit(window, content.X / content.Y);
        switch (typeV)
        {
            case ImageType.Sliced when spriteV is not null && spriteV.border != Vector4.Zero:
                Sliced(m, r, uv, c, tex, scale);
                break;
            case ImageType.Filled:
                Filled(m, r, uv, c, tex);
                break;
            default:
                m.AddQuad(r, uv, c, tex);
                break;
        }
    }

    Rect Fit(Rect r, float aspect) => FitAspect(r, aspect, rectTransform?.pivot ?? new Vector2(0.5f, 0.5f));

    /// <summary>The largest rect of <paramref name="aspect"/> (width ÷ height) inside <paramref name="r"/>, placed by <paramref name="pivot"/>.</summary>
    internal static Rect FitAspect(Rect r, float aspect, Vector2 pivot)
    {
        // Too wide: the height is kept and the width cut. A 200 by 100 rect with aspect 1 gives w
        // = 100, and a pivot X of 0.5 puts it 50 from the left.
        if (r.width / r.height > aspect)
        {
            var w = r.height * aspect;
            return new Rect(r.x + (r.width - w) * pivot.X, r.y, w, r.height);
        }
        var h = r.width / aspect;
        // Pivots count up from the bottom while rect y counts down, hence 1 - pivot.Y: a pivot Y
        // of 1 keeps the rect at the top.
        return new Rect(r.x, r.y + (r.height - h) * (1 - pivot.Y), r.width, h);
    }

    void Sliced(GraphicMesh m, Rect r, Rect uv, Color c, Texture? tex, float scale)
    {
        var s = spriteV!;
        var b = s.border;
        var unit = 100f / s.pixelsPerUnit * scale;
        float l = b.X * unit, bottom = b.Y * unit, right = b.Z * unit, top = b.W * unit;
        // Borders wider than the rect shrink together so the edges do not cross: 30 and 10 in a
        // width of 20 give k = 0.5, so 15 and 5. The uv cuts stay whole, so corners are squeezed,
        // not cropped.
        if (l + right > r.width && l + right > 0) { var k = r.width / (l + right); l *= k; right *= k; }
        if (top + bottom > r.height && top + bottom > 0) { var k = r.height / (top + bottom); top *= k; bottom *= k; }
        float tw = tex?.width ?? 1, th = tex?.height ?? 1;
        // Border X, Y, Z, W are left, bottom, right, top, so W feeds the second entry of ys and
        // vs, and Y the third.
        Span<float> xs = [r.xMin, r.xMin + l, r.xMax - right, r.xMax];
        Span<float> ys = [r.yMin, r.yMin + top, r.yMax - bottom, r.yMax];
        Span<float> us = [uv.xMin, uv.xMin + b.X / tw, uv.xMax - b.Z / tw, uv.xMax];
        Span<float> vs = [uv.yMin, uv.yMin + b.W / th, uv.yMax - b.Y / th, uv.yMax];
        for (var row = 0; row < 3; row++)
            for (var col = 0; col < 3; col++)
            {
                if (row == 1 && col == 1 && !fillCenterV) continue;
                m.AddQuad(Rect.MinMax(xs[col], ys[row], xs[col + 1], ys[row + 1]), Rect.MinMax(us[col], vs[row], us[col + 1], vs[row + 1]), c, tex);
            }
    }

    void Filled(GraphicMesh m, Rect r, Rect uv, Color c, Texture? tex)
    {
        var a = fillAmountV;
        if (a <= 0f) return;
        switch (fillMethodV)
        {
            case FillMethod.Horizontal:
                // Rect and uv are cut by the same share, so the picture is revealed rather than
                // squashed. Any origin other than Right fills from the left.
                if (fillOriginV == FillOrigin.Right)
                    m.AddQuad(Rect.MinMax(r.xMax - r.width * a, r.yMin, r.xMax, r.yMax), Rect.MinMax(uv.xMax - uv.width * a, uv.yMin, uv.xMax, uv.yMax), c, tex);
                else
                    m.AddQuad(new Rect(r.x, r.y, r.width * a, r.height), new Rect(uv.x, uv.y, uv.width * a, uv.height), c, tex);
                break;
            case FillMethod.Vertical:
                if (fillOriginV == FillOrigin.Top)
                    m.AddQuad(new Rect(r.x, r.y, r.width, r.height * a), new Rect(uv.x, uv.y, uv.width, uv.height * a), c, tex);
                else
                    m.AddQuad(Rect.MinMax(r.xMin, r.yMax - r.height * a, r.xMax, r.yMax), Rect.MinMax(uv.xMin, uv.yMax - uv.height * a, uv.xMax, uv.yMax), c, tex);
                break;
            default:
                Radial(m, r, uv, c, tex, a);
                break;
        }
    }

    /// <summary>
    /// Draws a pie as a fan of triangles around the centre. The lowest two bits of fillOrigin
    /// choose the start: 0 bottom, 1 right, 2 top, 3 left.
    /// </summary>
    void Radial(GraphicMesh m, Rect r, Rect uv, Color c, Texture? tex, float amount)
    {
        if (amount >= 1f)
        {
            m.AddQuad(r, uv, c, tex);
            return;
        }
        // Angles are measured in the unit square around the centre (y up), so each quarter sweeps one side pair evenly.
        float start = (fillOriginV & 3) switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => -90f };
        var dir = fillClockwiseV ? -1f : 1f;
        var sweep = amount * 360f;
        // Room for the start, at most four corners and the end.
        Span<float> offsets = stackalloc float[6];
        var n = 0;
        offsets[n++] = 0f;
        for (var corner = 45f; corner < 360f; corner += 90f)
        {
            // Distance from the start to this corner in the sweep direction, brought into 0 to
            // 360. A corner inside the sweep needs its own point, or a triangle edge would cut it
            // off. From the bottom, clockwise at amount 0.5, corners 135 and 225 give 135 and 45,
            // both under the sweep of 180.
            var d = ((dir * (corner - start)) % 360f + 360f) % 360f;
            if (d > 0f && d < sweep) offsets[n++] = d;
        }
        offsets[n++] = sweep;
        // Corners were found in angle order, not sweep order, so the middle entries are sorted: 0,
        // 135, 45, 180 becomes 0, 45, 135, 180, which makes three triangles.
        offsets[1..(n - 1)].Sort();
        var center = new UIVertex(new Vector2(r.center.X, r.center.Y), new Vector2(uv.center.X, uv.center.Y), c);
        var prev = RadialPoint(r, uv, c, start);
        for (var i = 1; i < n; i++)
        {
            var next = RadialPoint(r, uv, c, start + dir * offsets[i]);
            m.AddTriangle(center, prev, next, tex);
            prev = next;
        }
    }

    static UIVertex RadialPoint(Rect r, Rect uv, Color c, float degrees)
    {
        var rad = degrees * MathF.PI / 180f;
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        // Pushes the point on the unit circle out to the edge of the square: 45 degrees lands on
        // the corner (1, 1). The clamp below removes rounding that would overshoot the rect.
        var t = 1f / MathF.Max(MathF.Abs(cos), MathF.Abs(sin));
        float lx = Math.Clamp(cos * t, -1f, 1f), ly = Math.Clamp(sin * t, -1f, 1f);
        var pos = new Vector2(r.center.X + lx * r.width * 0.5f, r.center.Y - ly * r.height * 0.5f);
        var tex = new Vector2(uv.xMin + (lx + 1f) * 0.5f * uv.width, uv.yMin + (1f - (ly + 1f) * 0.5f) * uv.height);
        return new UIVertex(pos, tex, c);
    }

    // ---- layout element: the sprite's own size ----
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float minWidth => 0;
    public float minHeight => 0;
    /// <summary>
    /// A sliced sprite asks only for its two borders: 10 and 10 at 50 pixelsPerUnit give 40.
    /// </summary>
    public float preferredWidth => typeV == ImageType.Sliced && spriteV is not null ? (spriteV.border.X + spriteV.border.Z) * 100f / spriteV.pixelsPerUnit : ContentSize().X;
    public float preferredHeight => typeV == ImageType.Sliced && spriteV is not null ? (spriteV.border.Y + spriteV.border.W) * 100f / spriteV.pixelsPerUnit : ContentSize().Y;
    public float flexibleWidth => -1;
    public float flexibleHeight => -1;
    public int layoutPriority => 0;
}
