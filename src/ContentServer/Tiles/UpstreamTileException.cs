namespace Tarnwick.ContentServer.Tiles;

/// <summary>The upstream tile server failed (not a plain "no such tile").</summary>
public sealed class UpstreamTileException(string message, Exception? inner = null) : Exception(message, inner);
