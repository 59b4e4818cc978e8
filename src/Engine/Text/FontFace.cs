using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Tarnwick.Engine;

/// <summary>One parsed TrueType face: metrics, glyph lookup, kerning and rasterising (managed, so headless code measures text).</summary>
internal sealed unsafe class FontFace
{
    readonly stbtt_fontinfo info;
    readonly Dictionary<int, int> glyphOfCodepoint = new();
    readonly Dictionary<int, int> advanceOfGlyph = new();
    readonly Dictionary<long, int> kernOfPair = new();

    public readonly string Name;
    public readonly int Ascent, Descent, LineGap;
    /// <summary>Scale from font units to pixels for a 1-pixel em.</summary>
    public readonly float EmScale;

    FontFace(stbtt_fontinfo info, string name)
    {
        this.info = info;
        Name = name;
        int a, d, g;
        stbtt_GetFontVMetrics(info, &a, &d, &g);
        Ascent = a;
        Descent = d;
        LineGap = g;
        EmScale = stbtt_ScaleForMappingEmToPixels(info, 1f);
    }

    /// <summary>Parses <paramref name="data"/>; null with a reason when it is not a usable font.</summary>
    public static FontFace? TryCreate(byte[] data, string name, out string? error)
    {
        error = ValidateTables(data);
        if (error is not null) return null;
        try
        {
            var info = CreateFont(data, 0);
            if (info is null || info.numGlyphs <= 0)
            {
                error = "not a TrueType font";
                return null;
            }
            return new FontFace(info, name);
        }
        catch (Exception e)
        {
            error = e.Message;
            return null;
        }
    }

    // The rasteriser trusts table offsets; a truncated or damaged file must be refused before it reads past the end.
    static string? ValidateTables(byte[] data)
    {
        if (data.Length < 12) return "file too short";
        uint tag = ReadU32(data, 0);
        if (tag != 0x00010000 && tag != 0x74727565 /* true */ && tag != 0x4F54544F /* OTTO */) return "not a TrueType font";
        int numTables = (data[4] << 8) | data[5];
        if (numTables == 0 || 12 + numTables * 16 > data.Length) return "damaged table directory";
        for (var i = 0; i < numTables; i++)
        {
            var rec = 12 + i * 16;
            long offset = ReadU32(data, rec + 8);
            long length = ReadU32(data, rec + 12);
            if (offset + length > data.Length) return "damaged table directory";
        }
        return null;
    }

    static uint ReadU32(byte[] b, int at) => (uint)(b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3]);

    public float ScaleFor(float pixelSize) => EmScale * pixelSize;

    public int GlyphIndex(int codepoint)
    {
        if (!glyphOfCodepoint.TryGetValue(codepoint, out var g))
            glyphOfCodepoint[codepoint] = g = stbtt_FindGlyphIndex(info, codepoint);
        return g;
    }

    /// <summary>Advance in font units.</summary>
    public int Advance(int glyph)
    {
        if (!advanceOfGlyph.TryGetValue(glyph, out var adv))
        {
            int a, lsb;
            stbtt_GetGlyphHMetrics(info, glyph, &a, &lsb);
            advanceOfGlyph[glyph] = adv = a;
        }
        return adv;
    }

    /// <summary>Kerning between two glyphs in font units.</summary>
    public int Kern(int left, int right)
    {
        var key = ((long)left << 32) | (uint)right;
        if (!kernOfPair.TryGetValue(key, out var k))
            kernOfPair[key] = k = stbtt_GetGlyphKernAdvance(info, left, right);
        return k;
    }

    /// <summary>Coverage bitmap of a glyph at <paramref name="scale"/>; offsets from the pen position, y down.</summary>
    public byte[]? Rasterize(int glyph, float scale, out int width, out int height, out int xOffset, out int yOffset)
    {
        int x0, y0, x1, y1;
        stbtt_GetGlyphBitmapBox(info, glyph, scale, scale, &x0, &y0, &x1, &y1);
        width = x1 - x0;
        height = y1 - y0;
        xOffset = x0;
        yOffset = y0;
        if (width <= 0 || height <= 0) return null;
        var buffer = new byte[width * height];
        fixed (byte* p = buffer) stbtt_MakeGlyphBitmap(info, p, width, height, width, scale, scale, glyph);
        return buffer;
    }
}
