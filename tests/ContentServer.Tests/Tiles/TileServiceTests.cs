/*
 * Checks that a tile service renders a new tile once however many callers ask for it together, and
 * that its constructor throws on an unusable upstream address. Both tests keep their files in a
 * temporary folder held by the test instance.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Tarnwick.ContentServer.Tiles;
using Tarnwick.Testing;

namespace Tarnwick.ContentServer.Tests.Tiles;

public sealed class TileServiceTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public async Task Many_requests_for_one_new_tile_draw_it_once()
    {
        var content = Path.Combine(folder.Path, "content");
        TileTestData.WriteGeoJson(content, TileTestData.LakeGeoJson);
        using var service = new TileService(content, Path.Combine(folder.Path, "data"), new TileSettings(), NullLogger.Instance);

        // Holds all 32 tasks until the last arrives, so the requests overlap. SignalAndWait blocks
        // its thread, hence Task.Run: called directly, the first wait would stall the loop that
        // creates the others.
        using var start = new Barrier(32);
        var all = await Task.WhenAll(Enumerable.Range(0, 32).Select(_ => Task.Run(async () =>
        {
            start.SignalAndWait();
            return await service.GetAsync(TileStyles.Aerial, TileTestData.LakeTile);
        })));

        Assert.Equal(1, service.Renders);
        Assert.All(all, t => Assert.Same(all[0], t));
        // Another tile is its own job.
        await service.GetAsync(TileStyles.Aerial, TileTestData.LakeTile with { X = TileTestData.LakeTile.X + 1 });
        Assert.Equal(2, service.Renders);
    }

    [Fact]
    public void An_unusable_upstream_address_is_refused_at_start()
    {
        // In turn: a scheme other than http, a missing {y}, and text that is no absolute address.
        foreach (var bad in new[] { "ftp://tiles.example/{z}/{x}/{y}.png", "http://tiles.example/{z}/{x}.png", "not a url {z}{x}{y}" })
        {
            var e = Assert.Throws<ArgumentException>(() => new TileService(folder.Path, folder.Path, new TileSettings { UpstreamUrl = bad }, NullLogger.Instance));
            Assert.Contains(bad, e.Message, StringComparison.Ordinal);
        }
    }
}
