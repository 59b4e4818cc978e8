namespace Tarnwick.TileMap;

/// <summary>A tile of one map type (by its cache key, see <see cref="MapType.CacheKey"/>).</summary>
public readonly record struct TileKey(string Source, TileId Tile)
{
    public override string ToString() => Source + "/" + Tile;
}
