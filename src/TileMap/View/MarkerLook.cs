using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.TileMap;

/// <summary>
/// How a marker's object is drawn on the map: a picture (or, without one, a disc of
/// <see cref="color"/>), its anchor and its place in the draw order. A marker whose object has
/// none takes the texture and colour of its first mesh renderer's material.
/// </summary>
public sealed class MarkerLook : Component
{
    public Texture? texture;
    public Color color = Color.white;
    /// <summary>Which point of the picture sits on the coordinate: (0.5, 0.5) centre, (0.5, 1) bottom middle.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>Added to the marker's draw order: higher draws later (on top) and is hit first.</summary>
    public int drawOrderOffset;
}
