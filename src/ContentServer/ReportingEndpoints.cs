/*
 * Takes the app's form posts, checks their fields and passes them to two singleton services. Map
 * binds the routes and AddServices registers the services that arrive as handler parameters, so
 * startup needs both. A check-in goes through FormReader and a chain of field checks into one
 * UsageReport for MetricsService, whose answer becomes plain text or a "too many requests" error.
 * The two mailing-list routes share one handler, which asks SubscriptionService for admission
 * before it reads the form.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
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

    /// <summary>Room for a few thousand visits: far more than a visitor makes between two reports, even offline for days.</summary>
    public const int MaxVisitsLength = 256 * 1024;
    const string ReportHelp = "Send a URL-encoded form with \"ver\", \"dur\" and, optionally, \"dev\", \"geo\", \"vst\" and \"rid\".";
    const string SubscribeHelp = "Send a URL-encoded form with \"email\" and, to subscribe, \"name\".";

    public static void AddServices(IServiceCollection services)
    {
        // A factory is needed because the constructor takes a plain logger, whose category has to
        // be named here; CheckUpdate logs under the same category.
        services.AddSingleton(s => new MetricsService(s.GetRequiredService<ServerDatabase>(), s.GetRequiredService<ContentServerOptions>(),
            s.GetRequiredService<TimeProvider>(), s.GetRequiredService<ILoggerFactory>().CreateLogger("Tarnwick.ContentServer.Metrics")));
        services.AddSingleton(s => new SubscriptionService(s.GetRequiredService<ServerDatabase>(), s.GetRequiredService<ContentServerOptions>(),
            s.GetRequiredService<TimeProvider>(), s.GetRequiredService<ILoggerFactory>().CreateLogger("Tarnwick.ContentServer.Subscriptions")));
    }

    /// <summary>Literal routes: they take precedence over the general api/{action}.</summary>
    public static void Map(RouteGroupBuilder tenant)
    {
        tenant.MapPost("/api/checkupdate", CheckUpdate);
        tenant.MapPost("/api/subscribe", (HttpContext context, SubscriptionService list) => Subscription(context, list, subscribe: true));
        tenant.MapPost("/api/unsubscribe", (HttpContext context, SubscriptionService list) => Subscription(context, list, subscribe: false));
    }

    static async Task<Results<ContentHttpResult, ErrorText>> CheckUpdate(HttpContext context, MetricsService metrics, ILoggerFactory logs)
    {
        var tenant = Tenant.Of(context).Id;
        var (form, error) = await FormReader.ReadAsync(context, ReportHelp);
        if (form is null) return error!;

        // The tenant comes from the address. The form's "id" is optional and only has to agree
        // with it; a mismatch refuses the report.
        string? formTenant = form["id"];
        if (!string.IsNullOrEmpty(formTenant) && formTenant != tenant)
            return ErrorText.BadRequest($"The form's \"id\" ({formTenant}) is not this address's tenant.");
        string? version = form["ver"];
        if (string.IsNullOrWhiteSpace(version) || version.Length > MaxVersionLength)
            return ErrorText.BadRequest("\"ver\" must be the app's version.");
        if (!TryReadHours(form["dur"], out var hours))
            return ErrorText.BadRequest("\"dur\" must be a number of hours, 0 or more.");
        string? platform = form["dev"];
        // An overlong platform is cut, not refused: 70 characters keep their first 64 and the
        // report goes on.
        if (platform is { Length: > MaxPlatformLength }) platform = platform[..MaxPlatformLength];

        string? visitsText = form["vst"];
        // Checked before parsing, so the JSON parser never gets more than the limit.
        if (visitsText is { Length: > MaxVisitsLength })
            return ErrorText.BadRequest($"\"vst\" is longer than {MaxVisitsLength:N0} characters; no app collects that many visits between two reports.");
        if (MetricsService.ParseVisits(visitsText) is not { } visits)
        {
            logs.CreateLogger("Tarnwick.ContentServer.Metrics").LogWarning("Visit list that is not a JSON list in a report for {Tenant}; refused", tenant);
            return ErrorText.BadRequest("\"vst\" must be the app's JSON list of visits.");
        }

        string? device = context.Request.Headers["UNQID"];
        string? key = form["rid"];
        // An empty key, or one over 64 characters, becomes null and the report goes on without it.
        // Stored reports are unique by tenant and key only where the key is not null, so a resend
        // of this one is not recognised by its key.
        if (key is { Length: 0 or > 64 }) key = null;
        var report = new UsageReport(tenant, string.IsNullOrWhiteSpace(device) ? null : device.Trim(), key, version.Trim(), hours,
            platform, MetricsService.NormaliseGeo(form["geo"]), string.IsNullOrEmpty(visitsText) ? null : visitsText, visits, ClientAddress(context));
        var answer = await metrics.CheckInAsync(report, context.RequestAborted);
        // No text in the answer means a limit refused the check-in; RetryAfter then says how long
        // to wait.
        return answer.Text is { } text
            ? TypedResults.Text(text, ErrorText.TextType)
            : ErrorText.TooManyRequests("Too many check-ins from this device or network; try again later.", answer.RetryAfter);
    }

    static async Task<Results<ContentHttpResult, ErrorText>> Subscription(HttpContext context, SubscriptionService list, bool subscribe)
    {
        var tenant = Tenant.Of(context).Id;
        if (!list.TryAdmit(ClientAddress(context))) return ErrorText.TooManyRequests("Too many requests; try again in a minute.", TimeSpan.FromSeconds(60));
        var (form, error) = await FormReader.ReadAsync(context, SubscribeHelp);
        if (form is null) return error!;

        var answer = subscribe
            ? list.Subscribe(tenant, form["email"], form["name"], form["displayname"], ReadBool(form["marketing"]))
            : list.Unsubscribe(tenant, form["email"]);
        return TypedResults.Text(answer.Text, ErrorText.TextType);
    }

    /// <summary>The client's address, as the connection (or a trusted proxy in front of it) gives it.</summary>
    static string ClientAddress(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    /// <summary>Hours as the app writes them; a lone "," also passes, as older apps wrote it in comma cultures.</summary>
    public static bool TryReadHours(string? text, out double hours)
    {
        hours = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var t = text.Trim();
        // One comma and no dot is read as a decimal comma: "1,5" becomes 1.5, and "1,234" becomes
        // 1.234, not a thousand. "1,234.5" and "1,2,3" stay unchanged and fail to parse, since
        // Float allows no group separators.
        if (!t.Contains('.') && t.Count(c => c == ',') == 1) t = t.Replace(',', '.');
        // The parser can yield NaN or infinity, hence the finite check. 0 passes, 1000000 does
        // not. "-2" returns false but leaves -2 in hours, so use hours only on true.
        return double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out hours) && double.IsFinite(hours) && hours is >= 0 and < 1e6;
    }

    /// <summary>
    /// Three states: missing or unrecognised text such as "yes" gives null, which keeps "not
    /// stated" apart from "false".
    /// </summary>
    static bool? ReadBool(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        "true" or "1" => true,
        "false" or "0" => false,
        _ => null,
    };
}
