namespace Tarnwick.Engine;

/// <summary>Where the device's location service is in its life.</summary>
public enum LocationServiceStatus { Stopped, Initializing, Running, Failed }
