namespace Tarnwick.Appframework;

/// <summary>Kind of a UI state; stored as a 32-bit integer.</summary>
public enum UIType
{
    General = 0,
    MainMenu = 1,
    Map = 2,
    Ar = 3,
    TemplateRecordHolder = 4,
    GlobalCongrats = 5,
}

/// <summary>Orientation the app asks of the screen; a desktop window keeps its shape and only remembers the request.</summary>
public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
    AutoRotation,
}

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
