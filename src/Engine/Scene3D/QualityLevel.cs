namespace Tarnwick.Engine;

/// <summary>
/// One named quality level: multisampling (0 or 4 samples), the 3D pass's resolution scale, and how
/// far from the camera shadows are drawn (metres).
/// </summary>
public readonly record struct QualityLevel(string name, int antiAliasing, float resolutionScale, float shadowDistance = ShadowSettings.DefaultDistance);
