using System.Globalization;

namespace Tarnwick.Engine;

/// <summary>Everything a text layout depends on; a layout is redone only when one of these changes.</summary>
internal readonly record struct TextSettings(
    string Text, Font Font, int FontSize, FontStyle Style, TextAnchor Alignment, float LineSpacing,
    bool Wrap, bool Truncate, bool RichText, bool BestFit, int MinSize, int MaxSize, float Scale, float Width, float Height);

/// <summary>One glyph to draw, in pixels relative to the text rect's top-left corner (y down).</summary>
internal struct GlyphQuad
{
    public Rect Rect;
    public Rect Uv;
    public Texture2D Page;
    public Color Color;
    /// <summary>True when no colour tag applies: the element's colour is used.</summary>
    public bool BaseColor;
    public int Source;
    public FontStyle Style;
    public int PixelSize;
}

/// <summary>Where a character landed (caret placement and hit tests); x relative to the rect's left edge.</summary>
internal struct CharPlace
{
    public int Source;
    public float X, Advance;
    public int Line;
}

internal struct LineInfo
{
    public int Start, End;
    public float Top, Height, Baseline, X, Width;
}

/// <summary>
/// Lays text out in pixels at the final pixel size: the rich-text subset (b, i, color, size),
/// wrapping at spaces (or inside a word longer than the line), alignment, best fit and truncation.
/// </summary>
internal sealed class TextLayout
{
    struct StyledChar
    {
        public int Codepoint, Source, Size;
        public FontStyle Style;
        public Color Color;
        public bool HasColor;
    }

    readonly List<StyledChar> chars = new();
    readonly List<float> charX = new();
    readonly List<float> charAdvance = new();
    readonly List<FontFace?> charFace = new();
    readonly List<int> charGlyph = new();
    readonly List<int> charPixels = new();
    readonly List<Color> colorStack = new();
    readonly List<int> sizeStack = new();
    string? parsedText;
    bool parsedRich;

    public readonly List<GlyphQuad> Quads = new();
    public readonly List<CharPlace> Chars = new();
    public readonly List<LineInfo> Lines = new();
    public int UsedFontSize;
    /// <summary>Widest line and total height of the lines laid out, in pixels.</summary>
    public float TextWidth, TextHeight;
    public int PixelSize;

    public void Generate(in TextSettings s)
    {
        if (Break(s, out var w, out var h)) Place(s, w, h);
    }

    /// <summary>
    /// The box the glyphs of <see cref="Generate"/> would cover, in pixels relative to the rect's
    /// top-left (y down), found without keeping any quad; null when nothing would draw. The glyphs
    /// are made ready in the atlas as a side effect, as drawing would.
    /// </summary>
    public Rect? GlyphBounds(in TextSettings s)
    {
        if (!Break(s, out var w, out var h)) return null;
        var col = (int)s.Alignment % 3;
        var (lineCount, _, yOffset) = Shown(s, h);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var li = 0; li < lineCount; li++)
        {
            var line = Lines[li];
            var xOffset = MathF.Round((w - line.Width) * col * 0.5f);
            var baseline = MathF.Round(line.Baseline + yOffset);
            for (var i = line.Start; i < line.End && i < chars.Count; i++)
            {
                var face = charFace[i];
                var glyph = charGlyph[i];
                if (face is null || glyph < 0 || chars[i].Codepoint is ' ' or '\t') continue;
                var g = GlyphAtlas.Get(face, glyph, charPixels[i]);
                if (g.Page is null) continue;
                var gx = MathF.Round(xOffset + charX[i]) + g.XOffset;
                var gy = baseline + g.YOffset;
                x0 = MathF.Min(x0, gx);
                y0 = MathF.Min(y0, gy);
                x1 = MathF.Max(x1, gx + g.Width);
                y1 = MathF.Max(y1, gy + g.Height);
            }
        }
        return x0 <= x1 ? Rect.MinMax(x0, y0, x1, y1) : null;
    }

    /// <summary>Whether the last measure had to cut a word that is longer than the line.</summary>
    public bool SplitWord { get; private set; }

    /// <summary>Parses, picks the size (best fit) and breaks the lines; false when the font cannot draw.</summary>
    bool Break(in TextSettings s, out float w, out float h)
    {
        Quads.Clear();
        Chars.Clear();
        Lines.Clear();
        TextWidth = TextHeight = 0;
        UsedFontSize = s.FontSize;
        w = h = 0;
        if (!s.Font.IsValid) return false;
        Parse(s.Text ?? "", s.RichText);

        w = s.Width * s.Scale;
        h = s.Height * s.Scale;
        var size = s.FontSize;
        if (s.BestFit)
        {
            int lo = Math.Max(1, Math.Min(s.MinSize, s.MaxSize)), hi = Math.Max(lo, s.MaxSize);
            size = lo;
            while (lo <= hi)
            {
                var mid = (lo + hi) / 2;
                Measure(s, mid, s.Wrap, w);
                // a size that has to split a word is too big while a smaller one keeps words whole
                if (TextHeight <= h + 0.5f && (s.Wrap ? !SplitWord : TextWidth <= w + 0.5f)) { size = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
        }
        UsedFontSize = size;
        Measure(s, size, s.Wrap, w);
        return true;
    }

    /// <summary>Size of the text without a rect: the widest unwrapped line (or wrapped at <paramref name="wrapWidth"/>) in pixels.</summary>
    public void MeasureOnly(in TextSettings s, bool wrap, float wrapWidthPixels)
    {
        Quads.Clear();
        Chars.Clear();
        Lines.Clear();
        TextWidth = TextHeight = 0;
        if (!s.Font.IsValid) return;
        Parse(s.Text ?? "", s.RichText);
        Measure(s, s.FontSize, wrap, wrapWidthPixels);
    }

    void Parse(string text, bool rich)
    {
        if (ReferenceEquals(text, parsedText) && rich == parsedRich) return;
        parsedText = text;
        parsedRich = rich;
        chars.Clear();
        colorStack.Clear();
        sizeStack.Clear();
        int bold = 0, italic = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            int cp = c;
            var source = i;
            if (rich && c == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i && IsLineBreak(text.AsSpan(i + 1, close - i - 1)))
                {
                    // content written for web pages breaks lines with <br>
                    cp = '\n';
                    i = close;
                }
                else if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), ref bold, ref italic))
                {
                    i = close;
                    continue;
                }
            }
            if (c == '\r') continue;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(c, text[i + 1]);
                i++;
            }
            var style = (bold > 0 ? FontStyle.Bold : 0) | (italic > 0 ? FontStyle.Italic : 0);
            chars.Add(new StyledChar
            {
                Codepoint = cp,
                Source = source,
                Size = sizeStack.Count > 0 ? sizeStack[^1] : 0,
                Style = style,
                Color = colorStack.Count > 0 ? colorStack[^1] : Color.white,
                HasColor = colorStack.Count > 0,
            });
        }
    }

    static bool IsLineBreak(ReadOnlySpan<char> tag)
    {
        tag = tag.Trim();
        if (tag.EndsWith("/")) tag = tag[..^1].TrimEnd();
        return tag.Equals("br", StringComparison.OrdinalIgnoreCase);
    }

    bool TryTag(ReadOnlySpan<char> tag, ref int bold, ref int italic)
    {
        tag = tag.Trim();
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { bold++; return true; }
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase)) { if (bold > 0) bold--; return true; }
        if (tag.Equals("i", StringComparison.OrdinalIgnoreCase)) { italic++; return true; }
        if (tag.Equals("/i", StringComparison.OrdinalIgnoreCase)) { if (italic > 0) italic--; return true; }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase)) { if (colorStack.Count > 0) colorStack.RemoveAt(colorStack.Count - 1); return true; }
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase)) { if (sizeStack.Count > 0) sizeStack.RemoveAt(sizeStack.Count - 1); return true; }
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var value = tag[6..].Trim().Trim('"').Trim('\'');
            if (!Color.TryParse(value.ToString(), out var color)) return false;
            colorStack.Add(color);
            return true;
        }
        if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            var value = tag[5..].Trim().Trim('"').Trim('\'');
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var size) || size <= 0 || size > 10000) return false;
            sizeStack.Add((int)MathF.Round(size));
            return true;
        }
        return false;
    }

    static int PixelsFor(int size, float scale) => Math.Clamp((int)MathF.Round(size * scale), 1, GlyphAtlas.MaxPixelSize);

    /// <summary>Advances and line breaks at <paramref name="size"/>; fills lines with positions relative to each line's start.</summary>
    void Measure(in TextSettings s, int size, bool wrap, float maxWidth)
    {
        Lines.Clear();
        charX.Clear();
        charAdvance.Clear();
        charFace.Clear();
        charGlyph.Clear();
        charPixels.Clear();
        PixelSize = PixelsFor(size, s.Scale);
        FontFace? prevFace = null;
        int prevGlyph = -1, prevPx = 0;
        var x = 0f;
        var lineStart = 0;
        var lastSpace = -1;
        SplitWord = false;
        for (var i = 0; i < chars.Count; i++)
        {
            var c = chars[i];
            var px = c.Size > 0 ? PixelsFor(c.Size, s.Scale) : PixelSize;
            var face = s.Font.Face(s.Style | c.Style);
            charFace.Add(face);
            charPixels.Add(px);
            if (c.Codepoint == '\n' || face is null)
            {
                charGlyph.Add(-1);
                charX.Add(x);
                charAdvance.Add(0);
                if (c.Codepoint == '\n')
                {
                    AddLine(s, lineStart, i, i + 1);
                    lineStart = i + 1;
                    x = 0;
                    lastSpace = -1;
                    prevGlyph = -1;
                }
                continue;
            }
            var isTab = c.Codepoint == '\t';
            var glyph = face.GlyphIndex(isTab ? ' ' : c.Codepoint);
            var scale = face.ScaleFor(px);
            var adv = face.Advance(glyph) * scale * (isTab ? 4 : 1);
            if (prevGlyph >= 0 && ReferenceEquals(prevFace, face) && prevPx == px) x += face.Kern(prevGlyph, glyph) * scale;
            var isSpace = c.Codepoint is ' ' or '\t';
            if (wrap && !isSpace && i > lineStart && x + adv > maxWidth + 0.01f)
            {
                var next = lastSpace >= lineStart ? lastSpace + 1 : i;
                // only a word longer than the whole line is cut
                if (next == i && IsWordChar(i - 1)) SplitWord = true;
                AddLine(s, lineStart, lastSpace >= lineStart ? lastSpace : i, next);
                var shift = next < i ? charX[next] : x;
                for (var j = next; j < i; j++) charX[j] -= shift;
                x -= shift;
                lineStart = next;
                lastSpace = -1;
            }
            charGlyph.Add(glyph);
            charX.Add(x);
            charAdvance.Add(adv);
            x += adv;
            if (isSpace) lastSpace = i;
            prevFace = face;
            prevGlyph = glyph;
            prevPx = px;
        }
        if (chars.Count > 0) AddLine(s, lineStart, chars.Count, chars.Count);
        TextWidth = 0;
        TextHeight = 0;
        foreach (var l in Lines)
        {
            TextWidth = Math.Max(TextWidth, l.Width);
            TextHeight = l.Top + l.Height;
        }
    }

    bool IsWordChar(int i) => i >= 0 && i < chars.Count && chars[i].Codepoint is not (' ' or '\t' or '\n' or '-' or '/');

    /// <summary>A line of chars [start, end) (trailing spaces not counted in its width); the next starts at <paramref name="next"/>.</summary>
    void AddLine(in TextSettings s, int start, int end, int next)
    {
        float ascent = 0, descent = 0, gap = 0, width = 0;
        var any = false;
        for (var i = start; i < end; i++)
        {
            var face = charFace[i];
            if (face is null) continue;
            var sc = face.ScaleFor(charPixels[i]);
            ascent = Math.Max(ascent, face.Ascent * sc);
            descent = Math.Min(descent, face.Descent * sc);
            gap = Math.Max(gap, face.LineGap * sc);
            any = true;
            if (chars[i].Codepoint is not (' ' or '\t')) width = Math.Max(width, charX[i] + charAdvance[i]);
        }
        if (!any)
        {
            var face = s.Font.Face(s.Style)!;
            var sc = face.ScaleFor(PixelSize);
            ascent = face.Ascent * sc;
            descent = face.Descent * sc;
            gap = face.LineGap * sc;
        }
        var top = Lines.Count == 0 ? 0 : Lines[^1].Top + Lines[^1].Height;
        var natural = ascent - descent + gap;
        var height = Lines.Count == 0 ? natural : natural * s.LineSpacing;
        // Extra spacing goes above a line so that the first line sits at the top of the rect.
        Lines.Add(new LineInfo { Start = start, End = next, Top = top, Height = height, Baseline = top + height - natural + ascent, Width = width });
    }

    /// <summary>
    /// The broken lines that show in a rect <paramref name="h"/> pixels high (truncation drops
    /// those that do not fit), the height they take and the vertical offset of the alignment.
    /// </summary>
    (int Lines, float Used, float YOffset) Shown(in TextSettings s, float h)
    {
        var lineCount = Lines.Count;
        if (s.Truncate)
        {
            while (lineCount > 0 && Lines[lineCount - 1].Top + Lines[lineCount - 1].Height > h + 0.5f) lineCount--;
        }
        var used = lineCount > 0 ? Lines[lineCount - 1].Top + Lines[lineCount - 1].Height : 0;
        return (lineCount, used, MathF.Round((h - used) * ((int)s.Alignment / 3) * 0.5f));
    }

    void Place(in TextSettings s, float w, float h)
    {
        var col = (int)s.Alignment % 3;
        var (lineCount, used, yOffset) = Shown(s, h);
        if (lineCount < Lines.Count) Lines.RemoveRange(lineCount, Lines.Count - lineCount);
        TextHeight = used;
        for (var li = 0; li < Lines.Count; li++)
        {
            var line = Lines[li];
            var xOffset = MathF.Round((w - line.Width) * col * 0.5f);
            line.X = xOffset;
            line.Top += yOffset;
            line.Baseline = MathF.Round(line.Baseline + yOffset);
            Lines[li] = line;
            for (var i = line.Start; i < line.End && i < chars.Count; i++)
            {
                var c = chars[i];
                var x = xOffset + charX[i];
                Chars.Add(new CharPlace { Source = c.Source, X = x, Advance = charAdvance[i], Line = li });
                var face = charFace[i];
                var glyph = charGlyph[i];
                if (face is null || glyph < 0 || c.Codepoint is ' ' or '\t') continue;
                var g = GlyphAtlas.Get(face, glyph, charPixels[i]);
                if (g.Page is null) continue;
                Quads.Add(new GlyphQuad
                {
                    Rect = new Rect(MathF.Round(x) + g.XOffset, line.Baseline + g.YOffset, g.Width, g.Height),
                    Uv = g.Uv,
                    Page = g.Page,
                    Color = c.Color,
                    BaseColor = !c.HasColor,
                    Source = c.Source,
                    Style = s.Style | c.Style,
                    PixelSize = charPixels[i],
                });
            }
        }
    }
}
