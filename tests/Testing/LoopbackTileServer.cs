/*
 * Runs a Kestrel server on loopback that sends every request to a single handler, Answer. Answer
 * first records the path, then checks its shape, then lets Hangs and after it Mode decide between
 * a whole tile and a staged failure. Both switches are read per request, so a test can change them
 * while the server runs.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Tarnwick.Engine;

namespace Tarnwick.Testing;

/// <summary>
/// A tile server on 127.0.0.1: any <c>/tiles/{style}/{z}/{x}/{y}.png</c> answers a 256-pixel PNG
/// (one of four flat colours, chequered by x + y). Counts what it served; can be switched to fail.
/// </summary>
public sealed class LoopbackTileServer : IDisposable
{
    readonly WebApplication app;
    readonly byte[][] pngs;
    readonly ConcurrentQueue<string> paths = new();

    public LoopbackTileServer()
    {
        // Encoded before the server starts, so handlers only ever read finished arrays.
        pngs = [.. Enumerable.Range(0, 4).Select(i => Flat(i))];
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port. The real number exists only after StartAsync,
        // which is why BaseUrl is read from app.Urls last.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.WebHost.UseShutdownTimeout(TimeSpan.FromSeconds(1));
        app = builder.Build();
        app.Run(Answer);
        app.StartAsync().GetAwaiter().GetResult();
        BaseUrl = app.Urls.First().TrimEnd('/');
    }

    public string BaseUrl { get; }
    /// <summary>
    /// The strings are joined rather than interpolated, so {zoom}, {x} and {y} stay literal for the
    /// client to fill in.
    /// </summary>
    public string Template(string style = "road") => BaseUrl + "/tiles/" + style + "/{zoom}/{x}/{y}.png";
    public TileServerMode Mode { get; set; }

    /// <summary>Requests whose path this answers true for get no answer until the client gives up.</summary>
    public Func<string, bool>? Hangs { get; set; }
    /// <summary>
    /// Includes requests that ended in 404, hung or failed, as paths are queued before anything is
    /// decided.
    /// </summary>
    public int Requests => paths.Count;
    public IReadOnlyList<string> Paths => paths.ToArray();

    /// <summary>The PNG served for a tile.</summary>
    public byte[] PngFor(int x, int y) => pngs[(x + y) & 3];

    static readonly Color[] Colours = [new(0.9f, 0.85f, 0.7f), new(0.6f, 0.8f, 0.6f), new(0.6f, 0.7f, 0.9f), new(0.85f, 0.6f, 0.6f)];

    static byte[] Flat(int i)
    {
        var t = new Texture2D(256, 256);
        for (var y = 0; y < 256; y++)
            for (var x = 0; x < 256; x++) t.SetPixel(x, y, Colours[i]);
        return t.EncodeToPNG();
    }

    async Task Answer(HttpContext ctx)
    {
        var path = ctx.Request.Path.Value ?? "";
        paths.Enqueue(path);
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        // "/tiles/road/3/5/2.png" splits into five parts, giving x = 5 and y = 2. Style and zoom
        // are accepted unread.
        if (parts.Length != 5 || parts[0] != "tiles" || !parts[4].EndsWith(".png", StringComparison.Ordinal)
            || !int.TryParse(parts[3], CultureInfo.InvariantCulture, out var x) || !int.TryParse(parts[4][..^4], CultureInfo.InvariantCulture, out var y))
        {
            ctx.Response.StatusCode = 404;
            return;
        }
        // For x = 5, y = 2 the index is 7 & 3 = 3. The mask keeps even a negative sum within 0 to
        // 3.
        var png = PngFor(x, y);
        // Tested before Mode, so a hanging path hangs in every mode.
        if (Hangs?.Invoke(path) == true)
        {
            try { await Task.Delay(Timeout.Infinite, ctx.RequestAborted); }
            catch (OperationCanceledException) { }
            return;
        }
        switch (Mode)
        {
            case TileServerMode.FailingWith500:
                ctx.Response.StatusCode = 500;
                return;
            case TileServerMode.ServingHtml:
                ctx.Response.ContentType = "text/html";
                await ctx.Response.WriteAsync("<html>not a tile</html>", ctx.RequestAborted);
                return;
            case TileServerMode.TruncatingBody:
                ctx.Response.ContentType = "image/png";
                // Announces the full length but sends half. The flush pushes that half out before
                // the abort, so the client sees a body cut short.
                ctx.Response.ContentLength = png.Length;
                await ctx.Response.Body.WriteAsync(png.AsMemory(0, png.Length / 2), ctx.RequestAborted);
                await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
                ctx.Abort();
                return;
            default:
                ctx.Response.ContentType = "image/png";
                ctx.Response.ContentLength = png.Length;
                await ctx.Response.Body.WriteAsync(png, ctx.RequestAborted);
                return;
        }
    }

    public void Dispose()
    {
        // Requests still hanging are aborted once the one-second shutdown timeout runs out.
        app.StopAsync().GetAwaiter().GetResult();
        app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
