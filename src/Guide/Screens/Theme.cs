using System.Numerics;
using Tarnwick.Appframework;
using Tarnwick.Engine;

namespace Tarnwick.Guide.Screens;

/// <summary>
/// The look of the app in one place: colours, the type scale (as the style sheet's named styles),
/// spacing and touch-target sizes in units of the 1080×1920 reference canvas, and the rounded
/// shapes every panel and button is drawn with.
/// </summary>
public static class Theme
{
    // Colours: a deep river green with an ochre accent on warm paper.
    public static readonly Color Primary = Color.FromBytes(0x2F, 0x5D, 0x50);
    public static readonly Color PrimaryDark = Color.FromBytes(0x1F, 0x40, 0x37);
    public static readonly Color Accent = Color.FromBytes(0xC8, 0x8A, 0x2E);
    /// <summary>The accent as text on paper and white: darker, so it reads.</summary>
    public static readonly Color AccentText = Color.FromBytes(0x8A, 0x5A, 0x14);
    /// <summary>The accent as text on the brand colour and on dark bands.</summary>
    public static readonly Color AccentLight = Color.FromBytes(0xF2, 0xC9, 0x7F);
    public static readonly Color Paper = Color.FromBytes(0xF6, 0xF1, 0xE7);
    public static readonly Color Surface = Color.white;
    public static readonly Color Ink = Color.FromBytes(0x1E, 0x29, 0x2D);
    public static readonly Color InkMuted = Color.FromBytes(0x5A, 0x66, 0x6E);
    public static readonly Color OnPrimary = Color.white;
    public static readonly Color Divider = Color.FromBytes(0xE3, 0xDB, 0xCC);
    public static readonly Color Scrim = new(0.08f, 0.12f, 0.11f, 0.55f);
    public static readonly Color Notice = Color.FromBytes(0x3A, 0x3F, 0x44);

    // Sizes in reference units (1080 wide). 144 is 48 dp at the reference's three pixels per dp.
    public const float TouchTarget = 144f;
    public const float Margin = 56f;
    public const float Gap = 32f;
    public const float Radius = 36f;
    public const float AppBarHeight = 176f;
    /// <summary>The widest the screens get in a wide window: a readable line of body text.</summary>
    public const float ColumnWidth = 1280f;

    /// <summary>The type scale: style names used by content, with their sizes, colours and weights; <paramref name="scale"/> enlarges every size.</summary>
    public static AFStyleSheet CreateStyleSheet(float scale = 1f)
    {
        var bold = BoldFont;
        var sheet = new AFStyleSheet
        {
            Default = new AFStyleSheet.Style { Name = "Body", color = Ink, fontSize = 44 },
            Styles =
            [
                new() { Name = "Display", font = bold, color = OnPrimary, fontSize = 104 },
                new() { Name = "Title", font = bold, color = Ink, fontSize = 80 },
                new() { Name = "Heading", font = bold, color = Ink, fontSize = 56 },
                new() { Name = "Summary", color = InkMuted, fontSize = 46 },
                new() { Name = "Body", color = Ink, fontSize = 44 },
                new() { Name = "Caption", color = InkMuted, fontSize = 36 },
                new() { Name = "Button", font = bold, color = OnPrimary, fontSize = 48 },
                new() { Name = "Link", font = bold, color = Primary, fontSize = 44 },
                new() { Name = "CardTitle", font = bold, color = Ink, fontSize = 40 },
                new() { Name = "CardText", color = InkMuted, fontSize = 32 },
                new() { Name = "Kicker", font = bold, color = AccentText, fontSize = 36 },
                new() { Name = "Quote", color = PrimaryDark, fontSize = 48 },
                new() { Name = "CardAnswer", color = OnPrimary, fontSize = 34 },
                new() { Name = "CardOnDark", color = OnPrimary, fontSize = 42 },
                new() { Name = "TitleOnDark", font = bold, color = OnPrimary, fontSize = 56 },
                new() { Name = "KickerOnDark", font = bold, color = AccentLight, fontSize = 36 },
            ],
        };
        if (scale != 1f)
        {
            foreach (var style in sheet.Styles.Append(sheet.Default)) style.fontSize = MathF.Round(style.fontSize * scale);
        }
        return sheet;
    }

    static Font? boldFont;

    /// <summary>The bold face as a font of its own, so a style can name it.</summary>
    public static Font BoldFont => boldFont ??= LoadBold();

    static Font LoadBold()
    {
        var f = Font.FromResource(typeof(Font).Assembly, "Tarnwick.Engine.Fonts.DejaVuSans-Bold.ttf", "DejaVu Sans Bold");
        return f.IsValid ? f : Font.Default;
    }

    public static AFStyleSheet.Style Style(string name) => (APIWorkspace.StyleSheet ?? CreateStyleSheet()).GetStyle(name);

    static Sprite? rounded, pill, circle, ring, thin;

    /// <summary>The outline drawn around the control the keyboard is on: rounded, 10 thick, nine-sliced.</summary>
    public static Sprite Ring => ring ??= RoundedSprite((int)Radius + 12, "Ring", thickness: 10);

    /// <summary>Rounded ends for a thin bar (a progress bar), whose height is twice its radius.</summary>
    public static Sprite Thin => thin ??= RoundedSprite(18, "Thin");

    /// <summary>A white rounded rectangle, nine-sliced so it stretches to any size with the same corners.</summary>
    public static Sprite Rounded => rounded ??= RoundedSprite((int)Radius, "Rounded");

    /// <summary>Fully rounded ends for a control of touch-target height.</summary>
    public static Sprite Pill => pill ??= RoundedSprite((int)(TouchTarget / 2), "Pill");

    public static Sprite Circle => circle ??= RoundedSprite(48, "Circle", sliced: false);

    static Sprite RoundedSprite(int radius, string name, bool sliced = true, float thickness = 0)
    {
        var size = radius * 2 + 2;
        var px = new byte[size * size * 4];
        var c = size / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // distance from the nearest corner centre, so the middle row and column stay solid
                var dx = Math.Max(0, Math.Abs(x + 0.5f - c) - (c - radius));
                var dy = Math.Max(0, Math.Abs(y + 0.5f - c) - (c - radius));
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var a = Math.Clamp(radius - d + 0.5f, 0f, 1f);
                // an outline: only the band within thickness of the edge
                if (thickness > 0)
                {
                    var edge = Math.Min(Math.Min(x + 0.5f, size - x - 0.5f), Math.Min(y + 0.5f, size - y - 0.5f));
                    var inner = dx > 0 || dy > 0 ? radius - d : edge;
                    a *= Math.Clamp(thickness - inner + 0.5f, 0f, 1f);
                }
                var i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255);
            }
        }
        var texture = new Texture2D(size, size, px) { name = name };
        var border = sliced ? new Vector4(radius, radius, radius, radius) : Vector4.Zero;
        return new Sprite(texture, null, border) { name = name };
    }
}
