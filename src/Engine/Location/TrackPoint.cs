namespace Tarnwick.Engine;

/// <summary>A point of a recorded track: seconds from the track's start, and whether the receiver had a fix there.</summary>
public readonly record struct TrackPoint(double Seconds, double Latitude, double Longitude, double Altitude, bool HasFix = true);
