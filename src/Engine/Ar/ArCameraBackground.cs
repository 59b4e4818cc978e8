namespace Tarnwick.Engine;

/// <summary>Shows the camera picture behind the AR content while enabled.</summary>
public sealed class ArCameraBackground : Component
{
    protected internal override void OnEnable()
    {
        if (ArSession.platform is { } p) p.backgroundVisible = true;
    }

    protected internal override void OnDisable()
    {
        if (ArSession.platform is { } p) p.backgroundVisible = false;
    }
}
