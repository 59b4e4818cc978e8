namespace Tarnwick.Engine;

/// <summary>
/// Directional is the one kind, and Light.Main considers no other.
/// </summary>
public enum LightType { Directional }
