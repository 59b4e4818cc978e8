namespace Tarnwick.ContentServer;

/// <summary>A usage report as a device sent it, already checked.</summary>
public sealed record UsageReport(
    string Tenant,
    string? DeviceId,
    string? ReportKey,
    string AppVersion,
    double DurationHours,
    string? Platform,
    string? Geo,
    string? VisitsText,
    IReadOnlyList<RecordVisits> Visits,
    string ClientAddress = "");
