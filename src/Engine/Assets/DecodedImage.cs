using StbImageSharp;

namespace Tarnwick.Engine;

/// <summary>RGBA pixels, 8 bits a channel, rows top to bottom.</summary>
public readonly record struct DecodedImage(int Width, int Height, byte[] Pixels);
