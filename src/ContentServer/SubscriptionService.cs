using System.Globalization;
using Microsoft.Extensions.Logging;
using Tarnwick.Shared;

namespace Tarnwick.ContentServer;

/// <summary>
/// The mailing list of each tenant. Addresses are kept lower-cased; unsubscribing keeps the
/// address with the time it left and drops the name. Each client address may make only a few
/// requests a minute, so a script cannot flood the list.
/// </summary>
public sealed class SubscriptionService
{
    public const int MaxNameLength = 200;

    readonly ServerDatabase database;
    readonly TimeProvider time;
    readonly ILogger logger;
    readonly int permits;
    readonly TimeSpan window;

    public SubscriptionService(ServerDatabase database, ContentServerOptions options, TimeProvider time, ILogger logger)
    {
        this.database = database;
        this.time = time;
        this.logger = logger;
        permits = Math.Max(1, options.SubscribeLimit);
        window = options.SubscribeWindow > TimeSpan.Zero ? options.SubscribeWindow : TimeSpan.FromMinutes(1);
    }

    /// <summary>Takes one of the client's requests for this window; false when it has used them all (counted in the database, for every server).</summary>
    public bool TryAdmit(string client) => RateWindow.TryAdmit(database, "subscribe:" + client, permits, window, time.GetUtcNow(), out _);

    public SubscriptionAnswer Subscribe(string tenant, string? email, string? name, string? displayName, bool? marketing)
    {
        var address = email?.Trim() ?? "";
        if (address.Length == 0) return new(false, "An email address is required.");
        if (!EmailAddress.IsValid(address)) return new(false, "That is not a valid email address.");
        var person = name?.Trim() ?? "";
        if (person.Length == 0) return new(false, "A name is required.");
        if (person.Length > MaxNameLength || (displayName?.Length ?? 0) > MaxNameLength)
            return new(false, $"Names are limited to {MaxNameLength} characters.");

        using var connection = database.Connect();
        Sql.Execute(connection, null, """
            INSERT INTO subscribers (tenant, email, name, display_name, marketing, subscribed_utc, unsubscribed_utc)
            VALUES (@tenant, @email, @name, @display, @marketing, @now, NULL)
            ON CONFLICT (tenant, email) DO UPDATE SET name = excluded.name, display_name = excluded.display_name,
                marketing = excluded.marketing, subscribed_utc = excluded.subscribed_utc, unsubscribed_utc = NULL;
            """, ("@tenant", tenant), ("@email", address.ToLowerInvariant()), ("@name", person),
            ("@display", string.IsNullOrWhiteSpace(displayName) ? null : displayName.Trim()),
            ("@marketing", marketing is { } m ? (m ? 1L : 0L) : null), ("@now", Now()));
        logger.LogInformation("Subscription stored for {Tenant}", tenant);
        return new(true, "success: subscribed");
    }

    /// <summary>
    /// Takes the address off the list. An address that was not on it is recorded as unsubscribed
    /// too, so the app that asks always ends up off the list.
    /// </summary>
    public SubscriptionAnswer Unsubscribe(string tenant, string? email)
    {
        var address = email?.Trim() ?? "";
        if (address.Length == 0) return new(false, "An email address is required.");
        if (!EmailAddress.IsValid(address)) return new(false, "That is not a valid email address.");

        using var connection = database.Connect();
        Sql.Execute(connection, null, """
            INSERT INTO subscribers (tenant, email, name, display_name, marketing, subscribed_utc, unsubscribed_utc)
            VALUES (@tenant, @email, '', NULL, NULL, @now, @now)
            ON CONFLICT (tenant, email) DO UPDATE SET name = '', display_name = NULL, marketing = NULL,
                unsubscribed_utc = excluded.unsubscribed_utc;
            """, ("@tenant", tenant), ("@email", address.ToLowerInvariant()), ("@now", Now()));
        logger.LogInformation("Unsubscription stored for {Tenant}", tenant);
        return new(true, "success: unsubscribed");
    }

    string Now() => time.GetUtcNow().UtcDateTime.ToString("O", CultureInfo.InvariantCulture);
}
