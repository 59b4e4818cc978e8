using Tarnwick.Engine;

namespace Tarnwick.TileMap;

/// <summary>
/// Decoded tiles kept in memory, least recently used first out, within a bound on the number of
/// tiles and on their pixel bytes. Looking a tile up counts as a use.
/// </summary>
public sealed class MemoryTileCache
{
    readonly Dictionary<TileKey, LinkedListNode<(TileKey Key, Texture2D Texture)>> index = new();
    readonly LinkedList<(TileKey Key, Texture2D Texture)> order = new();

    public MemoryTileCache(int maxTiles = 512, long maxBytes = 128L * 1024 * 1024)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxTiles, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        MaxTiles = maxTiles;
        MaxBytes = maxBytes;
    }

    public int MaxTiles { get; }
    public long MaxBytes { get; }
    public int Count => index.Count;
    public long Bytes { get; private set; }

    /// <summary>Raised for each tile pushed out, so its holder can let go of it.</summary>
    public event Action<TileKey, Texture2D>? Evicted;

    public bool TryGet(TileKey key, out Texture2D texture)
    {
        if (index.TryGetValue(key, out var node))
        {
            order.Remove(node);
            order.AddFirst(node);
            texture = node.Value.Texture;
            return true;
        }
        texture = null!;
        return false;
    }

    /// <summary>Looks without counting a use (fallback lookups for parent tiles).</summary>
    public bool Peek(TileKey key, out Texture2D texture)
    {
        if (index.TryGetValue(key, out var node))
        {
            texture = node.Value.Texture;
            return true;
        }
        texture = null!;
        return false;
    }

    public bool Contains(TileKey key) => index.ContainsKey(key);

    public void Add(TileKey key, Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Remove(key);
        index[key] = order.AddFirst((key, texture));
        Bytes += SizeOf(texture);
        while (order.Count > 0 && (index.Count > MaxTiles || Bytes > MaxBytes))
        {
            var last = order.Last!;
            // The tile just added stays even when it alone is over the byte bound.
            if (last == order.First) break;
            Drop(last);
            Evicted?.Invoke(last.Value.Key, last.Value.Texture);
        }
    }

    public bool Remove(TileKey key)
    {
        if (!index.TryGetValue(key, out var node)) return false;
        Drop(node);
        return true;
    }

    public void Clear()
    {
        index.Clear();
        order.Clear();
        Bytes = 0;
    }

    void Drop(LinkedListNode<(TileKey Key, Texture2D Texture)> node)
    {
        order.Remove(node);
        index.Remove(node.Value.Key);
        Bytes -= SizeOf(node.Value.Texture);
    }

    static long SizeOf(Texture2D t) => (long)t.width * t.height * 4;
}
