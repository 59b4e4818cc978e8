/*
 * Asks a running server for map tiles over HTTP and checks where each comes from: a tile pack, a
 * drawing of the site's geodata, or an upstream server. Server starts a site without content whose
 * tile cache is the test's own folder; each test then writes the geodata or pack it needs and
 * compares the returned bytes or single pixels. The cache outlives the server, so a test can look
 * into it or start a second server on it. Colours identify the source: a flat colour for packs and
 * upstream, palette colours for drawn tiles.
 */
using System.Net;
using System.Net.Http.Headers;
using Microsoft.AspNetCore.Http;
using SkiaSharp;
using Tarnwick.ContentServer.Tiles;
using Tarnwick.Testing;

namespace Tarnwick.ContentServer.Tests.Tiles;

public sealed class TileEndpointTests : IDisposable
{
    /// <summary>
    /// Owned by the test and not by a server, so a restarted server finds what the one before it
    /// kept.
    /// </summary>
    readonly TempFolder cache = new();
    readonly HttpClient http = new();

    public void Dispose()
    {
        http.Dispose();
        cache.Dispose();
    }

    ContentServerFixture Server(string? upstream = null) => ContentServerFixture.StartEmpty(configure: o =>
    {
        o.Tiles.CacheFolder = cache.Path;
        // Tests write and edit map files while the server runs, and with no interval the very next
        // request takes them into account.
        o.Tiles.RefreshInterval = TimeSpan.Zero;
        o.Tiles.UpstreamUrl = upstream;
        o.Tiles.UserAgent = "TarnwickTest/2.0 (tiles@example.org)";
    });

    /// <summary>
    /// The tile's path part has the form z/x/y, with rows counted from the north.
    /// </summary>
    static string TileUrl(ContentServerFixture server, string style, TileAddress t) => $"{server.BaseUrl}tiles/{style}/{TileTestData.Path4(t)}.png";

    [Fact]
    public async Task A_pack_is_read_in_its_own_row_order_and_comes_before_the_geodata()
    {
        await using var server = Server();
        TileTestData.WriteGeoJson(server.ContentFolder, TileTestData.LakeGeoJson);
        // This tile is covered by both the geodata and the pack, so its colour tells which of them
        // was used.
        var lake = TileTestData.LakeTile;
        var red = TileTestData.Png(SKColors.Red);
        var blue = TileTestData.Png(SKColors.Blue);
        // Zoom 2 has rows 0..3 from the north; the pack counts from the south.
        TileTestData.WritePack(Path.Combine(TileTestData.MapsFolder(server.ContentFolder), "road.mbtiles"),
            [(2, 1, 3, red), (2, 1, 0, blue), (lake.Z, lake.X, (1 << lake.Z) - 1 - lake.Y, blue)]);

        // Zoom 2 has four rows, so pack row 3 is 3 - 3 = 0 from the north and answers with red,
        // while pack row 0 answers as row 3 with blue. The lake's row was flipped by the same sum
        // when the pack was written.
        Assert.Equal(red, await http.GetByteArrayAsync(TileUrl(server, "road", new TileAddress(2, 1, 0))));
        Assert.Equal(blue, await http.GetByteArrayAsync(TileUrl(server, "road", new TileAddress(2, 1, 3))));
        Assert.Equal(blue, await http.GetByteArrayAsync(TileUrl(server, "road", lake)));
        // The pack is for the road style only; relief is drawn from the geodata.
        var relief = await http.GetByteArrayAsync(TileUrl(server, "relief", lake));
        // Tiles are 256 pixels square, so 128, 128 is the middle, where the lake lies.
        Assert.Equal(TilePalette.Relief.Water, TileTestData.Pixel(relief, 128, 128));
    }

    [Fact]
    public async Task Tiles_are_drawn_from_the_geodata_kept_on_disk_and_plain_land_outside_it()
    {
        await using var server = Server();
        TileTestData.WriteGeoJson(server.ContentFolder, TileTestData.LakeGeoJson);

        using var answer = await http.GetAsync(TileUrl(server, "road", TileTestData.LakeTile));
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal("image/png", answer.Content.Headers.ContentType?.MediaType);
        var png = await answer.Content.ReadAsByteArrayAsync();
        using (var bitmap = SKBitmap.Decode(png))
        {
            Assert.Equal((256, 256), (bitmap.Width, bitmap.Height));
            Assert.Equal(TilePalette.Road.Water, bitmap.GetPixel(128, 128));
        }
        // One request leaves exactly one file, with the same bytes as the answer. The search for
        // .tmp files then shows that no unfinished write stayed behind.
        var kept = Directory.GetFiles(Path.Combine(cache.Path, "rendered"), "*.png", SearchOption.AllDirectories);
        Assert.Equal(png, File.ReadAllBytes(Assert.Single(kept)));
        Assert.Empty(Directory.GetFiles(cache.Path, "*.tmp", SearchOption.AllDirectories));

        // Far from the data there is nothing to draw but land: still a tile, not an error.
        var far = await http.GetByteArrayAsync(TileUrl(server, "custom", TileTestData.TileAt(30, -20, 15)));
        // Two opposite corners and the centre stand in for the whole tile.
        Assert.All(new[] { (0, 0), (128, 128), (255, 255) }, p => Assert.Equal(TilePalette.Custom.Land, TileTestData.Pixel(far, p.Item1, p.Item2)));
    }

    [Fact]
    public async Task Edited_geodata_is_drawn_afresh()
    {
        await using var server = Server();
        TileTestData.WriteGeoJson(server.ContentFolder, TileTestData.LakeGeoJson);
        // Requested before the edit so that a drawing of the old data is already on disk and could
        // wrongly be served again.
        var before = await http.GetByteArrayAsync(TileUrl(server, "road", TileTestData.LakeTile));
        var file = Path.Combine(TileTestData.MapsFolder(server.ContentFolder), "site.geojson");
        File.WriteAllText(file, TileTestData.LakeGeoJson.Replace("\"kind\":\"water\"", "\"kind\":\"wood\"", StringComparison.Ordinal));
        // The two writes may come too close together for their file times to differ, so the time
        // is moved a minute ahead to make the edit visible.
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddMinutes(1));

        var after = await http.GetByteArrayAsync(TileUrl(server, "road", TileTestData.LakeTile));
        Assert.Equal(TilePalette.Road.Water, TileTestData.Pixel(before, 128, 128));
        Assert.Equal(TilePalette.Road.Wood, TileTestData.Pixel(after, 128, 128));
        // Only the tiles of the current data stay on disk.
        var versions = Path.Combine(cache.Path, "rendered");
        // The old drawings may go a little after the new tile has been answered, so the test polls
        // for up to ten seconds. If they stay, the loop ends and the assertion below fails.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (Directory.GetDirectories(versions).Length > 1 && DateTime.UtcNow < deadline) await Task.Delay(20);
        var kept = Assert.Single(Directory.GetDirectories(versions));
        Assert.Equal(after, File.ReadAllBytes(Assert.Single(Directory.GetFiles(kept, "*.png", SearchOption.AllDirectories))));
    }

    /// <summary>
    /// The cases cover zoom and grid limits, text that is no plain number, a zoom one above the
    /// largest int, an unknown style, a known style in capitals, and encoded slashes in the style.
    /// </summary>
    [Theory]
    [InlineData("road/23/0/0")]
    [InlineData("road/3/8/0")]
    [InlineData("road/3/0/8")]
    [InlineData("road/-1/0/0")]
    [InlineData("road/1/x/0")]
    [InlineData("road/1/0/1e0")]
    [InlineData("road/1/0/%20")]
    [InlineData("road/2147483648/0/0")]
    [InlineData("satellite/1/0/0")]
    [InlineData("ROAD/1/0/0")]
    [InlineData("..%2F..%2Froad/1/0/0")]
    public async Task Bad_coordinates_and_unknown_styles_are_not_found(string path)
    {
        await using var server = Server();
        // With geodata in place, the 404 is due to the path and not to a site that has no tiles at
        // all.
        TileTestData.WriteGeoJson(server.ContentFolder, TileTestData.LakeGeoJson);
        using var answer = await http.GetAsync($"{server.BaseUrl}tiles/{path}.png");
        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
        Assert.Equal("text/plain", answer.Content.Headers.ContentType?.MediaType);
    }

    [Fact]
    public async Task A_site_without_geodata_packs_or_upstream_has_no_tiles()
    {
        await using var server = Server();
        // Style and coordinates are valid here, so the missing sources are the reason for the 404.
        using var answer = await http.GetAsync(TileUrl(server, "road", new TileAddress(3, 1, 1)));
        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
    }

    [Fact]
    public async Task Validators_answer_304_and_a_changed_tag_gets_the_tile()
    {
        await using var server = Server();
        TileTestData.WriteGeoJson(server.ContentFolder, TileTestData.LakeGeoJson);
        var url = TileUrl(server, "aerial", TileTestData.LakeTile);
        // Its tag, date and body are the reference for every conditional request below.
        using var first = await http.GetAsync(url);
        var tag = first.Headers.ETag;
        var modified = first.Content.Headers.LastModified;
        Assert.NotNull(tag);
        Assert.False(tag.IsWeak);
        Assert.NotNull(modified);
        Assert.Equal("public, max-age=3600", first.Headers.CacheControl?.ToString());

        // Sends a fresh request each time, because HttpClient refuses to send the same message
        // twice. The caller disposes the response.
        async Task<HttpResponseMessage> Get(Action<HttpRequestHeaders> headers, HttpMethod? method = null)
        {
            using var request = new HttpRequestMessage(method ?? HttpMethod.Get, url);
            headers(request.Headers);
            return await http.SendAsync(request);
        }

        using (var same = await Get(h => h.IfNoneMatch.Add(tag)))
        {
            Assert.Equal(HttpStatusCode.NotModified, same.StatusCode);
            Assert.Equal(tag, same.Headers.ETag);
            Assert.Empty(await same.Content.ReadAsByteArrayAsync());
        }
        // One matching tag in the list is enough, wherever it stands.
        using (var listed = await Get(h => { h.IfNoneMatch.Add(new EntityTagHeaderValue("\"other\"")); h.IfNoneMatch.Add(tag); }))
            Assert.Equal(HttpStatusCode.NotModified, listed.StatusCode);
        using (var since = await Get(h => h.IfModifiedSince = modified))
            Assert.Equal(HttpStatusCode.NotModified, since.StatusCode);
        // HTTP dates carry whole seconds, so one second earlier is the smallest step that makes
        // the tile count as newer.
        using (var older = await Get(h => h.IfModifiedSince = modified!.Value.AddSeconds(-1)))
            Assert.Equal(HttpStatusCode.OK, older.StatusCode);
        // A tag that does not match wins over a date that would.
        using (var stale = await Get(h => { h.IfNoneMatch.Add(new EntityTagHeaderValue("\"stale\"")); h.IfModifiedSince = modified; }))
        {
            Assert.Equal(HttpStatusCode.OK, stale.StatusCode);
            Assert.Equal(await first.Content.ReadAsByteArrayAsync(), await stale.Content.ReadAsByteArrayAsync());
        }
        using (var head = await Get(_ => { }, HttpMethod.Head))
        {
            Assert.Equal(HttpStatusCode.OK, head.StatusCode);
            // HEAD announces the length that GET would send, but no body follows.
            Assert.Equal(first.Content.Headers.ContentLength, head.Content.Headers.ContentLength);
        }
    }

    [Fact]
    public async Task The_upstream_is_asked_once_with_our_user_agent_then_the_tile_comes_from_disk()
    {
        using var upstream = new LoopbackHttpServer();
        var green = TileTestData.Png(SKColors.Green);
        upstream.Map("/up/road/5/3/9.png", async ctx =>
        {
            // The delay holds the first fetch open while the rest of the burst arrives, so the
            // requests really have to share it.
            await Task.Delay(100);
            ctx.Response.ContentType = "image/png";
            await ctx.Response.Body.WriteAsync(green);
        });
        var template = upstream.Url("/up/{style}/{z}/{x}/{y}.png");
        var tile = new TileAddress(5, 3, 9);

        // The block ends the first server before the second one starts on the same cache folder.
        await using (var server = Server(template))
        {
            // A burst of first requests shares one fetch.
            var all = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => http.GetByteArrayAsync(TileUrl(server, "road", tile))));
            Assert.All(all, b => Assert.Equal(green, b));
            Assert.Equal(green, await http.GetByteArrayAsync(TileUrl(server, "road", tile)));
        }
        // Seventeen requests, a burst of sixteen and one more, led to a single fetch.
        var asked = Assert.Single(upstream.Requests);
        Assert.Equal("TarnwickTest/2.0 (tiles@example.org)", asked.Headers["User-Agent"]);

        // A restarted server finds the tile on disk.
        await using (var again = Server(template))
            Assert.Equal(green, await http.GetByteArrayAsync(TileUrl(again, "road", tile)));
        // The count is still one after the restart, so the second server did not ask again.
        Assert.Single(upstream.Requests);
    }

    [Fact]
    public async Task Upstream_failures_are_reported_and_not_kept()
    {
        using var upstream = new LoopbackHttpServer();
        // The handler reads this variable on each request, so changing it later brings the
        // upstream back without mapping the path anew.
        var failing = true;
        upstream.Map("/t/4/1/1.png", async ctx =>
        {
            if (failing) { ctx.Response.StatusCode = StatusCodes.Status503ServiceUnavailable; return; }
            ctx.Response.ContentType = "image/png";
            await ctx.Response.Body.WriteAsync(TileTestData.Png(SKColors.Yellow));
        });
        // This answers with status 200 but no image, so the server has to judge the content and
        // not just the status.
        upstream.Map("/t/4/2/2.png", async ctx => await ctx.Response.WriteAsync("<html>captive portal</html>"));
        await using var server = Server(upstream.Url("/t/{z}/{x}/{y}.png"));

        using (var down = await http.GetAsync(TileUrl(server, "road", new TileAddress(4, 1, 1))))
            Assert.Equal(HttpStatusCode.BadGateway, down.StatusCode);
        using (var junk = await http.GetAsync(TileUrl(server, "road", new TileAddress(4, 2, 2))))
            Assert.Equal(HttpStatusCode.BadGateway, junk.StatusCode);
        // Nothing is mapped at this path, and a tile the upstream does not have is a plain 404,
        // unlike the 502 for a failing upstream.
        using (var missing = await http.GetAsync(TileUrl(server, "road", new TileAddress(4, 3, 3))))
            Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        // Directory.GetFiles throws on a missing folder, so its existence is checked first; no
        // folder and an empty one both pass.
        Assert.False(Directory.Exists(Path.Combine(cache.Path, "upstream")) &&
            Directory.GetFiles(Path.Combine(cache.Path, "upstream"), "*", SearchOption.AllDirectories).Length > 0);

        failing = false;
        // The same tile that failed above is asked for again; a remembered failure would answer
        // 502 once more.
        using var back = await http.GetAsync(TileUrl(server, "road", new TileAddress(4, 1, 1)));
        Assert.Equal(HttpStatusCode.OK, back.StatusCode);
    }

    [Fact]
    public async Task Near_the_geodata_tiles_are_drawn_and_further_out_the_upstream_fills_in()
    {
        using var upstream = new LoopbackHttpServer();
        var far = TileTestData.TileAt(30, -20, 14);
        var grey = TileTestData.Png(SKColors.Gray);
        // Only the far tile has an answer upstream, and any other request would still show up in
        // the list checked at the end.
        upstream.Map($"/u/{TileTestData.Path4(far)}.png", async ctx => await ctx.Response.Body.WriteAsync(grey));
        await using var server = Server(upstream.Url("/u/{z}/{x}/{y}.png"));
        TileTestData.WriteGeoJson(server.ContentFolder, TileTestData.LakeGeoJson);

        var near = await http.GetByteArrayAsync(TileUrl(server, "road", TileTestData.LakeTile));
        Assert.Equal(TilePalette.Road.Water, TileTestData.Pixel(near, 128, 128));
        Assert.Equal(grey, await http.GetByteArrayAsync(TileUrl(server, "road", far)));
        // The one request was for the far tile, so the tile near the geodata was drawn without
        // asking upstream.
        Assert.Single(upstream.Requests);
    }
}
