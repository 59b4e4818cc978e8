namespace Tarnwick.Appframework;

/// <summary>Which photo is on show.</summary>
public enum photoType
{
    none = 0,
    physical = 1,
    augmented = 2,
}
