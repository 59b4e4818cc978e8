using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// Where a rectangle sits in its parent's: anchors (fractions of the parent), pivot, and the
/// position and size offsets in reference units, as a <see cref="RectTransform"/> keeps them.
/// Built from a shape (a fill, a strip, a box pinned at a point) and adjusted, then set at once.
/// </summary>
public readonly record struct Place(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size)
{
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    // 0 - 2·inset rather than -2·inset: no inset gives a width of +0, as a strip set up by hand has
    static float InsetWidth(float inset) => 0 - 2 * inset;

    /// <summary>Lower-left corner offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin => Position - Size * Pivot;

    /// <summary>Upper-right corner offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax => Position + Size * (Vector2.One - Pivot);

    /// <summary>Stretches over the parent with the given margins.</summary>
    public static Place Fill(float left = 0, float bottom = 0, float right = 0, float top = 0) =>
        new(Vector2.Zero, Vector2.One, Centre, new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f), new Vector2(-(left + right), -(bottom + top)));

    /// <summary>A box held by its own point (<paramref name="x"/>, <paramref name="y"/>) to the same point of the parent; no size until <see cref="Sized"/>.</summary>
    public static Place At(float x, float y) => new(new Vector2(x, y), new Vector2(x, y), new Vector2(x, y), Vector2.Zero, Vector2.Zero);

    /// <summary>Stretches between two anchors, pivot at the centre, edges on the anchors.</summary>
    public static Place Span(Vector2 anchorMin, Vector2 anchorMax) => new(anchorMin, anchorMax, Centre, Vector2.Zero, Vector2.Zero);

    /// <summary>A strip of <paramref name="height"/> across the top edge, <paramref name="inset"/> in from each side.</summary>
    public static Place TopStrip(float height, float inset = 0) =>
        new(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(InsetWidth(inset), height));

    /// <summary>A strip of <paramref name="height"/> across the bottom edge, <paramref name="inset"/> in from each side.</summary>
    public static Place BottomStrip(float height, float inset = 0) =>
        new(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(InsetWidth(inset), height));

    /// <summary>A band of <paramref name="height"/> centred on <paramref name="y"/> of the parent's height, <paramref name="inset"/> in from each side.</summary>
    public static Place Across(float y, float height, float inset = 0) =>
        new(new Vector2(0, y), new Vector2(1, y), Centre, Vector2.Zero, new Vector2(InsetWidth(inset), height));

    /// <summary>A band <paramref name="top"/> below the top edge, <paramref name="height"/> tall, in from the sides by <paramref name="left"/> and <paramref name="right"/>.</summary>
    public static Place FromTop(float top, float height, float left, float right) =>
        TopStrip(0).WithOffsets(new Vector2(left, -top - height), new Vector2(-right, -top));

    public Place Sized(float width, float height) => this with { Size = new Vector2(width, height) };

    public Place Moved(float x, float y) => this with { Position = Position + new Vector2(x, y) };

    /// <summary>The same position and size about another pivot (so the rectangle shifts with it).</summary>
    public Place Pivoted(float x, float y) => this with { Pivot = new Vector2(x, y) };

    /// <summary>The same anchors and pivot with the corners at these offsets from the anchors.</summary>
    public Place WithOffsets(Vector2 min, Vector2 max)
    {
        var size = max - min;
        return this with { Size = size, Position = min + size * Pivot };
    }

    /// <summary>Moves each edge inwards by its margin (outwards when negative).</summary>
    public Place Inset(float left, float bottom, float right, float top) =>
        WithOffsets(OffsetMin + new Vector2(left, bottom), OffsetMax - new Vector2(right, top));
}
