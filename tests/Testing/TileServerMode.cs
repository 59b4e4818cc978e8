namespace Tarnwick.Testing;

/// <summary>How <see cref="LoopbackTileServer"/> answers tile requests.</summary>
public enum TileServerMode { Serving, FailingWith500, TruncatingBody, ServingHtml }
