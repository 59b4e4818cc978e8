namespace Tarnwick.Engine;

/// <summary>How a detected plane lies; the numbers are the ones content and entity models store.</summary>
public enum PlaneAlignment
{
    None = 0,
    HorizontalUp = 100,
    HorizontalDown = 101,
    Vertical = 200,
    NotAxisAligned = 300,
}
