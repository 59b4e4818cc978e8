using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.Logging;
using Microsoft.Net.Http.Headers;

namespace Tarnwick.ContentServer;

/// <summary>The HTTP surface: the root probe, the app's API under /{tenant}/api/, and media.</summary>
static class Endpoints
{
    public const string ProbeText = "Tarnwick content server\n";
    const string FormHelp = "Send a URL-encoded form with \"LastLocal\" (yyyy-MM-ddTHH:mm:ss, device local time) and \"Action\" (the document).";

    static readonly FileExtensionContentTypeProvider ContentTypes = new();

    public static void Map(WebApplication app)
    {
        app.MapMethods("/", [HttpMethods.Get, HttpMethods.Head], () => Results.Text(ProbeText, "text/plain; charset=utf-8"));
        ReportingEndpoints.Map(app);
        app.MapPost("/{tenant}/api/{action}", Api);
        app.MapMethods("/{tenant}/media/{**path}", [HttpMethods.Get, HttpMethods.Head], Media);
        Tiles.TileEndpoints.Map(app);
    }

    static async Task<IResult> Api(string tenant, string action, HttpContext context, ContentFolder content,
        UpdateService updates, ContentServerOptions options, ILoggerFactory logs)
    {
        var tenantPath = content.TenantPath(tenant);
        if (tenantPath is null) return NotFound($"Unknown tenant \"{tenant}\".");
        if (action == "allfiles") return await AllFiles.Answer(tenant, tenantPath, context, options, logs.CreateLogger("Tarnwick.ContentServer.Api"));

        Edition edition;
        switch (action)
        {
            case "update": edition = Edition.Published; break;
            case "updatedraft": edition = Edition.Draft; break;
            default: return NotFound($"Unknown action \"{action}\".");
        }

        if (!context.Request.HasFormContentType) return BadRequest("The body is not a form. " + FormHelp);
        IFormCollection form;
        try { form = await context.Request.ReadFormAsync(context.RequestAborted); }
        catch (InvalidDataException e) { return BadRequest($"The form cannot be read ({e.Message}). " + FormHelp); }

        string? document = form["Action"];
        string? lastLocalText = form["LastLocal"];
        if (string.IsNullOrEmpty(document)) return BadRequest("The form has no \"Action\". " + FormHelp);
        if (lastLocalText is null) return BadRequest("The form has no \"LastLocal\". " + FormHelp);
        if (!LastLocal.TryParse(lastLocalText, options.DeviceTimeZone, out var lastLocal))
            return BadRequest($"\"LastLocal\" is not a time of the form yyyy-MM-ddTHH:mm:ss: \"{lastLocalText}\".");

        var answer = updates.Answer(tenant, tenantPath, edition, document, lastLocal, PublicBase(context, options));
        logs.CreateLogger("Tarnwick.ContentServer.Api").LogInformation("{Action} {Tenant} \"{Document}\" LastLocal={LastLocal}: {Answer}",
            action, tenant, document, lastLocalText, answer.Kind);
        return answer.Kind == UpdateAnswerKind.Document
            ? Results.Text(answer.Body, "application/json; charset=utf-8")
            : Results.Text(answer.Body, "text/plain; charset=utf-8");
    }

    static IResult Media(string tenant, string path, ContentFolder content)
    {
        var tenantPath = content.TenantPath(tenant);
        if (tenantPath is null) return NotFound($"Unknown tenant \"{tenant}\".");
        var file = ContentFolder.MediaFile(tenantPath, path);
        if (file is null) return NotFound("No such media file.");

        var info = new FileInfo(file);
        if (!ContentTypes.TryGetContentType(file, out var type)) type = "application/octet-stream";
        var tag = new EntityTagHeaderValue("\"" + info.LastWriteTimeUtc.Ticks.ToString("x", CultureInfo.InvariantCulture) + "-" +
            info.Length.ToString("x", CultureInfo.InvariantCulture) + "\"");
        return Results.File(file, type, lastModified: info.LastWriteTimeUtc, entityTag: tag, enableRangeProcessing: true);
    }

    /// <summary>The base address devices reach this server on, ending in "/".</summary>
    public static string PublicBase(HttpContext context, ContentServerOptions options)
    {
        if (options.PublicUrl is { } configured) return configured;
        // The Host header is the client's word; it goes into JSON text, so only plain host names pass.
        var host = context.Request.Host.Value;
        if (string.IsNullOrEmpty(host) || !host.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or ':' or '[' or ']'))
            host = new HostString(context.Connection.LocalIpAddress?.ToString() ?? "127.0.0.1", context.Connection.LocalPort).Value;
        return $"{context.Request.Scheme}://{host}{context.Request.PathBase}/";
    }

    static IResult NotFound(string message) => Results.Text(message + "\n", "text/plain; charset=utf-8", statusCode: StatusCodes.Status404NotFound);

    static IResult BadRequest(string message) => Results.Text(message + "\n", "text/plain; charset=utf-8", statusCode: StatusCodes.Status400BadRequest);
}
