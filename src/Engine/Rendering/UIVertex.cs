using System.Numerics;

namespace Tarnwick.Engine.Rendering;

/// <summary>One vertex of UI geometry, in window pixels (origin top-left, y down).</summary>
public struct UIVertex(Vector2 position, Vector2 uv, Color color)
{
    public Vector2 position = position;
    public Vector2 uv = uv;
    public Color color = color;
}
