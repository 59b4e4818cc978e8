/*
 * Chooses whether a texture's edge is held or its image tiles.
 */
namespace Tarnwick.Engine;

public enum TextureWrapMode { Clamp, Repeat }
