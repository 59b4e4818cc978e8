namespace Tarnwick.Appframework;

/// <summary>The plane alignment an entity needs; the first five are the platform's own values.</summary>
public enum Alignment
{
    None = 0,
    HorizontalUp = 100,
    HorizontalDown = 101,
    Vertical = 200,
    NotAxisAligned = 300,
    Anything = 301,
}
