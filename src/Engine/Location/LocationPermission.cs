namespace Tarnwick.Engine;

/// <summary>
/// The visitor's answer to the location permission. On the desktop it is a setting: Ask stands for
/// a first run, where a request is answered yes a frame later; Denied stays denied.
/// </summary>
public enum LocationPermission { Granted, Denied, Ask }
