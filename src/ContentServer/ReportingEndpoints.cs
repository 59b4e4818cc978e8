using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tarnwick.ContentServer;

/// <summary>
/// The app's usage reports ("checkupdate") and the mailing list ("subscribe", "unsubscribe").
/// They only take data in: no request reads reports or subscribers back out.
/// </summary>
static class ReportingEndpoints
{
    public const int MaxVersionLength = 64;
    public const int MaxPlatformLength = 64;

    public static void AddServices(IServiceCollection services)
    {
        services.AddSingleton(s => new MetricsService(s.GetRequiredService<ServerDatabase>(), s.GetRequiredService<ContentServerOptions>(),
            s.GetRequiredService<TimeProvider>(), s.GetRequiredService<ILoggerFactory>().CreateLogger("Tarnwick.ContentServer.Metrics")));
        services.AddSingleton(s => new SubscriptionService(s.GetRequiredService<ServerDatabase>(), s.GetRequiredService<ContentServerOptions>(),
            s.GetRequiredService<TimeProvider>(), s.GetRequiredService<ILoggerFactory>().CreateLogger("Tarnwick.ContentServer.Subscriptions")));
    }

    /// <summary>Literal routes: they take precedence over the general /{tenant}/api/{action}.</summary>
    public static void Map(WebApplication app)
    {
        app.MapPost("/{tenant}/api/checkupdate", CheckUpdate);
        app.MapPost("/{tenant}/api/subscribe", (string tenant, HttpContext context, ContentFolder content, SubscriptionService list) =>
            Subscription(tenant, context, content, list, subscribe: true));
        app.MapPost("/{tenant}/api/unsubscribe", (string tenant, HttpContext context, ContentFolder content, SubscriptionService list) =>
            Subscription(tenant, context, content, list, subscribe: false));
    }

    static async Task<IResult> CheckUpdate(string tenant, HttpContext context, ContentFolder content, MetricsService metrics)
    {
        if (content.TenantPath(tenant) is null) return Problem(404, $"Unknown tenant \"{tenant}\".");
        var form = await ReadForm(context);
        if (form is null) return Problem(400, "The body is not a URL-encoded form.");

        string? formTenant = form["id"];
        if (!string.IsNullOrEmpty(formTenant) && formTenant != tenant)
            return Problem(400, $"The form's \"id\" ({formTenant}) is not this address's tenant.");
        string? version = form["ver"];
        if (string.IsNullOrWhiteSpace(version) || version.Length > MaxVersionLength)
            return Problem(400, "\"ver\" must be the app's version.");
        if (!TryReadHours(form["dur"], out var hours))
            return Problem(400, "\"dur\" must be a number of hours, 0 or more.");
        string? platform = form["dev"];
        if (platform is { Length: > MaxPlatformLength }) platform = platform[..MaxPlatformLength];

        string? visitsText = form["vst"];
        var visits = MetricsService.ParseVisits(visitsText);
        if (visits is null)
        {
            // Kept as sent for a person to look at; the rest of the report still counts.
            context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Tarnwick.ContentServer.Metrics")
                .LogWarning("Unreadable visit list in a report for {Tenant}", tenant);
            visits = [];
        }

        string? device = context.Request.Headers["UNQID"];
        string? key = form["rid"];
        if (key is { Length: 0 or > 64 }) key = null;
        var report = new UsageReport(tenant, string.IsNullOrWhiteSpace(device) ? null : device.Trim(), key, version.Trim(), hours,
            platform, MetricsService.NormaliseGeo(form["geo"]), string.IsNullOrEmpty(visitsText) ? null : visitsText, visits);
        var answer = await metrics.CheckInAsync(report, context.RequestAborted);
        return Results.Text(answer, "text/plain; charset=utf-8");
    }

    static async Task<IResult> Subscription(string tenant, HttpContext context, ContentFolder content, SubscriptionService list, bool subscribe)
    {
        if (content.TenantPath(tenant) is null) return Problem(404, $"Unknown tenant \"{tenant}\".");
        var client = context.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        if (!list.TryAdmit(client))
        {
            context.Response.Headers.RetryAfter = "60";
            return Problem(429, "Too many requests; try again in a minute.");
        }
        var form = await ReadForm(context);
        if (form is null) return Problem(400, "The body is not a URL-encoded form.");

        var answer = subscribe
            ? list.Subscribe(tenant, form["email"], form["name"], form["displayname"], ReadBool(form["marketing"]))
            : list.Unsubscribe(tenant, form["email"]);
        return Results.Text(answer.Text, "text/plain; charset=utf-8");
    }

    static async Task<IFormCollection?> ReadForm(HttpContext context)
    {
        if (!context.Request.HasFormContentType) return null;
        try { return await context.Request.ReadFormAsync(context.RequestAborted); }
        catch (InvalidDataException) { return null; }
    }

    /// <summary>Hours as the app writes them; a lone "," also passes, as older apps wrote it in comma cultures.</summary>
    public static bool TryReadHours(string? text, out double hours)
    {
        hours = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var t = text.Trim();
        if (!t.Contains('.') && t.Count(c => c == ',') == 1) t = t.Replace(',', '.');
        return double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out hours) && double.IsFinite(hours) && hours is >= 0 and < 1e6;
    }

    static bool? ReadBool(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        "true" or "1" => true,
        "false" or "0" => false,
        _ => null,
    };

    static IResult Problem(int status, string message) => Results.Text(message + "\n", "text/plain; charset=utf-8", statusCode: status);
}
