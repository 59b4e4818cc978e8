using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>How the device is held; on the desktop the window's shape stands for it.</summary>
public enum DeviceOrientation
{
    Unknown,
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
    FaceUp,
    FaceDown,
}
