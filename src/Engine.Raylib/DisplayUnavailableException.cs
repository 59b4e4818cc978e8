namespace Tarnwick.Engine.Raylib;

/// <summary>Thrown instead of opening a window where none can be opened (the native library would crash the process).</summary>
public sealed class DisplayUnavailableException(string message) : Exception(message);
