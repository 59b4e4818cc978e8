using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;

namespace Tarnwick.ContentServer;

/// <summary>
/// Records usage reports and hands out device IDs. Writes go through writers that commit reports
/// in batches (one for SQLite, which takes one writer at a time anyway; several for PostgreSQL): a
/// commit per batch instead of per report is what lets them keep up with many devices at once. A
/// request is answered only after its batch is committed.
/// </summary>
public sealed class MetricsService : IAsyncDisposable
{
    /// <summary>What an app sends until it has been given an ID.</summary>
    public const string PlaceholderDeviceId = "n0d3v1c3y3t5";
    public const string OkAnswer = "ok";
    public const string UpdateAnswer = "update";
    const int MaxBatch = 256;
    const int MaxAttempts = 5;
    static readonly TimeSpan PruneInterval = TimeSpan.FromMinutes(1);

    readonly ServerDatabase database;
    readonly ContentServerOptions options;
    readonly TimeProvider time;
    readonly ILogger logger;
    readonly Channel<Job> queue = Channel.CreateBounded<Job>(new BoundedChannelOptions(4096));
    readonly Task[] writers;
    readonly TimeSpan maintenanceInterval;

    sealed record Job(UsageReport Report, TaskCompletionSource<CheckInAnswer> Answer);

    public MetricsService(ServerDatabase database, ContentServerOptions options, TimeProvider time, ILogger logger)
    {
        this.database = database;
        this.options = options;
        this.time = time;
        this.logger = logger;
        // Threads of their own: the writers wait on the database, and must not hold the request threads while they do.
        writers = [.. Enumerable.Range(0, Math.Max(1, database.Writers)).Select(n =>
        {
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            new Thread(() =>
            {
                try { WriteLoop(); }
                finally { done.SetResult(); }
            })
            { IsBackground = true, Name = "Check-in writer " + n.ToString(CultureInfo.InvariantCulture) }.Start();
            return done.Task;
        })];
        maintenanceInterval = options.CheckpointInterval > TimeSpan.Zero ? options.CheckpointInterval : TimeSpan.FromSeconds(2);
    }

    /// <summary>Stores the report and answers "ok", "update", or the device's new ID; or refuses it when the device or client is over its limit.</summary>
    public async Task<CheckInAnswer> CheckInAsync(UsageReport report, CancellationToken cancel = default)
    {
        var job = new Job(report, new TaskCompletionSource<CheckInAnswer>(TaskCreationOptions.RunContinuationsAsynchronously));
        await queue.Writer.WriteAsync(job, cancel);
        return await job.Answer.Task;
    }

    /// <summary>A new device ID: 128 random bits, URL-safe.</summary>
    public static string NewDeviceId()
    {
        Span<byte> bytes = stackalloc byte[16];
        RandomNumberGenerator.Fill(bytes);
        return Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    /// <summary>True when <paramref name="version"/> is older than <paramref name="minimum"/>; unreadable versions are never older.</summary>
    public static bool IsOlder(string version, string? minimum)
    {
        if (string.IsNullOrWhiteSpace(minimum)) return false;
        var a = VersionParts(version);
        var b = VersionParts(minimum);
        if (a.Count == 0 || b.Count == 0) return false;
        for (var i = 0; i < Math.Max(a.Count, b.Count); i++)
        {
            var x = i < a.Count ? a[i] : 0;
            var y = i < b.Count ? b[i] : 0;
            if (x != y) return x < y;
        }
        return false;
    }

    // "2.10.1-beta" → [2, 10, 1]: the leading digits of each dotted part, up to the first part without any.
    static List<long> VersionParts(string text)
    {
        var parts = new List<long>();
        foreach (var part in text.Trim().TrimStart('v', 'V').Split('.'))
        {
            var digits = new string(part.TakeWhile(char.IsAsciiDigit).ToArray());
            if (digits.Length == 0 || !long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) break;
            parts.Add(n);
            if (digits.Length != part.Length) break;
        }
        return parts;
    }

    /// <summary>
    /// The visits of a report's "vst" text (the app's JSON list), or null when it is not a JSON list.
    /// An entry without a whole-number "id" is skipped: one odd entry does not cost the others.
    /// </summary>
    public static IReadOnlyList<RecordVisits>? ParseVisits(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return [];
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return null;
            var visits = new List<RecordVisits>();
            foreach (var entry in doc.RootElement.EnumerateArray())
            {
                if (entry.ValueKind != JsonValueKind.Object) continue;
                if (Int(entry, "id") is not { } recordId) continue;
                var count = Math.Max(0, Int(entry, "count") ?? 1);
                var onLocation = entry.TryGetProperty("ticks", out var t) && t.ValueKind == JsonValueKind.Array ? t.GetArrayLength() : 0;
                if (onLocation == 0 && entry.TryGetProperty("loc", out var loc) && loc.ValueKind == JsonValueKind.True) onLocation = 1;
                visits.Add(new RecordVisits(recordId, count, Math.Min(onLocation, count)));
            }
            return visits;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    static int? Int(JsonElement entry, string name) =>
        entry.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var n) ? n : null;

    /// <summary>"lon,lat" read with "." and rounded to 4 places, or null when it is not a position.</summary>
    public static string? NormaliseGeo(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var parts = text.Split(',');
        if (parts.Length != 2) return null;
        // Decimal, so a written halfway value rounds as written rather than as its nearest binary value.
        if (!decimal.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var lon) ||
            !decimal.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var lat)) return null;
        if (Math.Abs(lon) > 180 || Math.Abs(lat) > 90) return null;
        return Math.Round(lon, 4, MidpointRounding.ToEven).ToString("0.####", CultureInfo.InvariantCulture) + "," +
               Math.Round(lat, 4, MidpointRounding.ToEven).ToString("0.####", CultureInfo.InvariantCulture);
    }

    void WriteLoop()
    {
        var batch = new List<Job>(MaxBatch);
        var reader = queue.Reader;
        DbConnection? connection = null;
        Statements? sql = null;
        var lastPrune = DateTimeOffset.MinValue;
        var lastUpkeep = Stopwatch.StartNew();
        try
        {
            while (true)
            {
                // Upkeep (SQLite's checkpoint) runs on the writer's own connection between batches: beside it, the
                // two would wait on each other's locks.
                if (lastUpkeep.Elapsed >= maintenanceInterval && connection is not null)
                {
                    try { database.Maintain(connection); }
                    catch (DbException e) { logger.LogWarning("Upkeep of the server database failed: {Message}", e.Message); }
                    lastUpkeep.Restart();
                }
                if (!WaitForReports(reader, maintenanceInterval)) break;
                batch.Clear();
                while (batch.Count < MaxBatch && reader.TryRead(out var job)) batch.Add(job);
                if (batch.Count == 0) continue;
                CheckInAnswer[]? answers = null;
                for (var attempt = 1; answers is null; attempt++)
                {
                    try
                    {
                        if (connection is null)
                        {
                            connection = database.ConnectWriter();
                            sql = new Statements(connection);
                        }
                        answers = WriteBatch(connection, sql!, batch, ref lastPrune);
                    }
                    catch (Exception e) when (e is DbException or IOException or InvalidOperationException)
                    {
                        // Start over with a fresh connection; the next try may well succeed.
                        sql?.Dispose();
                        connection?.Dispose();
                        (sql, connection) = (null, null);
                        if (e is DbException db && database.IsTransient(db) && attempt < MaxAttempts)
                        {
                            logger.LogInformation("Storing {Count} usage report(s) met another server's writes ({Message}); trying again", batch.Count, e.Message);
                            continue;
                        }
                        logger.LogError(e, "Could not store {Count} usage report(s)", batch.Count);
                        foreach (var job in batch) job.Answer.TrySetException(e);
                        break;
                    }
                }
                if (answers is null) continue;
                for (var i = 0; i < batch.Count; i++) batch[i].Answer.TrySetResult(answers[i]);
            }
        }
        finally
        {
            sql?.Dispose();
            connection?.Dispose();
        }
    }

    /// <summary>True when reports wait (or the wait timed out, for upkeep); false once the queue is closed and empty.</summary>
    static bool WaitForReports(ChannelReader<Job> reader, TimeSpan timeout)
    {
        if (reader.TryPeek(out _)) return true;
        using var timer = new CancellationTokenSource(timeout);
        try { return reader.WaitToReadAsync(timer.Token).AsTask().GetAwaiter().GetResult(); }
        catch (OperationCanceledException) { return true; }
    }

    CheckInAnswer[] WriteBatch(DbConnection connection, Statements sql, List<Job> batch, ref DateTimeOffset lastPrune)
    {
        using var transaction = connection.BeginTransaction();
        sql.Use(transaction);
        var clock = time.GetUtcNow();
        var now = clock.UtcDateTime.ToString("O", CultureInfo.InvariantCulture);
        var answers = new CheckInAnswer[batch.Count];
        // Rows are locked in one order in every batch (network counts first, then devices by ID), so two
        // writers that share a database wait for each other at most, and never deadlock.
        foreach (var i in Enumerable.Range(0, batch.Count).OrderBy(i => batch[i].Report.DeviceId ?? "", StringComparer.Ordinal))
            answers[i] = Write(sql, batch[i].Report, clock, now);
        if (clock - lastPrune >= PruneInterval)
        {
            // Windows that ended are no longer counted against anyone.
            var longest = new[] { options.NewDeviceWindow, options.CheckInWindow, options.SubscribeWindow }.Max();
            sql.PruneLimits(clock.ToUnixTimeSeconds() - (long)Math.Ceiling(longest.TotalSeconds));
            lastPrune = clock;
        }
        transaction.Commit();
        return answers;
    }

    /// <summary>Counts one check-in against the bucket's current window; false when the window is used up.</summary>
    static bool Admit(Statements sql, string bucket, int limit, TimeSpan window, DateTimeOffset now, out TimeSpan retryAfter)
    {
        var (start, wait) = RateWindow.Current(window, now);
        retryAfter = wait;
        return sql.Hit(bucket, start) <= Math.Max(1, limit);
    }

    CheckInAnswer Write(Statements sql, UsageReport report, DateTimeOffset clock, string now)
    {
        var versionAnswer = IsOlder(report.AppVersion, options.MinimumAppVersion) ? UpdateAnswer : OkAnswer;
        // Marking the device seen is also how the writer learns that it is one this server (or another on the database) issued.
        var known = report.DeviceId is { } claimed && sql.TouchDevice(report.Tenant, claimed, now);
        var admitted = known
            ? Admit(sql, "device:" + report.DeviceId, options.CheckInLimit, options.CheckInWindow, clock, out var retryAfter)
            : Admit(sql, "client:" + report.ClientAddress, options.NewDeviceLimit, options.NewDeviceWindow, clock, out retryAfter);
        if (!admitted) return CheckInAnswer.Limited(retryAfter);

        var device = known ? report.DeviceId! : NewDeviceId();
        // The report goes in first, and only a report key that is taken already costs a second look:
        // the device sent it before (to this server or another) and did not hear the answer.
        if (sql.AddReport(report, device, registered: !known, now) is not { } reportId)
            return sql.FindReport(report.Tenant, report.ReportKey!) is { } stored
                ? Resent(report, known, stored, versionAnswer)
                : throw new InvalidOperationException("A report key was taken and then not found.");
        if (!known)
        {
            if (report.DeviceId is { } unknown && unknown != PlaceholderDeviceId)
                logger.LogWarning("Report from a device ID this server never issued in {Tenant}; giving it a new ID", report.Tenant);
            sql.AddDevice(device, report.Tenant, now);
        }
        sql.AddVisits(reportId, report.Visits);
        return CheckInAnswer.Stored(known ? versionAnswer : device);
    }

    /// <summary>The device sent this report before and did not hear the answer: it is stored already.</summary>
    CheckInAnswer Resent(UsageReport report, bool known, (string DeviceId, bool Registered) earlier, string versionAnswer)
    {
        if (earlier.Registered && !known) return CheckInAnswer.Stored(earlier.DeviceId);
        if (known && earlier.DeviceId != report.DeviceId)
            logger.LogWarning("Report key of another device resent by a known device in {Tenant}; not stored again", report.Tenant);
        return CheckInAnswer.Stored(versionAnswer);
    }

    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await Task.WhenAll(writers);
    }

    /// <summary>The prepared statements of one writer.</summary>
    sealed class Statements : IDisposable
    {
        /// <summary>Visits go in with one statement per report; lists longer than this are split.</summary>
        const int VisitsPerStatement = 8;

        readonly DbCommand findReport, touchDevice, addDevice, addReport, hit, prune;
        readonly DbCommand[] addVisits;

        readonly DbCommand[] all;

        public Statements(DbConnection c)
        {
            findReport = Make(c, "SELECT device_id, registered FROM usage_reports WHERE tenant = @tenant AND report_key = @key;", "@tenant", "@key");
            touchDevice = Make(c, "UPDATE devices SET last_seen_utc = @now WHERE id = @id AND tenant = @tenant;", "@now", "@id", "@tenant");
            addDevice = Make(c, "INSERT INTO devices (id, tenant, first_seen_utc, last_seen_utc) VALUES (@id, @tenant, @now, @now);", "@id", "@tenant", "@now");
            addReport = Make(c, """
                INSERT INTO usage_reports (tenant, device_id, received_utc, app_version, duration_hours, platform, geo, visits, report_key, registered)
                VALUES (@tenant, @device, @now, @ver, @dur, @dev, @geo, @vst, @key, @registered)
                ON CONFLICT (tenant, report_key) WHERE report_key IS NOT NULL DO NOTHING
                RETURNING id;
                """, "@tenant", "@device", "@now", "@ver", "@dur", "@dev", "@geo", "@vst", "@key", "@registered");
            addVisits = [.. Enumerable.Range(1, VisitsPerStatement).Select(n => Make(c,
                "INSERT INTO report_visits (report_id, record_id, visits, on_location_visits) VALUES " +
                string.Join(", ", Enumerable.Range(0, n).Select(i => $"(@report, @record{i}, @visits{i}, @onloc{i})")) + ";",
                ["@report", .. Enumerable.Range(0, n).SelectMany(i => new[] { $"@record{i}", $"@visits{i}", $"@onloc{i}" })]))];
            hit = Make(c, RateWindow.HitSql, "@bucket", "@start");
            prune = Make(c, RateWindow.PruneSql, "@before");
            all = [findReport, touchDevice, addDevice, addReport, hit, prune, .. addVisits];
        }

        public void Use(DbTransaction t)
        {
            foreach (var command in all) command.Transaction = t;
        }

        static DbCommand Make(DbConnection c, string text, params string[] names)
        {
            var command = c.CreateCommand();
            command.CommandText = text;
            foreach (var name in names)
            {
                var parameter = command.CreateParameter();
                parameter.ParameterName = name;
                command.Parameters.Add(parameter);
            }
            return command;
        }

        static DbCommand With(DbCommand command, params object?[] values)
        {
            for (var i = 0; i < values.Length; i++) command.Parameters[i].Value = values[i] ?? DBNull.Value;
            return command;
        }


        public (string DeviceId, bool Registered)? FindReport(string tenant, string key)
        {
            using var reader = With(findReport, tenant, key).ExecuteReader();
            return reader.Read() ? (reader.GetString(0), Convert.ToInt64(reader.GetValue(1), CultureInfo.InvariantCulture) != 0) : null;
        }

        /// <summary>Marks a device of the tenant seen; false when there is no such device.</summary>
        public bool TouchDevice(string tenant, string id, string now) => With(touchDevice, now, id, tenant).ExecuteNonQuery() > 0;

        public void AddDevice(string id, string tenant, string now) => With(addDevice, id, tenant, now).ExecuteNonQuery();

        /// <summary>The new report's row ID, or null when a report with its key is stored already.</summary>
        public long? AddReport(UsageReport r, string device, bool registered, string now) =>
            With(addReport, r.Tenant, device, now, r.AppVersion, r.DurationHours, r.Platform, r.Geo, r.VisitsText, r.ReportKey, registered ? 1L : 0L).ExecuteScalar() is { } id and not DBNull
                ? Convert.ToInt64(id, CultureInfo.InvariantCulture)
                : null;

        public void AddVisits(long report, IReadOnlyList<RecordVisits> visits)
        {
            for (var start = 0; start < visits.Count; start += VisitsPerStatement)
            {
                var n = Math.Min(VisitsPerStatement, visits.Count - start);
                var command = addVisits[n - 1];
                command.Parameters[0].Value = report;
                for (var i = 0; i < n; i++)
                {
                    var v = visits[start + i];
                    command.Parameters[1 + 3 * i].Value = (long)v.RecordId;
                    command.Parameters[2 + 3 * i].Value = (long)v.Visits;
                    command.Parameters[3 + 3 * i].Value = (long)v.OnLocationVisits;
                }
                command.ExecuteNonQuery();
            }
        }

        public long Hit(string bucket, long windowStart) =>
            Convert.ToInt64(With(hit, bucket, windowStart).ExecuteScalar(), CultureInfo.InvariantCulture);

        public void PruneLimits(long before) => With(prune, before).ExecuteNonQuery();

        public void Dispose()
        {
            foreach (var command in all) command.Dispose();
        }
    }
}
