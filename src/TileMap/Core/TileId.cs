namespace Tarnwick.TileMap;

/// <summary>One tile of the pyramid: zoom level and column/row (row 0 at the north).</summary>
public readonly record struct TileId(int Zoom, int X, int Y)
{
    public TileId Parent => Zoom == 0 ? this : new TileId(Zoom - 1, X >> 1, Y >> 1);

    public bool IsValid => Zoom is >= 0 and <= 30 && X >= 0 && Y >= 0 && X < 1 << Zoom && Y < 1 << Zoom;

    public override string ToString() => $"{Zoom}/{X}/{Y}";
}
