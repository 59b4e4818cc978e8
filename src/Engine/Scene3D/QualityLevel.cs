namespace Tarnwick.Engine;

/// <summary>One named quality level: multisampling (0 or 4 samples) and the 3D pass's resolution scale.</summary>
public readonly record struct QualityLevel(string name, int antiAliasing, float resolutionScale);
