namespace Tarnwick.Engine;

/// <summary>
/// Something that can be drawn as an image. Pixels live on the CPU side (decoded in managed code,
/// so headless code knows sizes); the window's renderer uploads lazily and keeps its GPU handle here.
/// </summary>
public abstract class Texture
{
    public string name = "";
    public int width { get; protected set; }
    public int height { get; protected set; }

    /// <summary>Bumped on every pixel change so the renderer knows to upload again.</summary>
    public int Version { get; protected set; }

    /// <summary>Owned by the renderer: its upload of this texture, or null.</summary>
    public object? GpuHandle { get; set; }

    /// <summary>Owned by the renderer: the <see cref="Version"/> that was uploaded.</summary>
    public int GpuVersion { get; set; } = -1;

    public bool filterPoint;
}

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
}

/// <summary>A texture the renderer draws into (a camera's view, a cached UI layer); no CPU pixels.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height)
    {
        this.width = width;
        this.height = height;
    }

    public void SetSize(int newWidth, int newHeight)
    {
        if (newWidth == width && newHeight == height) return;
        width = newWidth;
        height = newHeight;
        Version++;
    }
}
