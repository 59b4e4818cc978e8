/*
 * Checks the two bounds of MemoryTileCache, a tile count and a byte total, and which tile leaves
 * when one is passed. The tiles are small blank textures, so sizes are easy to add up, and
 * evictions are seen through the Evicted event.
 */
using Tarnwick.Engine;

namespace Tarnwick.TileMap.Tests;

public class MemoryTileCacheTests
{
    static TileKey Key(int x) => new("s", new TileId(10, x, 0));

    [Fact]
    public void The_least_recently_used_tile_goes_first()
    {
        var cache = new MemoryTileCache(maxTiles: 3);
        var evicted = new List<TileKey>();
        cache.Evicted += (k, _) => evicted.Add(k);
        for (var i = 0; i < 3; i++) cache.Add(Key(i), new Texture2D(4, 4));
        Assert.True(cache.TryGet(Key(0), out _)); // 0 is now the newest
        cache.Add(Key(3), new Texture2D(4, 4));
        Assert.Equal([Key(1)], evicted);
        Assert.True(cache.Contains(Key(0)));
        Assert.False(cache.Peek(Key(1), out _));
    }

    [Fact]
    public void The_byte_bound_holds_and_a_replaced_tile_is_counted_once()
    {
        var cache = new MemoryTileCache(maxTiles: 100, maxBytes: 3 * 64);
        for (var i = 0; i < 10; i++) cache.Add(Key(i), new Texture2D(4, 4)); // 64 bytes each
        Assert.Equal(3, cache.Count);
        Assert.Equal(192, cache.Bytes);
        // Key 9 is already held. Counting it again would give 256 bytes and push out a tile that
        // fits.
        cache.Add(Key(9), new Texture2D(4, 4));
        Assert.Equal(192, cache.Bytes);
        // A tile bigger than the whole bound still stays while it is the only one.
        cache.Add(Key(50), new Texture2D(16, 16));
        // 16 * 16 * 4 = 1024 bytes exceeds the bound of 192, so the others go but the newest tile
        // is kept.
        Assert.Equal(1, cache.Count);
        Assert.True(cache.Contains(Key(50)));
    }
}
