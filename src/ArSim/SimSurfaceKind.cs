namespace Tarnwick.ArSim;

/// <summary>What a flat part of the simulated world is.</summary>
public enum SimSurfaceKind
{
    /// <summary>A surface plane detection can find (floor, table top, wall).</summary>
    Detectable,
    /// <summary>A picture on a wall: drawn, found by image matching, never a plane of its own.</summary>
    Poster,
    /// <summary>Drawn only (table legs, skirting).</summary>
    Decor,
}
