namespace Tarnwick.Engine;

/// <summary>A texture the renderer draws into (a camera's view, a cached UI layer); no CPU pixels.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height)
    {
        this.width = width;
        this.height = height;
    }

    public void SetSize(int newWidth, int newHeight)
    {
        if (newWidth == width && newHeight == height) return;
        width = newWidth;
        height = newHeight;
        Version++;
    }

    // A new camera frame is new content: cached UI layers that show this texture must redraw.
    internal void MarkRendered() => Version++;
}
