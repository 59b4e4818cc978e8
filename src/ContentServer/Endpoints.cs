/*
 * Maps the server's routes to static handlers that turn the answers of other services into HTTP
 * results. The root and health routes stand outside the tenant group. API and media requests pass
 * Tenant.Resolve first, and their handlers read its outcome back with Tenant.Of, so a handler that
 * calls it belongs inside that group. Api checks the action, then the form, then the time before
 * it asks UpdateService; Media finds the file and leaves sending it to the framework.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.Logging;
using Microsoft.Net.Http.Headers;

namespace Tarnwick.ContentServer;

/// <summary>The HTTP surface: the root probe, the app's API under /{tenant}/api/, and media.</summary>
static class Endpoints
{
    public const string ProbeText = "Tarnwick content server\n";

    /// <summary>For load balancers and monitoring, not the app: "ok" while the database and content answer.</summary>
    public const string HealthPath = "/health";
    const string FormHelp = "Send a URL-encoded form with \"LastLocal\" (yyyy-MM-ddTHH:mm:ss, device local time) and \"Action\" (the document).";

    static readonly FileExtensionContentTypeProvider ContentTypes = new();

    public static void Map(WebApplication app)
    {
        app.MapMethods("/", [HttpMethods.Get, HttpMethods.Head], () => TypedResults.Text(ProbeText, ErrorText.TextType));
        app.MapMethods(HealthPath, [HttpMethods.Get, HttpMethods.Head], Health);

        // Everything below /{tenant}/ passes the one filter that finds the tenant's folder.
        var tenant = app.MapGroup("/{tenant}").AddEndpointFilter(Tenant.Resolve);
        // Given the group rather than the app, so the routes it maps there run the tenant filter
        // too.
        ReportingEndpoints.Map(tenant);
        tenant.MapPost("/api/{action}", Api);
        tenant.MapMethods("/media/{**path}", [HttpMethods.Get, HttpMethods.Head], Media);
        // Given the app itself, so these routes do not inherit the group's prefix or its tenant
        // filter.
        Tiles.TileEndpoints.Map(app);
    }

    static async Task<Results<ContentHttpResult, ErrorText>> Api(string action, HttpContext context,
        UpdateService updates, MediaVersions media, ContentServerOptions options, ILoggerFactory logs)
    {
        var tenant = Tenant.Of(context);
        var logger = logs.CreateLogger("Tarnwick.ContentServer.Api");
        // Branches off before the switch, so this action skips the "Action" and "LastLocal" checks
        // below.
        if (action == "allfiles") return await AllFiles.Answer(tenant, context, options, media, logger);

        Edition edition;
        // The match is case-sensitive: "update" is served, "Update" gets a 404. An unknown action
        // is refused before the body is read.
        switch (action)
        {
            case "update": edition = Edition.Published; break;
            case "updatedraft": edition = Edition.Draft; break;
            default: return ErrorText.NotFound($"Unknown action \"{action}\".");
        }

        var (form, error) = await FormReader.ReadAsync(context, FormHelp);
        // ReadAsync returns either a form or an error, never neither, which is what makes the "!"
        // hold.
        if (form is null) return error!;
        // A missing field converts to null, and a repeated one is joined with commas: "a" and "b"
        // arrive as "a,b".
        string? document = form["Action"];
        string? lastLocalText = form["LastLocal"];
        if (string.IsNullOrEmpty(document)) return ErrorText.BadRequest("The form has no \"Action\". " + FormHelp);
        // Only an absent field stops here; an empty one goes on to fail TryParse and gets the
        // message that names the format.
        if (lastLocalText is null) return ErrorText.BadRequest("The form has no \"LastLocal\". " + FormHelp);
        // The text is read in the configured device zone: with a zone at UTC+1, 12:00:00 becomes
        // 11:00:00 UTC. The "no copy" value also parses, giving a LastLocal without a time.
        if (!LastLocal.TryParse(lastLocalText, options.DeviceTimeZone, out var lastLocal))
            return ErrorText.BadRequest($"\"LastLocal\" is not a time of the form yyyy-MM-ddTHH:mm:ss: \"{lastLocalText}\".");

        var answer = updates.Answer(tenant.Id, tenant.Path, edition, document, lastLocal, PublicBase(context, options));
        logger.LogInformation("{Action} {Tenant} \"{Document}\" LastLocal={LastLocal}: {Answer}",
            action, tenant.Id, document, lastLocalText, answer.Kind);
        // Both kinds of answer go out with status 200, so the content type is what tells a
        // document from a plain-text reply.
        return TypedResults.Text(answer.Body, answer.Kind == UpdateAnswerKind.Document ? "application/json; charset=utf-8" : ErrorText.TextType);
    }

    static Results<PhysicalFileHttpResult, ErrorText> Media(string path, HttpContext context, MediaVersions versions)
    {
        var tenant = Tenant.Of(context);
        var file = ContentFolder.MediaFile(tenant.Path, path);
        if (file is null) return ErrorText.NotFound("No such media file.");

        if (!ContentTypes.TryGetContentType(file, out var type)) type = "application/octet-stream";
        // Hashes the file's bytes the first time it is seen; later requests use the cached answer
        // while edition, path, size and write time stay the same.
        var (tag, changed) = versions.Of(tenant.Id, path, file);
        // With the tag and time supplied, the framework itself answers conditional requests with
        // 304 and range requests with partial content.
        return TypedResults.PhysicalFile(file, type, lastModified: changed, entityTag: new EntityTagHeaderValue(tag), enableRangeProcessing: true);
    }

    static Results<ContentHttpResult, ErrorText> Health(ServerDatabase database, ContentFolder content, ILoggerFactory logs)
    {
        // Connecting is inside the try because it can throw as well as the query; exception types
        // not listed in the filter pass through unhandled here.
        try
        {
            using var connection = database.Connect();
            Sql.Scalar(connection, null, "SELECT 1;");
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException or InvalidOperationException)
        {
            logs.CreateLogger("Tarnwick.ContentServer").LogWarning("Health check: the {Kind} database does not answer: {Message}", database.Kind, e.Message);
            return ErrorText.Unavailable($"The {database.Kind} database does not answer.");
        }
        if (!Directory.Exists(content.Root)) return ErrorText.Unavailable("The content folder is missing.");
        return TypedResults.Text($"ok {database.Kind}\n", ErrorText.TextType);
    }

    /// <summary>The base address devices reach this server on, ending in "/".</summary>
    public static string PublicBase(HttpContext context, ContentServerOptions options)
    {
        // Returned exactly as configured: the path base and closing slash are added only to the
        // address built below.
        if (options.PublicUrl is { } configured) return configured;
        // The Host header is the client's word; it goes into JSON text, so only plain host names pass.
        var host = context.Request.Host.Value;
        // Colons and brackets are allowed so that ports and bracketed IPv6 hosts pass. An empty
        // host, or one with a quote, space or underscore, is replaced by the connection's own
        // local address and port.
        if (string.IsNullOrEmpty(host) || !host.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or ':' or '[' or ']'))
            host = new HostString(context.Connection.LocalIpAddress?.ToString() ?? "127.0.0.1", context.Connection.LocalPort).Value;
        // A path base of "/app" gives an ending of "/app/", and an empty one just "/".
        return $"{context.Request.Scheme}://{host}{context.Request.PathBase}/";
    }
}
