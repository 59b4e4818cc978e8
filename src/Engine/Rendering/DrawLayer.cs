namespace Tarnwick.Engine.Rendering;

/// <summary>
/// A span of batches that may be drawn once into an off-screen texture and reused while its
/// <see cref="Version"/> stays the same (a still panel costs one textured quad per frame).
/// <see cref="Bounds"/> is in window pixels; <see cref="Alpha"/> is applied when the cached texture is drawn.
/// </summary>
public readonly record struct DrawLayer(object Key, int Version, Rect Bounds, float Alpha, int BatchStart, int BatchCount);
