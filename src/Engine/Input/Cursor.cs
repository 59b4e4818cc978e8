namespace Tarnwick.Engine;

/// <summary>The mouse pointer's visibility over the window; the window host follows it each frame.</summary>
public static class Cursor
{
    static Cursor() => Runtime.RegisterReset(() => visible = true);

    public static bool visible { get; set; } = true;
}
