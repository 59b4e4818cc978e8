namespace Tarnwick.Engine.Rendering;

/// <summary>What the window host offers the engine beyond drawing: reading back the screen.</summary>
public interface IRenderHost
{
    /// <summary>Writes the screen as a PNG; the file is written whole or not at all.</summary>
    bool CaptureScreenshot(string pngPath);

    /// <summary>
    /// The screen's pixels, or null when they cannot be read. They are read into
    /// <paramref name="reuse"/> when it has the screen's size (width × height × 4 bytes).
    /// </summary>
    Texture2D? CaptureScreenshotAsTexture(byte[]? reuse = null);
}
