namespace Tarnwick.Engine.Rendering;

/// <summary>
/// Seams between the UI toolkit and whatever draws a frame: the toolkit installs
/// <see cref="BuildUI"/> (fill a draw list from every visible canvas, after layout); the window
/// host calls it once per frame. Headless tests may call it to inspect geometry.
/// </summary>
public static class FrameDrawing
{
    public static Action<DrawList>? BuildUI;
}
