namespace Tarnwick.Engine.Rendering;

/// <summary>What the window host offers the engine beyond drawing: reading back the screen.</summary>
public interface IRenderHost
{
    /// <summary>Writes the screen as a PNG; the file is written whole or not at all.</summary>
    bool CaptureScreenshot(string pngPath);

    /// <summary>The screen's pixels, or null when they cannot be read.</summary>
    Texture2D? CaptureScreenshotAsTexture();
}
