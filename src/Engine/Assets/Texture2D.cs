namespace Tarnwick.Engine;

/// <summary>RGBA, 8 bits a channel, rows top to bottom.</summary>
public sealed class Texture2D : Texture
{
    public byte[] Pixels { get; private set; }

    public Texture2D(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be positive.");
        this.width = width;
        this.height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.", nameof(rgba));
    }

    /// <summary>Call after changing <see cref="Pixels"/> in place.</summary>
    public void MarkChanged() => Version++;

    public void Resize(int newWidth, int newHeight, byte[] rgba)
    {
        if (rgba.Length != newWidth * newHeight * 4) throw new ArgumentException("Pixel buffer does not match the size.", nameof(rgba));
        width = newWidth;
        height = newHeight;
        Pixels = rgba;
        Version++;
    }

    /// <summary>
    /// Replaces size and pixels with the decoded image. Unreadable data is logged, leaves the
    /// texture as it was and answers false.
    /// </summary>
    public bool LoadImage(ReadOnlySpan<byte> data)
    {
        if (!ImageDecoder.TryDecode(data, out var image, name.Length > 0 ? $"image '{name}'" : null)) return false;
        Resize(image.Width, image.Height, image.Pixels);
        return true;
    }

    public static Texture2D FromDecoded(DecodedImage image, string name = "") =>
        new(image.Width, image.Height, image.Pixels) { name = name };

    /// <summary>A new texture from encoded bytes, or null (logged) when they cannot be decoded.</summary>
    public static Texture2D? FromBytes(ReadOnlySpan<byte> data, string name = "") =>
        ImageDecoder.TryDecode(data, out var image, name.Length > 0 ? $"image '{name}'" : null) ? FromDecoded(image, name) : null;

    /// <summary>
    /// As the span form; the body of a web request that fetched an image was already decoded on
    /// its transfer thread, and those pixels are taken instead of decoding again here.
    /// </summary>
    public static Texture2D? FromBytes(byte[] data, string name = "")
    {
        ArgumentNullException.ThrowIfNull(data);
        return ImageDecoder.TakeDecoded(data, out var image) ? FromDecoded(image, name) : FromBytes(data.AsSpan(), name);
    }

    public static Texture2D? FromFile(string path) =>
        ImageDecoder.TryDecodeFile(path, out var image) ? FromDecoded(image, Path.GetFileNameWithoutExtension(path)) : null;

    public byte[] EncodeToPNG() => ImageEncoder.EncodePng(width, height, Pixels);

    /// <summary>JPEG drops alpha; <paramref name="quality"/> 1..100.</summary>
    public byte[] EncodeToJPG(int quality = 90) => ImageEncoder.EncodeJpg(width, height, Pixels, quality);

    /// <summary>The pixel at (x, y), origin top-left; coordinates are clamped to the texture.</summary>
    public Color GetPixel(int x, int y)
    {
        var i = PixelIndex(x, y);
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Sets one pixel; call <see cref="Apply"/> (or <see cref="MarkChanged"/>) once after a run of changes.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        var i = PixelIndex(x, y);
        var v = color.ToRgba32();
        Pixels[i] = (byte)(v >> 24);
        Pixels[i + 1] = (byte)(v >> 16);
        Pixels[i + 2] = (byte)(v >> 8);
        Pixels[i + 3] = (byte)v;
    }

    public void Apply() => MarkChanged();

    int PixelIndex(int x, int y) => (Math.Clamp(y, 0, height - 1) * width + Math.Clamp(x, 0, width - 1)) * 4;
}
