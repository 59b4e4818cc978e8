namespace Tarnwick.Engine.Rendering;

/// <summary>A run of triangles drawn with one texture (null = plain colour) inside one clip rectangle.</summary>
public readonly record struct DrawBatch(Texture? Texture, Rect? Clip, int IndexStart, int IndexCount);
