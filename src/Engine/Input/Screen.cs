namespace Tarnwick.Engine;

/// <summary>The window's size in pixels and its pixel density; the host keeps it current.</summary>
public static class Screen
{
    public static int width { get; private set; } = 540;
    public static int height { get; private set; } = 960;
    public static float dpi { get; private set; } = 96f;
    public static int Version { get; private set; }

    public static bool IsPortrait => height >= width;

    public static void SetSize(int w, int h, float? dpiValue = null)
    {
        if (w <= 0 || h <= 0) return;
        if (w == width && h == height && (dpiValue is null || dpiValue == dpi)) return;
        width = w;
        height = h;
        if (dpiValue is { } d) dpi = d;
        Version++;
    }
}
