namespace Tarnwick.ContentServer;

/// <summary>What the staff summary shows for one tenant.</summary>
public sealed record UsageSummary(
    string Tenant,
    long Devices,
    long Reports,
    double Hours,
    long Visits,
    long OnLocationVisits,
    long Subscribers,
    IReadOnlyList<(string Day, long Reports, long Devices)> ReportsPerDay,
    IReadOnlyList<(int RecordId, string Name, long Visits, long OnLocation)> TopRecords);
