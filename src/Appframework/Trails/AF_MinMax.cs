using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>Two floats stored as "x" and "y" (a zoom range).</summary>
[Serializable]
public class AF_MinMax
{
    public float x;
    public float y;

    public AF_MinMax() { }

    public AF_MinMax(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    public Vector2 ToVector2() => new(x, y);
}
