namespace Tarnwick.ContentServer;

/// <summary>One record's visits in a report: all of them, and those made at the record's place.</summary>
public readonly record struct RecordVisits(int RecordId, int Visits, int OnLocationVisits);
