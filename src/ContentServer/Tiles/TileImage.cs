namespace Tarnwick.ContentServer.Tiles;

/// <summary>A tile ready to send: its PNG bytes and what caches need to know about them.</summary>
public sealed record TileImage(byte[] Data, string ETag, DateTimeOffset LastModified, string Source);
