using Tarnwick.Engine.Rendering;

namespace Tarnwick.Engine;

/// <summary>
/// Screenshots through the window host. Call from a routine after <see cref="WaitForEndOfFrame"/> to
/// get the finished frame. Without a window (headless) both answer false/null with a warning.
/// </summary>
public static class ScreenCapture
{
    /// <summary>Writes the screen as a PNG file; false when it could not be written (or there is no window).</summary>
    public static bool CaptureScreenshot(string pngPath)
    {
        if (RenderHost.Current is not { } host)
        {
            Log.Warning($"Screenshot '{pngPath}' not taken: there is no window to capture.");
            return false;
        }
        return host.CaptureScreenshot(pngPath);
    }

    /// <summary>
    /// The screen as an RGBA texture of the window's size, or null. With <paramref name="reuse"/> of
    /// the screen's size in bytes the pixels are read into it, so repeated captures allocate nothing.
    /// </summary>
    public static Texture2D? CaptureScreenshotAsTexture(byte[]? reuse = null)
    {
        if (RenderHost.Current is not { } host)
        {
            Log.Warning("Screenshot not taken: there is no window to capture.");
            return null;
        }
        return host.CaptureScreenshotAsTexture(reuse);
    }
}
