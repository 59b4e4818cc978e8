namespace Tarnwick.TileMap;

/// <summary>A point on the map, degrees, in the order longitude, latitude.</summary>
public readonly record struct GeoPoint(double Lon, double Lat);
