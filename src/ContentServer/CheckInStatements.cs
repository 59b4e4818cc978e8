namespace Tarnwick.ContentServer;

/// <summary>
/// A check-in writer's work on the database: a whole batch in one transaction. The plain form runs
/// one prepared statement a row, which costs little where the database is in the process; a kind
/// across a network sends the whole batch in one round trip instead.
/// </summary>
abstract class CheckInStatements : IDisposable
{
    /// <summary>
    /// A report with the buckets it counts in as a known device and as a new one, and the ID it is
    /// given should its device turn out to be new.
    /// </summary>
    public readonly record struct Entry(UsageReport Report, string DeviceBucket, string ClientBucket, string NewDeviceId);

    /// <summary>The current windows (Unix seconds) and the reports each bucket may count in one.</summary>
    public readonly record struct Limits(long DeviceWindow, long DeviceLimit, long ClientWindow, long ClientLimit);

    /// <summary>Whether the tenant had the device, whether the report was within its limit, and its new row ID (null when not stored now).</summary>
    public readonly record struct Outcome(bool Known, bool Admitted, long? ReportId);

    /// <summary>
    /// Marks the devices the reports name seen; counts each report against its bucket's window (the
    /// device's when the tenant has the device, the client's otherwise); stores those within their limit
    /// (a report whose key is stored already, or earlier in the batch, is not stored again), with new
    /// devices for those that came without a known one and the visits of each; then commits. Devices are
    /// locked in ID order and counts in bucket order, so two writers sharing a database wait for each
    /// other at most.
    /// </summary>
    public abstract Outcome[] Write(IReadOnlyList<Entry> entries, Limits limits, string now, long? pruneBefore);

    /// <summary>The stored report with the key: its device, and whether it registered that device.</summary>
    public abstract (string DeviceId, bool Registered)? FindReport(string tenant, string key);

    public abstract void Dispose();
}
