using NetTopologySuite.Geometries;

namespace Tarnwick.ContentServer.Tiles;

/// <summary>
/// One map feature, its geometry already on the Mercator plane (0..1 both ways, y to the south).
/// "kind" says how it is drawn: an area (residential, field, meadow, grass, garden, orchard, wood,
/// quarry, parking, square), water, waterway, contour (lines), relief (closed contour rings that
/// shade the ground above them), road, path, wall, building, or label; "class",
/// "name", "width" (metres), "ele" (metres), "minzoom" and "bridge" refine it.
/// </summary>
public sealed class GeoFeature
{
    public required string Kind { get; init; }
    public string? Class { get; init; }
    public string? Name { get; init; }
    public required Geometry Geometry { get; init; }
    public double Width { get; init; }
    public double Elevation { get; init; }
    public int? MinZoom { get; init; }
    public bool Bridge { get; init; }

    /// <summary>A stable number per feature for the colour and texture choices that vary between features.</summary>
    public int Seed { get; init; }

    /// <summary>Position in the files, for a stable drawing order among features of one kind.</summary>
    public int Order { get; init; }

    (Coordinate A, Coordinate B, double Across)? ridge;

    /// <summary>A footprint's roof ridge along its long axis, worked out once.</summary>
    public (Coordinate A, Coordinate B, double Across) Ridge => ridge ??= TileRenderer.Ridge(Geometry);
}
