namespace Tarnwick.Engine;

/// <summary>Where tracked space meets the scene: supplies the AR camera the session moves.</summary>
public sealed class ArSessionOrigin : Component
{
    public Camera? camera;
}
