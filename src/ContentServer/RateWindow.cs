using System.Globalization;

namespace Tarnwick.ContentServer;

/// <summary>
/// Request limits kept as counts per bucket (a client address, a device) and fixed time window
/// in the database, so every server that shares it counts the same requests.
/// </summary>
static class RateWindow
{
    public const string HitSql = """
        INSERT INTO rate_limits (bucket, window_start, hits) VALUES (@bucket, @start, 1)
        ON CONFLICT (bucket, window_start) DO UPDATE SET hits = rate_limits.hits + 1
        RETURNING hits;
        """;

    public const string PruneSql = "DELETE FROM rate_limits WHERE window_start < @before;";

    /// <summary>The start of the window <paramref name="now"/> falls in (Unix seconds) and the time left in it.</summary>
    public static (long Start, TimeSpan Left) Current(TimeSpan window, DateTimeOffset now)
    {
        var seconds = Math.Max(1, (long)Math.Ceiling(window.TotalSeconds));
        var unix = now.ToUnixTimeSeconds();
        var start = unix - unix % seconds;
        return (start, TimeSpan.FromSeconds(start + seconds - unix));
    }

    /// <summary>Counts one request against the bucket in its own transaction; false when the window is used up.</summary>
    public static bool TryAdmit(ServerDatabase database, string bucket, int limit, TimeSpan window, DateTimeOffset now, out TimeSpan retryAfter)
    {
        var (start, left) = Current(window, now);
        retryAfter = left;
        using var connection = database.Connect();
        var hits = Convert.ToInt64(Sql.Scalar(connection, null, HitSql, ("@bucket", bucket), ("@start", start)), CultureInfo.InvariantCulture);
        return hits <= Math.Max(1, limit);
    }
}
