using System.Numerics;

namespace Tarnwick.TileMap;

/// <summary>
/// The pointer as the map saw it in one frame, in the map's pixels: where it is (null when it is
/// not over the map), whether the primary button or finger is down, the wheel's turn, Ctrl, and
/// the touch points when two or more fingers are down.
/// </summary>
public readonly record struct PointerFrame(Vector2? Pointer, bool Pressed, float Wheel = 0, bool Ctrl = false, IReadOnlyList<Vector2>? Touches = null);
