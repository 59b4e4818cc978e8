namespace Tarnwick.Engine;

/// <summary>A map position, longitude first as maps take it, in degrees.</summary>
public readonly record struct LonLat(double Longitude, double Latitude);
