namespace Tarnwick.Engine;

/// <summary>A rasterised glyph in an atlas page; offsets are from the pen position on the baseline, y down.</summary>
internal readonly struct AtlasGlyph(Texture2D? page, Rect uv, int xOffset, int yOffset, int width, int height)
{
    public readonly Texture2D? Page = page;
    public readonly Rect Uv = uv;
    public readonly int XOffset = xOffset, YOffset = yOffset, Width = width, Height = height;
}

/// <summary>
/// Glyphs of every font, rasterised at the pixel size they are drawn at, packed in rows on
/// 1024² RGBA pages (white, coverage in alpha). A full page is kept and a new one added.
/// </summary>
internal static class GlyphAtlas
{
    public const int PageSize = 1024;
    const int Padding = 1;
    // Larger glyphs would not fit a page; drawing them is clamped to this size.
    public const int MaxPixelSize = 400;

    sealed class Page(Texture2D texture)
    {
        public readonly Texture2D Texture = texture;
        public int X = Padding, Y = Padding, RowHeight;
    }

    static readonly List<Page> pages = new();
    static readonly Dictionary<(FontFace, int, int), AtlasGlyph> glyphs = new();

    public static int PageCount => pages.Count;
    public static IReadOnlyList<Texture2D> Pages => pages.ConvertAll(p => p.Texture);

    public static AtlasGlyph Get(FontFace face, int glyph, int pixelSize)
    {
        var key = (face, glyph, pixelSize);
        if (glyphs.TryGetValue(key, out var g)) return g;
        var bitmap = face.Rasterize(glyph, face.ScaleFor(pixelSize), out var w, out var h, out var xo, out var yo);
        g = bitmap is null ? new AtlasGlyph(null, Rect.zero, xo, yo, 0, 0) : Place(bitmap, w, h, xo, yo);
        glyphs[key] = g;
        return g;
    }

    static AtlasGlyph Place(byte[] bitmap, int w, int h, int xo, int yo)
    {
        if (w + 2 * Padding > PageSize || h + 2 * Padding > PageSize) return new AtlasGlyph(null, Rect.zero, xo, yo, 0, 0);
        var page = pages.Count > 0 ? pages[^1] : null;
        if (page is not null && page.X + w + Padding > PageSize)
        {
            page.X = Padding;
            page.Y += page.RowHeight + Padding;
            page.RowHeight = 0;
        }
        if (page is null || page.Y + h + Padding > PageSize)
        {
            page = new Page(new Texture2D(PageSize, PageSize) { name = "glyphs-" + pages.Count });
            pages.Add(page);
        }
        var px = page.Texture.Pixels;
        for (var row = 0; row < h; row++)
        {
            var dst = ((page.Y + row) * PageSize + page.X) * 4;
            var src = row * w;
            for (var col = 0; col < w; col++, dst += 4)
            {
                px[dst] = 255;
                px[dst + 1] = 255;
                px[dst + 2] = 255;
                px[dst + 3] = bitmap[src + col];
            }
        }
        var uv = new Rect(page.X / (float)PageSize, page.Y / (float)PageSize, w / (float)PageSize, h / (float)PageSize);
        var g = new AtlasGlyph(page.Texture, uv, xo, yo, w, h);
        page.X += w + Padding;
        page.RowHeight = Math.Max(page.RowHeight, h);
        page.Texture.MarkChanged();
        return g;
    }
}
