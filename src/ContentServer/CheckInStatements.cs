using System.Data.Common;

namespace Tarnwick.ContentServer;

/// <summary>
/// What a check-in writer asks of the database for one batch, in two steps for the whole batch. The
/// plain form runs one prepared statement a row, which costs little where the database is in the
/// process; a kind across a network answers each step in one round trip instead.
/// </summary>
abstract class CheckInStatements : IDisposable
{
    /// <summary>A report's claim: its tenant, the device ID it sent, and the buckets it counts in as a known device and as a new one.</summary>
    public readonly record struct Claim(string Tenant, string? DeviceId, string DeviceBucket, string ClientBucket);

    /// <summary>Whether the tenant has the claimed device, and the report's request count in its window, its own included.</summary>
    public readonly record struct Admission(bool Known, long Hits);

    /// <summary>A report to store, with the device it is stored for; registered when that device is new.</summary>
    public readonly record struct Row(UsageReport Report, string DeviceId, bool Registered);

    public abstract void Use(DbTransaction transaction);

    /// <summary>
    /// Marks the claimed devices seen and counts each report against its bucket's window: the device's
    /// (starting at <paramref name="deviceWindow"/>) when the tenant has the device, the client's otherwise.
    /// Devices are locked in ID order and counts in bucket order, so two writers sharing a database
    /// wait for each other at most.
    /// </summary>
    public abstract Admission[] Admit(IReadOnlyList<Claim> claims, long deviceWindow, long clientWindow, string now);

    /// <summary>
    /// Stores the reports, the new devices of those that registered one, and the visits of each report
    /// stored. The new reports' row IDs; null where a report with the same key is stored already (earlier
    /// in the list too).
    /// </summary>
    public abstract long?[] Store(IReadOnlyList<Row> rows, string now);

    public abstract (string DeviceId, bool Registered)? FindReport(string tenant, string key);

    public abstract void PruneLimits(long before);

    public abstract void Dispose();
}
