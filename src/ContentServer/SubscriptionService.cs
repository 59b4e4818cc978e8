using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.Extensions.Logging;
using Tarnwick.Shared;

namespace Tarnwick.ContentServer;

/// <summary>
/// The mailing list of each tenant. Addresses are kept lower-cased; unsubscribing keeps the
/// address with the time it left and drops the name. Each client address may make only a few
/// requests a minute, so a script cannot flood the list.
/// </summary>
public sealed class SubscriptionService : IDisposable
{
    public const int MaxNameLength = 200;

    readonly ServerDatabase database;
    readonly TimeProvider time;
    readonly ILogger logger;
    readonly PartitionedRateLimiter<string> limiter;

    public SubscriptionService(ServerDatabase database, ContentServerOptions options, TimeProvider time, ILogger logger)
    {
        this.database = database;
        this.time = time;
        this.logger = logger;
        var permits = Math.Max(1, options.SubscribeLimit);
        var window = options.SubscribeWindow > TimeSpan.Zero ? options.SubscribeWindow : TimeSpan.FromMinutes(1);
        limiter = PartitionedRateLimiter.Create<string, string>(client => RateLimitPartition.GetFixedWindowLimiter(client,
            _ => new FixedWindowRateLimiterOptions { PermitLimit = permits, Window = window, QueueLimit = 0, AutoReplenishment = true }));
    }

    /// <summary>Takes one of the client's requests for this window; false when it has used them all.</summary>
    public bool TryAdmit(string client)
    {
        using var lease = limiter.AttemptAcquire(client);
        return lease.IsAcquired;
    }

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
        using var command = connection.CreateCommand();
        command.CommandText = """
            INSERT INTO subscribers (tenant, email, name, display_name, marketing, subscribed_utc, unsubscribed_utc)
            VALUES ($tenant, $email, $name, $display, $marketing, $now, NULL)
            ON CONFLICT (tenant, email) DO UPDATE SET name = excluded.name, display_name = excluded.display_name,
                marketing = excluded.marketing, subscribed_utc = excluded.subscribed_utc, unsubscribed_utc = NULL;
            """;
        command.Parameters.AddWithValue("$tenant", tenant);
        command.Parameters.AddWithValue("$email", address.ToLowerInvariant());
        command.Parameters.AddWithValue("$name", person);
        command.Parameters.AddWithValue("$display", string.IsNullOrWhiteSpace(displayName) ? DBNull.Value : displayName.Trim());
        command.Parameters.AddWithValue("$marketing", marketing is { } m ? (m ? 1 : 0) : DBNull.Value);
        command.Parameters.AddWithValue("$now", Now());
        command.ExecuteNonQuery();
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
        using var command = connection.CreateCommand();
        command.CommandText = """
            INSERT INTO subscribers (tenant, email, name, display_name, marketing, subscribed_utc, unsubscribed_utc)
            VALUES ($tenant, $email, '', NULL, NULL, $now, $now)
            ON CONFLICT (tenant, email) DO UPDATE SET name = '', display_name = NULL, marketing = NULL,
                unsubscribed_utc = excluded.unsubscribed_utc;
            """;
        command.Parameters.AddWithValue("$tenant", tenant);
        command.Parameters.AddWithValue("$email", address.ToLowerInvariant());
        command.Parameters.AddWithValue("$now", Now());
        command.ExecuteNonQuery();
        logger.LogInformation("Unsubscription stored for {Tenant}", tenant);
        return new(true, "success: unsubscribed");
    }

    string Now() => time.GetUtcNow().UtcDateTime.ToString("O", CultureInfo.InvariantCulture);

    public void Dispose() => limiter.Dispose();
}
