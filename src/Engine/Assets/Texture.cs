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

    /// <summary>Clamp suits UI images (no bleeding at the edges); model textures that tile ask for repeat.</summary>
    public TextureWrapMode wrapMode = TextureWrapMode.Clamp;
}
