/*
 * Serves map tiles as PNG and explains refusals in plain text. Map completes the settings from
 * configuration, builds the one TileService that the route's requests share, and registers the
 * route. Serve checks the style and address, asks the service for the image, and sends it, or
 * answers 304 when NotModified finds the client's copy current. A bad address or absent tile
 * answers 404, and an upstream failure 502.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Net.Http.Headers;

namespace Tarnwick.ContentServer.Tiles;

/// <summary>GET /tiles/{style}/{z}/{x}/{y}.png: map tiles with validators for the apps' caches.</summary>
public static class TileEndpoints
{
    public static void Map(WebApplication app)
    {
        var options = app.Services.GetRequiredService<ContentServerOptions>();
        var settings = WithConfiguration(options.Tiles, app.Configuration);
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Tarnwick.ContentServer.Tiles");
        var service = new TileService(options.ContentFolder, options.DataFolder, settings, logger);
        // The service is created here and not by the container, so it has to be disposed by hand,
        // once shutdown has finished.
        app.Lifetime.ApplicationStopped.Register(service.Dispose);
        // max-age takes whole seconds, so the cast drops any fraction: 90.5 becomes 90.
        var cacheControl = $"public, max-age={(long)settings.MaxAge.TotalSeconds}";

        // The numbers are bound as strings so that malformed ones reach TryParse and get the
        // explained 404, not the framework's own 400. HEAD is listed because mapping GET does not
        // include it.
        app.MapMethods("/tiles/{style}/{z}/{x}/{y}.png", [HttpMethods.Get, HttpMethods.Head],
            (string style, string z, string x, string y, HttpContext context) => Serve(service, cacheControl, style, z, x, y, context));
    }

    /// <summary>Settings left unset in code come from configuration ("Tiles:UpstreamUrl", "Tiles__UpstreamUrl" in the environment).</summary>
    static TileSettings WithConfiguration(TileSettings given, IConfiguration configuration)
    {
        var section = configuration.GetSection("Tiles");
        // A value set in code wins, and blank configuration counts as unset. The given object
        // itself is changed, so other holders of these settings see the result.
        given.UpstreamUrl ??= NullIfEmpty(section["UpstreamUrl"]);
        given.CacheFolder ??= NullIfEmpty(section["CacheFolder"]);
        // There is no null to test for here: an agent equal to the default counts as unset and
        // gives way to configuration.
        if (given.UserAgent == TileSettings.DefaultUserAgent && NullIfEmpty(section["UserAgent"]) is { } agent) given.UserAgent = agent;
        return given;

        static string? NullIfEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;
    }

    static async Task Serve(TileService service, string cacheControl, string style, string z, string x, string y, HttpContext context)
    {
        var response = context.Response;
        if (!TileStyles.IsKnown(style) || !TileAddress.TryParse(z, x, y, out var tile))
        {
            await Text(response, StatusCodes.Status404NotFound, TileStyles.IsKnown(style)
                ? $"No tile {z}/{x}/{y}: zoom is 0 to {TileAddress.MaxZoom}, x and y 0 to 2^zoom - 1."
                : $"Unknown map style \"{style}\"; the styles are {string.Join(", ", TileStyles.All)}.");
            return;
        }
        TileImage? image;
        try
        {
            image = await service.GetAsync(style, tile, context.RequestAborted);
        }
        catch (UpstreamTileException e)
        {
            await Text(response, StatusCodes.Status502BadGateway, e.Message);
            return;
        }
        if (image is null)
        {
            await Text(response, StatusCodes.Status404NotFound, $"No {style} tile {tile} here.");
            return;
        }

        // The validators are set before the 304 check, because a 304 has to carry them as well.
        // The error answers above return earlier and so go out without Cache-Control.
        var headers = response.Headers;
        headers.ETag = image.ETag;
        headers.LastModified = image.LastModified.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        headers.CacheControl = cacheControl;
        if (NotModified(context.Request, image))
        {
            response.StatusCode = StatusCodes.Status304NotModified;
            return;
        }
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = "image/png";
        response.ContentLength = image.Data.Length;
        // HEAD gets the same headers as GET, length included, which is why the image is fetched
        // even though no body follows.
        if (HttpMethods.IsHead(context.Request.Method)) return;
        await response.Body.WriteAsync(image.Data, context.RequestAborted);
    }

    static bool NotModified(HttpRequest request, TileImage image)
    {
        var typed = request.GetTypedHeaders();
        var match = typed.IfNoneMatch;
        if (match is { Count: > 0 })
        {
            // If-None-Match decides alone when present; weak comparison, as for GET.
            var tag = EntityTagHeaderValue.Parse(image.ETag);
            // A "*" matches whatever tile exists. Weak comparison ignores the W/ prefix, so W/"a"
            // matches "a". The image's ETag must already be in quoted form, or Parse throws.
            return match.Any(m => m.Equals(EntityTagHeaderValue.Any) || m.Compare(tag, useStrongComparison: false));
        }
        // Equal times count as unchanged; with no date header the result is false and the tile is
        // sent in full.
        return typed.IfModifiedSince is { } since && image.LastModified <= since;
    }

    static async Task Text(HttpResponse response, int status, string message)
    {
        response.StatusCode = status;
        response.ContentType = "text/plain; charset=utf-8";
        await response.WriteAsync(message + "\n");
    }
}
