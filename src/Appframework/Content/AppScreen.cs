namespace Tarnwick.Appframework;

/// <summary>What the app asks of the screen, kept in the platform holder.</summary>
public static class AppScreen
{
    /// <summary>Values of <see cref="sleepTimeout"/>.</summary>
    public const int NeverSleep = -1, SystemSetting = -2;

    public static ScreenOrientation orientation
    {
        get => AppPlatform.Current.Orientation;
        set => AppPlatform.Current.Orientation = value;
    }

    /// <summary>Whether the screen may dim: <see cref="NeverSleep"/> while a fullscreen video plays.</summary>
    public static int sleepTimeout
    {
        get => AppPlatform.Current.SleepTimeout;
        set => AppPlatform.Current.SleepTimeout = value;
    }
}
