using System.Numerics;

namespace Tarnwick.Appframework;

/// <summary>One finger this frame: window pixels (origin top-left, y down) and its movement since the last frame.</summary>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase);
