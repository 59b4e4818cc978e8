/*
 * An immutable rectangle that stores a corner and a size and derives its edges, centre and overlap
 * tests from them.
 */
using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>Axis-aligned rectangle: position of its minimum corner and its size.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public static readonly Rect zero = new(0, 0, 0, 0);
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 position => new(x, y);
    public Vector2 size => new(width, height);
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);

    /// <summary>
    /// Does not sort its arguments: xMin 8 with xMax 5 gives width -3, which IsEmpty reports as
    /// empty.
    /// </summary>
    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    /// <summary>
    /// Half-open on both axes, so a point on a shared edge belongs to one neighbour only.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;

    public bool Overlaps(Rect o) => o.xMax > xMin && o.xMin < xMax && o.yMax > yMin && o.yMin < yMax;

    /// <summary>The overlap of two rects, empty (zero size) when they do not meet.</summary>
    public Rect Intersect(Rect o)
    {
        var x0 = Math.Max(xMin, o.xMin);
        var y0 = Math.Max(yMin, o.yMin);
        var x1 = Math.Min(xMax, o.xMax);
        var y1 = Math.Min(yMax, o.yMax);
        // Spans 0..10 and 5..20 meet in 5..10, width 5; spans that only touch give zero size.
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0, 0) : MinMax(x0, y0, x1, y1);
    }

    public bool IsEmpty => width <= 0 || height <= 0;
}
