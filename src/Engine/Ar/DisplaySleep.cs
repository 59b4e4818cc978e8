namespace Tarnwick.Engine;

/// <summary>Whether the display may dim and sleep; a host that can keep it awake reads this.</summary>
public static class DisplaySleep
{
    static DisplaySleep() => Runtime.RegisterReset(() => neverSleep = false);

    /// <summary>True keeps the display awake; false leaves it to the system setting.</summary>
    public static bool neverSleep;
}
