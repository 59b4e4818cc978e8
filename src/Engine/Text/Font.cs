using System.Reflection;

namespace Tarnwick.Engine;

/// <summary>
/// A font family: a regular face and optional bold, italic and bold-italic faces. A font that
/// could not be read is logged once when loaded and stays usable as an object that draws nothing.
/// </summary>
public sealed class Font
{
    static Font? defaultFont;
    readonly FontFace?[] faces = new FontFace?[4];

    public string name { get; }

    /// <summary>False when the file was missing or not a font; text in it draws nothing.</summary>
    public bool IsValid => faces[0] is not null;

    Font(string name, FontFace? regular)
    {
        this.name = name;
        faces[0] = regular;
    }

    /// <summary>The bundled DejaVu Sans with its bold, oblique and bold-oblique faces.</summary>
    public static Font Default
    {
        get
        {
            if (defaultFont is not null) return defaultFont;
            var f = FromResource(typeof(Font).Assembly, "Tarnwick.Engine.Fonts.DejaVuSans.ttf", "DejaVu Sans");
            f.SetFace(FontStyle.Bold, FromResource(typeof(Font).Assembly, "Tarnwick.Engine.Fonts.DejaVuSans-Bold.ttf", "DejaVu Sans Bold"));
            f.SetFace(FontStyle.Italic, FromResource(typeof(Font).Assembly, "Tarnwick.Engine.Fonts.DejaVuSans-Oblique.ttf", "DejaVu Sans Oblique"));
            f.SetFace(FontStyle.BoldAndItalic, FromResource(typeof(Font).Assembly, "Tarnwick.Engine.Fonts.DejaVuSans-BoldOblique.ttf", "DejaVu Sans Bold Oblique"));
            return defaultFont = f;
        }
    }

    public static Font FromFile(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Font '{path}' could not be read: {e.Message}");
            return new Font(Path.GetFileNameWithoutExtension(path), null);
        }
        return FromBytes(data, Path.GetFileNameWithoutExtension(path));
    }

    public static Font FromBytes(byte[] data, string name = "font")
    {
        var face = FontFace.TryCreate(data, name, out var error);
        if (face is null) Log.Error($"Font '{name}' could not be loaded: {error}");
        return new Font(name, face);
    }

    public static Font FromResource(Assembly assembly, string resourceName, string? name = null)
    {
        using var stream = assembly.GetManifestResourceStream(resourceName);
        if (stream is null)
        {
            Log.Error($"Font resource '{resourceName}' was not found");
            return new Font(name ?? resourceName, null);
        }
        using var ms = new MemoryStream();
        stream.CopyTo(ms);
        return FromBytes(ms.ToArray(), name ?? resourceName);
    }

    /// <summary>Uses the regular face of <paramref name="styleFont"/> for <paramref name="style"/>.</summary>
    public void SetFace(FontStyle style, Font styleFont)
    {
        if (style == FontStyle.Normal || !styleFont.IsValid) return;
        faces[(int)style] = styleFont.faces[0];
    }

    internal FontFace? Face(FontStyle style)
    {
        var f = faces[(int)style & 3];
        if (f is not null) return f;
        if (style == FontStyle.BoldAndItalic) return faces[1] ?? faces[2] ?? faces[0];
        return faces[0];
    }

    /// <summary>Distance between baselines at <paramref name="pixelSize"/>, in pixels.</summary>
    public float LineHeight(float pixelSize)
    {
        var f = faces[0];
        return f is null ? 0f : (f.Ascent - f.Descent + f.LineGap) * f.ScaleFor(pixelSize);
    }

    public override string ToString() => name;
}
