namespace Tarnwick.ContentServer;

/// <summary>One step of the schema; applied once, in version order, inside a transaction.</summary>
public sealed record Migration(int Version, string Sql);
