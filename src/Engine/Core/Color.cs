/*
 * Holds a colour as four floats and converts it to and from bytes and hex text. TryParse packs hex
 * digits into a uint with red in the top byte and hands the bytes to FromBytes; ToRgba32 packs in
 * the same order. Arithmetic does not clamp, so components outside 0..1 last until ToRgba32 limits
 * them.
 */
using System.Globalization;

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
        // A failed parse leaves white in the result.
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
        // The blank check above ensures the trimmed text has a first character.
        if (s[0] != '#') return false;
        var hex = s[1..];
        // Each short digit is doubled: "F80" becomes "FF8800".
        if (hex.Length == 3) hex = string.Concat(hex.Select(ch => new string(ch, 2)));
        if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits carry no alpha, so opaque is appended: 0xFF8800 becomes 0xFF8800FF.
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>
    /// Adding 0.5 makes the truncating cast round to nearest: 0.5 gives 127.5, then 128. Clamping
    /// comes after, so 1 gives 255.5 and is held at 255.
    /// </summary>
    public uint ToRgba32() =>
        ((uint)Math.Clamp(r * 255f + 0.5f, 0, 255) << 24) | ((uint)Math.Clamp(g * 255f + 0.5f, 0, 255) << 16) |
        ((uint)Math.Clamp(b * 255f + 0.5f, 0, 255) << 8) | (uint)Math.Clamp(a * 255f + 0.5f, 0, 255);
}
