using System.Numerics;

namespace Tarnwick.Engine;

public enum HorizontalWrapMode { Wrap, Overflow }

public enum VerticalWrapMode { Truncate, Overflow }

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

    readonly TextLayout layout = new();
    readonly TextLayout measure = new();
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
    public TextAnchor alignment { get => alignmentV; set { if (alignmentV == value) return; alignmentV = value; SetVerticesDirty(); } }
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

    /// <summary>The layout for the current rect, redone only when text, font, size or rect changed.</summary>
    internal TextLayout CurrentLayout()
    {
        var rt = rectTransform;
        var size = rt?.layoutSize ?? Vector2.Zero;
        var scale = rt is null ? 1f : UISystem.ScaleFor(rt);
        var s = Settings(size.X, size.Y, scale, horizontalOverflowV == HorizontalWrapMode.Wrap);
        if (!hasLayout || s != layoutSettings)
        {
            layout.Generate(s);
            layoutSettings = s;
            hasLayout = true;
        }
        return layout;
    }

    /// <summary>Font size actually used (best fit may shrink it).</summary>
    public int resizedFontSize => CurrentLayout().UsedFontSize;

    public int lineCount => CurrentLayout().Lines.Count;

    internal override Rect CullRect(Rect window) =>
        horizontalOverflowV == HorizontalWrapMode.Overflow || verticalOverflowV == VerticalWrapMode.Overflow
            ? new Rect(-1e6f, -1e6f, 2e6f, 2e6f) : window;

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

    public void CalculateLayoutInputHorizontal() => hasWidth = false;
    public void CalculateLayoutInputVertical() => hasHeight = false;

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
