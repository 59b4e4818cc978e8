namespace Tarnwick.ContentServer.Tiles;

/// <summary>A label placed on the whole map at one zoom, in world pixels (256 × 2^zoom across).</summary>
public sealed record PlacedLabel(string Text, LabelLook Look, float Size, double X, double Y, IReadOnlyList<(double X, double Y)>? Path, double MinX, double MinY, double MaxX, double MaxY);
