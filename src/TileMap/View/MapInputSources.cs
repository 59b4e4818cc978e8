using System.Numerics;

namespace Tarnwick.TileMap;

/// <summary>
/// Where a map reads its input, each a replaceable delegate, in the map's texture pixels. By
/// default they read the mouse over the map's raw image; a touch forwarder puts its own in.
/// </summary>
public sealed class MapInputSources
{
    /// <summary>The pointer over the map, or null when it is elsewhere (or over something in front of the map).</summary>
    public Func<Vector2?> Pointer { get; set; } = () => null;
    public Func<bool> Pressed { get; set; } = () => false;
    /// <summary>Wheel notches turned this frame, up positive.</summary>
    public Func<float> Wheel { get; set; } = () => 0;
    public Func<bool> Ctrl { get; set; } = () => false;
    public Func<int> TouchCount { get; set; } = () => 0;
    public Func<int, Vector2> TouchPosition { get; set; } = _ => default;
}
