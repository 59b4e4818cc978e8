using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// A text element: wrapped or overflowing lines in one font, aligned in its rect, optionally
/// shrunk to fit (best fit) and styled inline with &lt;b&gt;, &lt;i&gt;, &lt;color=…&gt; and &lt;size=…&gt;.
/// Glyphs are rasterised at the drawn pixel size, so text stays sharp at any canvas scale.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    [CopyField] string textV = "";
    [CopyField] Font? fontV;
    [CopyField] int fontSizeV = 14;
    [CopyField] FontStyle fontStyleV;
    [CopyField] TextAnchor alignmentV;
    [CopyField] float lineSpacingV = 1f;
    [CopyField] HorizontalWrapMode horizontalOverflowV;
    [CopyField] VerticalWrapMode verticalOverflowV;
    [CopyField] bool bestFitV;
    [CopyField] int minSizeV = 10;
    [CopyField] int maxSizeV = 40;
    [CopyField] bool richTextV = true;

    // Made on first use: a copied text that is never drawn carries none.
    TextLayout? layoutV;
    TextLayout layout => layoutV ??= new();

    // Measuring keeps only its answer, so every text measures in one scratch layout whose lists
    // have long since grown, instead of a layout of its own per text (a long list has thousands).
    [ThreadStatic] static TextLayout? scratch;
    static TextLayout measure => scratch ??= new();
    TextSettings layoutSettings;
    bool hasLayout;
    TextSettings widthSettings, heightSettings;
    float preferredWidthV, preferredHeightV;
    bool hasWidth, hasHeight;
    internal float drawAlpha = 1f;

    public string text { get => textV; set { value ??= ""; if (textV == value) return; textV = value; SetAllDirty(); } }
    /// <summary>The font; null uses <see cref="Font.Default"/>.</summary>
    public Font? font { get => fontV; set { if (ReferenceEquals(fontV, value)) return; fontV = value; SetAllDirty(); } }
    public int fontSize { get => fontSizeV; set { value = Math.Max(0, value); if (fontSizeV == value) return; fontSizeV = value; SetAllDirty(); } }
    public FontStyle fontStyle { get => fontStyleV; set { if (fontStyleV == value) return; fontStyleV = value; SetAllDirty(); } }
    // alignment moves overflowing lines, which the layout pass bounds
    public TextAnchor alignment { get => alignmentV; set { if (alignmentV == value) return; alignmentV = value; SetAllDirty(); } }
    public float lineSpacing { get => lineSpacingV; set { if (lineSpacingV == value) return; lineSpacingV = value; SetAllDirty(); } }
    public HorizontalWrapMode horizontalOverflow { get => horizontalOverflowV; set { if (horizontalOverflowV == value) return; horizontalOverflowV = value; SetAllDirty(); } }
    public VerticalWrapMode verticalOverflow { get => verticalOverflowV; set { if (verticalOverflowV == value) return; verticalOverflowV = value; SetAllDirty(); } }
    public bool resizeTextForBestFit { get => bestFitV; set { if (bestFitV == value) return; bestFitV = value; SetAllDirty(); } }
    public int resizeTextMinSize { get => minSizeV; set { if (minSizeV == value) return; minSizeV = value; SetAllDirty(); } }
    public int resizeTextMaxSize { get => maxSizeV; set { if (maxSizeV == value) return; maxSizeV = value; SetAllDirty(); } }
    public bool supportRichText { get => richTextV; set { if (richTextV == value) return; richTextV = value; SetAllDirty(); } }

    public override Texture? mainTexture => GlyphAtlas.PageCount > 0 ? GlyphAtlas.Pages[0] : null;

    internal Font EffectiveFont => fontV ?? Font.Default;

    TextSettings Settings(float width, float height, float scale, bool wrap) => new(
        textV, EffectiveFont, fontSizeV, fontStyleV, alignmentV, lineSpacingV, wrap,
        verticalOverflowV == VerticalWrapMode.Truncate, richTextV, bestFitV, minSizeV, maxSizeV, scale, width, height);

    /// <summary>The settings for laying the text out in its current rect.</summary>
    TextSettings RectSettings()
    {
        var rt = rectTransform;
        var size = rt?.layoutSize ?? Vector2.Zero;
        var scale = rt is null ? 1f : UISystem.ScaleFor(rt);
        return Settings(size.X, size.Y, scale, horizontalOverflowV == HorizontalWrapMode.Wrap);
    }

    /// <summary>The layout for the current rect, redone only when text, font, size or rect changed.</summary>
    internal TextLayout CurrentLayout()
    {
        var s = RectSettings();
        if (!hasLayout || s != layoutSettings)
        {
            layout.Generate(s);
            layoutSettings = s;
            hasLayout = true;
            glyphExtent = GlyphExtent(layout);
        }
        return layout;
    }

    /// <summary>Font size actually used (best fit may shrink it).</summary>
    public int resizedFontSize => CurrentLayout().UsedFontSize;

    public int lineCount => CurrentLayout().Lines.Count;

    // Where the glyphs lie relative to the text's pixel-snapped origin, unscaled; null when there are none.
    Rect? glyphExtent;

    static Rect? GlyphExtent(TextLayout l)
    {
        if (l.Quads.Count == 0) return null;
        var r = l.Quads[0].Rect;
        float x0 = r.xMin, y0 = r.yMin, x1 = r.xMax, y1 = r.yMax;
        for (var i = 1; i < l.Quads.Count; i++)
        {
            r = l.Quads[i].Rect;
            x0 = MathF.Min(x0, r.xMin);
            y0 = MathF.Min(y0, r.yMin);
            x1 = MathF.Max(x1, r.xMax);
            y1 = MathF.Max(y1, r.yMax);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    internal override bool MayDrawOutsideRect => horizontalOverflowV == HorizontalWrapMode.Overflow || verticalOverflowV == VerticalWrapMode.Overflow;

    // Overflowing text may draw outside its rect: the rect grown to take in every glyph as placed.
    internal override Rect CullRect(Rect window)
    {
        if (horizontalOverflowV != HorizontalWrapMode.Overflow && verticalOverflowV != VerticalWrapMode.Overflow) return window;
        if (!EffectiveFont.IsValid) return window;
        if (Extent() is not { } e) return window;
        var ls = rectTransform?.layoutScale ?? Vector2.One;
        float fx = MathF.Abs(ls.X), fy = MathF.Abs(ls.Y);
        var ox = MathF.Round(window.x);
        var oy = MathF.Round(window.y);
        // a pixel of slack for rounding in the placed quads
        return Rect.MinMax(MathF.Min(window.xMin, ox + e.xMin * fx - 1), MathF.Min(window.yMin, oy + e.yMin * fy - 1),
            MathF.Max(window.xMax, ox + e.xMax * fx + 1), MathF.Max(window.yMax, oy + e.yMax * fy + 1));
    }

    // A text not laid out for drawing is bounded without keeping its quads, which costs far less:
    // a long list bounds all its rows and draws only a few.
    TextSettings boundsSettings;
    bool hasBounds;
    Rect? boundsExtent;

    Rect? Extent()
    {
        var s = RectSettings();
        if (hasLayout && s == layoutSettings) return glyphExtent;
        if (!hasBounds || s != boundsSettings)
        {
            boundsExtent = measure.GlyphBounds(s);
            boundsSettings = s;
            hasBounds = true;
        }
        return boundsExtent;
    }

    internal override void PopulateMesh(GraphicMesh m, Rect window, Color c, float scale)
    {
        if (!EffectiveFont.IsValid) return;
        var l = CurrentLayout();
        var ls = rectTransform?.layoutScale ?? Vector2.One;
        float fx = MathF.Abs(ls.X), fy = MathF.Abs(ls.Y);
        var ox = MathF.Round(window.x);
        var oy = MathF.Round(window.y);
        var tint = rendererColor;
        foreach (var q in l.Quads)
        {
            var qc = q.BaseColor ? c : new Color(q.Color.r * tint.r, q.Color.g * tint.g, q.Color.b * tint.b, q.Color.a * tint.a * drawAlpha);
            m.AddQuad(new Rect(ox + q.Rect.x * fx, oy + q.Rect.y * fy, q.Rect.width * fx, q.Rect.height * fy), q.Uv, qc, q.Page);
        }
    }

    // ---- layout element ----

    // The preferred sizes are cached against every input they depend on, so there is nothing to reset here.
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    public float minWidth => 0;
    public float minHeight => 0;
    public float flexibleWidth => -1;
    public float flexibleHeight => -1;
    public int layoutPriority => 0;

    /// <summary>Width of the longest line without wrapping, in canvas units.</summary>
    public float preferredWidth
    {
        get
        {
            var rt = rectTransform;
            var scale = rt is null ? 1f : UISystem.ScaleFor(rt);
            var s = Settings(0, 0, scale, false) with { BestFit = false };
            if (!hasWidth || s != widthSettings)
            {
                measure.MeasureOnly(s, false, 0);
                preferredWidthV = MathF.Ceiling(measure.TextWidth) / scale;
                widthSettings = s;
                hasWidth = true;
            }
            return preferredWidthV;
        }
    }

    /// <summary>Height of the text wrapped at the current width, in canvas units.</summary>
    public float preferredHeight
    {
        get
        {
            var rt = rectTransform;
            var scale = rt is null ? 1f : UISystem.ScaleFor(rt);
            var width = rt?.layoutSize.X ?? 0;
            var wrap = horizontalOverflowV == HorizontalWrapMode.Wrap;
            var s = Settings(wrap ? width : 0, 0, scale, wrap) with { BestFit = false };
            if (!hasHeight || s != heightSettings)
            {
                measure.MeasureOnly(s, wrap, width * scale);
                preferredHeightV = MathF.Ceiling(measure.TextHeight) / scale;
                heightSettings = s;
                hasHeight = true;
            }
            return preferredHeightV;
        }
    }
}
