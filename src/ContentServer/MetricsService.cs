using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;

namespace Tarnwick.ContentServer;

/// <summary>
/// Records usage reports and hands out device IDs. Check-ins wait in one queue for writers that take
/// all that wait and commit them in one transaction (one writer for SQLite, which takes one at a time
/// anyway; several for PostgreSQL): a commit per batch instead of per report is what lets them keep
/// up with many devices at once. A request is answered only after its batch is committed, so an
/// answered report is stored even if the server dies the next moment.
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
    readonly Thread? upkeep;
    readonly ManualResetEventSlim stopping = new();
    readonly TimeSpan maintenanceInterval;
    int upkeepToFinish;

    sealed record Job(UsageReport Report, TaskCompletionSource<CheckInAnswer> Answer);

    public MetricsService(ServerDatabase database, ContentServerOptions options, TimeProvider time, ILogger logger)
    {
        this.database = database;
        this.options = options;
        this.time = time;
        this.logger = logger;
        maintenanceInterval = options.CheckpointInterval > TimeSpan.Zero ? options.CheckpointInterval : TimeSpan.FromSeconds(2);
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
        if (database.HasUpkeep)
        {
            upkeep = new Thread(UpkeepLoop) { IsBackground = true, Name = "Database upkeep" };
            upkeep.Start();
        }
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
        CheckInStatements? sql = null;
        var lastPrune = DateTimeOffset.MinValue;
        try
        {
            while (true)
            {
                // The end of the upkeep runs on the writer's own connection between batches, once the part that
                // takes long is done beside it, or while no reports come in.
                var waited = WaitForReports(reader, maintenanceInterval);
                if (waited == Wait.Closed) break;
                if ((waited == Wait.TimedOut || Interlocked.Exchange(ref upkeepToFinish, 0) == 1) && connection is not null)
                {
                    try { database.Maintain(connection, idle: waited == Wait.TimedOut); }
                    catch (DbException e) { logger.LogWarning("Upkeep of the server database failed: {Message}", e.Message); }
                }
                batch.Clear();
                while (batch.Count < MaxBatch && reader.TryRead(out var job)) batch.Add(job);
                if (batch.Count == 0) continue;
                Stored? stored = null;
                for (var attempt = 1; stored is null; attempt++)
                {
                    try
                    {
                        if (connection is null)
                        {
                            connection = database.ConnectWriter();
                            sql = database.CheckInStatements(connection);
                        }
                        stored = Store(sql!, batch, ref lastPrune);
                    }
                    catch (Exception e) when (e is DbException or IOException or InvalidOperationException)
                    {
                        // Start over with a fresh connection; the next try may well succeed.
                        (sql, connection) = Drop(sql, connection);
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
                if (stored is null) continue;
                // The batch is committed: a report is never stored twice from here on, only its answer can fail.
                for (var i = 0; i < batch.Count; i++)
                {
                    try
                    {
                        batch[i].Answer.TrySetResult(Answer(sql!, stored, i));
                    }
                    catch (Exception e) when (e is DbException or IOException or InvalidOperationException)
                    {
                        logger.LogError(e, "Could not look up an earlier copy of a usage report");
                        // A broken connection fails the next batch's first try, which starts a fresh one.
                        batch[i].Answer.TrySetException(e);
                    }
                }
            }
        }
        finally
        {
            sql?.Dispose();
            connection?.Dispose();
        }
    }

    static (CheckInStatements?, DbConnection?) Drop(CheckInStatements? sql, DbConnection? connection)
    {
        sql?.Dispose();
        connection?.Dispose();
        return (null, null);
    }

    enum Wait { Ready, TimedOut, Closed }

    /// <summary>Waits until reports wait, the time is up (for upkeep), or the queue is closed and empty.</summary>
    static Wait WaitForReports(ChannelReader<Job> reader, TimeSpan timeout)
    {
        if (reader.TryPeek(out _)) return Wait.Ready;
        using var timer = new CancellationTokenSource(timeout);
        try { return reader.WaitToReadAsync(timer.Token).AsTask().GetAwaiter().GetResult() ? Wait.Ready : Wait.Closed; }
        catch (OperationCanceledException) { return Wait.TimedOut; }
    }

    /// <summary>The slow part of the upkeep, on a thread of its own so that no writer waits for it.</summary>
    void UpkeepLoop()
    {
        while (!stopping.Wait(maintenanceInterval))
        {
            try
            {
                if (database.MaintainBeside()) Volatile.Write(ref upkeepToFinish, 1);
            }
            catch (Exception e) when (e is DbException or IOException or UnauthorizedAccessException)
            {
                logger.LogWarning("Upkeep of the server database failed: {Message}", e.Message);
            }
        }
    }

    /// <summary>Stores a batch in one transaction, with the windows and limits of now.</summary>
    Stored Store(CheckInStatements sql, List<Job> batch, ref DateTimeOffset lastPrune)
    {
        var clock = time.GetUtcNow();
        var now = clock.UtcDateTime.ToString("O", CultureInfo.InvariantCulture);
        var (deviceWindow, deviceWait) = RateWindow.Current(options.CheckInWindow, clock);
        var (clientWindow, clientWait) = RateWindow.Current(options.NewDeviceWindow, clock);
        var limits = new CheckInStatements.Limits(deviceWindow, Math.Max(1, options.CheckInLimit), clientWindow, Math.Max(1, options.NewDeviceLimit));
        long? pruneBefore = null;
        if (clock - lastPrune >= PruneInterval)
        {
            // Windows that ended are no longer counted against anyone.
            var longest = new[] { options.NewDeviceWindow, options.CheckInWindow, options.SubscribeWindow }.Max();
            pruneBefore = clock.ToUnixTimeSeconds() - (long)Math.Ceiling(longest.TotalSeconds);
        }
        var entries = batch.ConvertAll(j => new CheckInStatements.Entry(j.Report, "device:" + j.Report.DeviceId, "client:" + j.Report.ClientAddress, NewDeviceId()));
        var outcomes = sql.Write(entries, limits, now, pruneBefore);
        if (pruneBefore is not null) lastPrune = clock;
        return new Stored(entries, outcomes, deviceWait, clientWait);
    }

    sealed record Stored(List<CheckInStatements.Entry> Entries, CheckInStatements.Outcome[] Outcomes, TimeSpan DeviceWait, TimeSpan ClientWait);

    /// <summary>The answer to one report of a committed batch.</summary>
    CheckInAnswer Answer(CheckInStatements sql, Stored stored, int i)
    {
        var (report, _, _, newId) = stored.Entries[i];
        var (known, admitted, reportId) = stored.Outcomes[i];
        var versionAnswer = IsOlder(report.AppVersion, options.MinimumAppVersion) ? UpdateAnswer : OkAnswer;
        if (!admitted) return CheckInAnswer.Limited(known ? stored.DeviceWait : stored.ClientWait);
        if (reportId is null)
        {
            // The key was taken: the device sent this report before (to this server or another, whose
            // commit the database waited for) and did not hear the answer.
            return sql.FindReport(report.Tenant, report.ReportKey!) is { } earlier
                ? Resent(report, known, earlier, versionAnswer)
                : throw new InvalidOperationException("A report key was taken and then not found.");
        }
        if (known) return CheckInAnswer.Stored(versionAnswer);
        if (report.DeviceId is { } unknown && unknown != PlaceholderDeviceId)
            logger.LogWarning("Report from a device ID this server never issued in {Tenant}; giving it a new ID", report.Tenant);
        return CheckInAnswer.Stored(newId);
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
        stopping.Set();
        await Task.WhenAll(writers);
        upkeep?.Join();
        stopping.Dispose();
    }
}
