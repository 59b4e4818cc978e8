/*
 * Follows a tile through TileSource: from the server to disk and memory, and back from either
 * without a new request, including failures, size limits and retry waits. Callers poll: Request
 * returns the texture or null, and Update must be called on each turn for the work to move on. The
 * local server counts requests and can be told to fail or hang, while the host supplies the clock
 * that the retry waits run on. Restarting the host and making a new source leaves only the disk
 * cache to carry tiles over.
 */
using Tarnwick.Engine;
using Tarnwick.Testing;

namespace Tarnwick.TileMap.Tests;

[Collection("Engine")]
public sealed class TileSourceTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly LoopbackTileServer server = new();

    public void Dispose()
    {
        server.Dispose();
        host.Dispose();
    }

    static readonly TileId[] Tiles = [new(14, 8060, 5150), new(14, 8061, 5150), new(14, 8060, 5151)];

    /// <summary>
    /// The memory cache is new each time but the disk cache uses the common cache folder, so a
    /// second source finds what the first one stored.
    /// </summary>
    TileSource NewSource(int maxTiles = 64) => new(new MemoryTileCache(maxTiles), DiskTileCache.InCacheFolder());

    /// <summary>
    /// Asks for the tile on each turn until it is there, since a first request only starts the
    /// loading. Returns null if the host's time limit runs out first.
    /// </summary>
    static Texture2D? Fetch(HeadlessHost host, TileSource source, MapType type, TileId tile)
    {
        var key = new TileKey(type.CacheKey(), tile);
        Texture2D? got = null;
        host.RunUntilReal(() =>
        {
            got = source.Request(key, type.TileUrl(tile));
            source.Update();
            return got is not null;
        });
        return got;
    }

    [Fact]
    public void A_tile_fetched_once_comes_from_memory_then_from_disk_after_a_restart_and_offline()
    {
        var type = new MapType("test", "road", server.Template());
        using (var source = NewSource())
        {
            foreach (var t in Tiles) Assert.NotNull(Fetch(host, source, type, t));
            Assert.Equal(3, server.Requests);
            var first = source.Request(new TileKey(type.CacheKey(), Tiles[0]), type.TileUrl(Tiles[0]));
            Assert.NotNull(first);
            // The same texture object must come back, not a second decoding of the same tile.
            Assert.Same(first, source.Request(new TileKey(type.CacheKey(), Tiles[0]), type.TileUrl(Tiles[0])));
            Assert.Equal(3, server.Requests);
            Assert.Equal(256, first!.width);
        }

        host.Restart();
        using (var source = NewSource())
        {
            foreach (var t in Tiles) Assert.NotNull(Fetch(host, source, type, t));
            Assert.Equal(3, server.Requests);
            // Three disk reads and no download show that memory was empty and each tile came from
            // its file.
            Assert.Equal(3, source.DiskReads);
            Assert.Equal(0, source.Downloads);
        }

        // Offline: the same template on a port where nothing answers still shows the stored tiles.
        server.Dispose();
        host.Restart();
        using (var source = NewSource())
        {
            var tile = Fetch(host, source, type, Tiles[1]);
            Assert.NotNull(tile);
            // The picture can still be made after the server is closed, and comparing a pixel
            // shows that the right tile was stored, not just some tile.
            var expected = Texture2D.FromBytes(server.PngFor(Tiles[1].X, Tiles[1].Y).AsSpan())!;
            Assert.Equal(expected.GetPixel(10, 10), tile!.GetPixel(10, 10));
        }
    }

    [Theory]
    [InlineData(TileServerMode.FailingWith500)]
    [InlineData(TileServerMode.TruncatingBody)]
    [InlineData(TileServerMode.ServingHtml)]
    public void A_failing_server_leaves_no_file_and_is_asked_again_later(TileServerMode mode)
    {
        server.Mode = mode;
        var type = new MapType("test", "road", server.Template());
        using var source = NewSource();
        var key = new TileKey(type.CacheKey(), Tiles[0]);
        var url = type.TileUrl(Tiles[0]);
        // The answer of Request is ignored here; the failure is reported only through IsFailed.
        Assert.True(host.RunUntilReal(() =>
        {
            source.Request(key, url);
            source.Update();
            return source.IsFailed(key);
        }));
        var asked = server.Requests;
        // The folder may not exist at all when nothing was ever stored, and that counts as empty.
        var left = Directory.Exists(source.Disk.Root) ? Directory.GetFiles(source.Disk.Root, "*", SearchOption.AllDirectories) : [];
        Assert.True(left.Length == 0, "no tile and no temporary file is left: " + string.Join(", ", left));

        // Within the first wait nothing is asked; after it, the tile is asked again and, once the server mends, arrives.
        for (var i = 0; i < 60; i++)
        {
            Assert.Null(source.Request(key, url));
            source.Update();
            host.Step();
        }
        Assert.Equal(asked, server.Requests);
        server.Mode = TileServerMode.Serving;
        // The server is mended before the clock passes the wait, so the very next try succeeds
        // instead of starting a longer wait.
        host.AdvanceSeconds(1.2);
        Assert.NotNull(Fetch(host, source, type, Tiles[0]));
        Assert.False(source.IsFailed(key));
        Assert.True(source.Disk.Has(key));
    }

    [Fact]
    public void A_download_that_hangs_holds_up_no_other_tile()
    {
        // Downloaded tiles wait for the downloads under way only a moment, never for one that does not end.
        server.Hangs = path => path.Contains("/8061/", StringComparison.Ordinal);
        var type = new MapType("test", "road", server.Template());
        using var source = NewSource();
        var hung = new TileKey(type.CacheKey(), Tiles[1]);
        var keys = Tiles.Select(t => new TileKey(type.CacheKey(), t)).ToArray();
        Assert.True(host.RunUntilReal(() =>
        {
            var shown = keys.Count(k => source.Request(k, type.TileUrl(k.Tile)) is not null);
            source.Update();
            return shown == 2;
        }, 10));
        // The hung download still counts as in flight: it was neither given up nor marked as done.
        Assert.Equal(1, source.InFlight);
        Assert.Null(source.Request(hung, type.TileUrl(hung.Tile)));
    }

    [Fact]
    public void An_answer_too_big_for_a_tile_is_refused_and_not_stored()
    {
        var type = new MapType("test", "road", server.Template());
        using var source = NewSource();
        // One byte less than the tile's real size, so the smallest possible excess is already
        // refused.
        source.MaxTileBytes = server.PngFor(Tiles[0].X, Tiles[0].Y).Length - 1;
        var key = new TileKey(type.CacheKey(), Tiles[0]);
        Assert.True(host.RunUntilReal(() =>
        {
            source.Request(key, type.TileUrl(Tiles[0]));
            source.Update();
            return source.IsFailed(key);
        }));
        Assert.False(source.Disk.Has(key));
        Assert.Contains(host.Logs.Messages(LogLevel.Warning), m => m.Contains(WebRequest.TooLargeError, StringComparison.Ordinal));
    }

    /// <summary>
    /// With a first wait of 1 second and a limit of 4, the gaps are 1, 2 and 4 seconds, and then 4
    /// again where doubling would give 8. The ranges allow half a second for the request to finish
    /// and be noticed.
    /// </summary>
    [Fact]
    public void Waits_between_tries_double_up_to_the_limit()
    {
        server.Mode = TileServerMode.FailingWith500;
        var type = new MapType("test", "road", server.Template());
        using var source = NewSource();
        source.RetryFirstSeconds = 1;
        source.RetryMaxSeconds = 4;
        var key = new TileKey(type.CacheKey(), Tiles[0]);
        var url = type.TileUrl(Tiles[0]);
        var tries = new List<double>();
        var seen = 0;
        var start = host.Clock.Now;
        host.RunUntilReal(() =>
        {
            source.Request(key, url);
            source.Update();
            if (server.Requests > seen)
            {
                seen = server.Requests;
                // Times are taken from the host's clock, which the waits run on, and a try is
                // noticed by the server's request count going up.
                tries.Add(host.Clock.Now - start);
            }
            return tries.Count >= 5;
        }, realSeconds: 20);
        Assert.Equal(5, tries.Count);
        var gaps = tries.Zip(tries.Skip(1), (a, b) => b - a).ToArray();
        Assert.InRange(gaps[0], 1, 1.5);
        Assert.InRange(gaps[1], 2, 2.5);
        Assert.InRange(gaps[2], 4, 4.5);
        Assert.InRange(gaps[3], 4, 4.5);
    }

    [Fact]
    public void The_memory_cache_stays_within_its_bound_while_panning_over_5000_tiles()
    {
        var type = new MapType("test", "road", server.Template());
        // The bound of 48 must exceed the 6 * 5 = 30 tiles of one window. Otherwise the tiles of a
        // window would push each other out and it would never be complete.
        using var source = NewSource(maxTiles: 48);
        var memory = source.Memory;
        var loaded = 0;
        source.TileArrived += _ => loaded++;
        // A strip 100 tiles long and 50 deep, seen through a window of 6 x 5 tiles.
        for (var col = 0; col < 100; col += 2)
        {
            for (var row = 0; row < 50; row += 5)
            {
                var wanted = new List<TileKey>();
                for (var dx = 0; dx < 6; dx++)
                    for (var dy = 0; dy < 5; dy++) wanted.Add(new TileKey(type.CacheKey(), new TileId(12, 1000 + col + dx, 1000 + row + dy)));
                // The bounds are checked on every turn, while tiles are still coming in, not only
                // once the window is full.
                host.RunUntilReal(() =>
                {
                    var missing = 0;
                    foreach (var k in wanted)
                        if (source.Request(k, type.TileUrl(k.Tile)) is null) missing++;
                    source.Update();
                    Assert.InRange(memory.Count, 0, 48);
                    Assert.InRange(memory.Bytes, 0, memory.MaxBytes);
                    return missing == 0;
                });
            }
        }
        // Columns 0 to 103 and rows 0 to 49 make 104 * 50 = 5200 different tiles, each of which
        // has to be loaded at least once.
        Assert.True(loaded >= 5000, $"{loaded} tiles loaded");
        Assert.Equal(48, memory.Count);
        Assert.Equal(48L * 256 * 256 * 4, memory.Bytes);
    }
}
