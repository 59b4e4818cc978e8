namespace Tarnwick.Engine;

/// <summary>One position fix: degrees, metres above sea level, and when it was taken.</summary>
public readonly record struct LocationInfo(double Latitude, double Longitude, double Altitude, DateTime TimeUtc);
