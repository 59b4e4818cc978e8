/*
 * Picks the typeface for a map label from its look and wraps it in a new font of the asked size,
 * reading each typeface from an embedded resource on first use and sharing it afterwards.
 */
using SkiaSharp;

namespace Tarnwick.ContentServer.Tiles;

/// <summary>The label fonts, built into the server so it needs no installed fonts.</summary>
public static class TileFonts
{
    /// <summary>
    /// Lazy also keeps a failed load, so a missing resource throws again on later uses until
    /// restart.
    /// </summary>
    static readonly Lazy<SKTypeface> Regular = new(() => Load("Tiles.DejaVuSans.ttf"));
    static readonly Lazy<SKTypeface> Bold = new(() => Load("Tiles.DejaVuSans-Bold.ttf"));
    static readonly Lazy<SKTypeface> Italic = new(() => Load("Tiles.DejaVuSans-Oblique.ttf"));

    static SKTypeface Load(string name)
    {
        using var stream = typeof(TileFonts).Assembly.GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"The built-in font {name} is missing.");
        return SKTypeface.FromStream(stream) ?? throw new InvalidOperationException($"The built-in font {name} cannot be read.");
    }

    /// <summary>
    /// The caller owns the returned font, but not the shared typeface beneath it.
    /// </summary>
    public static SKFont Font(LabelLook look, float size)
    {
        var face = look switch
        {
            LabelLook.Town or LabelLook.Site => Bold.Value,
            LabelLook.Water or LabelLook.Hill or LabelLook.Area => Italic.Value,
            _ => Regular.Value,
        };
        return new SKFont(face, size) { Subpixel = true, Edging = SKFontEdging.Antialias };
    }
}
