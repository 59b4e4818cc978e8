namespace Tarnwick.Engine.Rendering;

/// <summary>The installed host: set by the window while it is open, null headless.</summary>
public static class RenderHost
{
    static IRenderHost? current;

    public static IRenderHost? Current
    {
        get => Volatile.Read(ref current);
        set => Volatile.Write(ref current, value);
    }
}
