/*
 * Small value types for drawing and layout: a colour, a rectangle, and enums for text placement
 * and style. Both structs are immutable, so operations such as WithAlpha and Intersect return new
 * values. Color packs to and from bytes in RGBA order with red highest: TryParse unpacks through
 * FromBytes and ToRgba32 packs again. Rect stores a corner and a size and derives its edges from
 * them.
 */
using System.Globalization;
using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>Linear RGBA colour, components 0..1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1, 1, 1);
    public static readonly Color black = new(0, 0, 0);
    public static readonly Color clear = new(0, 0, 0, 0);
    public static readonly Color red = new(1, 0, 0);
    public static readonly Color green = new(0, 1, 0);
    public static readonly Color blue = new(0, 0, 1);
    public static readonly Color grey = new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float alpha) => this with { a = alpha };
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    public static Color Lerp(Color x, Color y, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RGB", "#RRGGBB", "#RRGGBBAA" or a few colour names; false otherwise.</summary>
    public static bool TryParse(string? text, out Color color)
    {
        // A failed parse leaves white in the out value.
        color = white;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim();
        switch (s.ToLowerInvariant())
        {
            case "white": color = white; return true;
            case "black": color = black; return true;
            case "red": color = red; return true;
            case "green": color = green; return true;
            case "blue": color = blue; return true;
            case "grey" or "gray": color = grey; return true;
            case "clear": color = clear; return true;
        }
        if (s[0] != '#') return false;
        var hex = s[1..];
        // Doubles each digit, so "#F80" becomes FF8800.
        if (hex.Length == 3) hex = string.Concat(hex.Select(ch => new string(ch, 2)));
        if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits carry no alpha, so an opaque byte is appended: FF8800 becomes FF8800FF.
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>
    /// Adding 0.5 before the cast rounds to nearest: 0.5 gives 128, or 0x80. The clamp keeps an
    /// out-of-range component from spilling into its neighbour's bits.
    /// </summary>
    public uint ToRgba32() =>
        ((uint)Math.Clamp(r * 255f + 0.5f, 0, 255) << 24) | ((uint)Math.Clamp(g * 255f + 0.5f, 0, 255) << 16) |
        ((uint)Math.Clamp(b * 255f + 0.5f, 0, 255) << 8) | (uint)Math.Clamp(a * 255f + 0.5f, 0, 255);
}

/// <summary>Axis-aligned rectangle: position of its minimum corner and its size.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public static readonly Rect zero = new(0, 0, 0, 0);
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 position => new(x, y);
    public Vector2 size => new(width, height);
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);

    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    /// <summary>
    /// Maximum edges are excluded, so of two rects spanning 0..10 and 10..20, x = 10 lies only in
    /// the second.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;

    /// <summary>
    /// Strict comparisons mean that rects which merely share an edge do not overlap.
    /// </summary>
    public bool Overlaps(Rect o) => o.xMax > xMin && o.xMin < xMax && o.yMax > yMin && o.yMin < yMax;

    /// <summary>The overlap of two rects, empty (zero size) when they do not meet.</summary>
    public Rect Intersect(Rect o)
    {
        var x0 = Math.Max(xMin, o.xMin);
        var y0 = Math.Max(yMin, o.yMin);
        var x1 = Math.Min(xMax, o.xMax);
        var y1 = Math.Min(yMax, o.yMax);
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0, 0) : MinMax(x0, y0, x1, y1);
    }

    /// <summary>
    /// Negative sizes count as empty too; MinMax yields them when its edges are swapped.
    /// </summary>
    public bool IsEmpty => width <= 0 || height <= 0;
}

/// <summary>
/// Runs row by row, so value / 3 is the row and value % 3 the column: LowerCenter is 7, row 2,
/// column 1.
/// </summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

[Flags]
public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldAndItalic = Bold | Italic }
