namespace Tarnwick.Appframework;

/// <summary>Orientation the app asks of the screen; a desktop window keeps its shape and only remembers the request.</summary>
public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
    AutoRotation,
}
