namespace Tarnwick.Engine;

/// <summary>Which kinds of plane an AR session looks for.</summary>
[Flags]
public enum PlaneDetectionMode
{
    None = 0,
    Horizontal = 1,
    Vertical = 2,
    All = Horizontal | Vertical,
}
