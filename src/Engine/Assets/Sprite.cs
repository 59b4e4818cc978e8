using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// A region of a texture drawn as an image. <see cref="rect"/> is in texture pixels (origin top-left);
/// <see cref="border"/> (left, bottom, right, top, in pixels) marks the edges kept unscaled in a 9-slice;
/// <see cref="pivot"/> is normalised (0,0 bottom-left .. 1,1 top-right of the rect).
/// </summary>
public sealed class Sprite
{
    public string name = "";
    public Texture? texture;
    public Rect rect;
    public Vector4 border;
    public Vector2 pivot;
    public float pixelsPerUnit = 100f;

    /// <summary>A sprite without checks (a texture may arrive later); <see cref="Create"/> checks the rect and border.</summary>
    public Sprite(Texture? texture, Rect? rect = null, Vector4 border = default, float pixelsPerUnit = 100f, Vector2? pivot = null)
    {
        this.texture = texture;
        this.rect = rect ?? (texture is null ? Rect.zero : new Rect(0, 0, texture.width, texture.height));
        this.border = border;
        this.pixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
        this.pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    /// <summary>A sprite over <paramref name="rect"/> of the texture (the whole texture when null), pivot at the centre by default.</summary>
    public static Sprite Create(Texture texture, Rect? rect = null, Vector2? pivot = null, Vector4? border = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var r = rect ?? new Rect(0, 0, texture.width, texture.height);
        if (r.width <= 0 || r.height <= 0 || r.xMin < 0 || r.yMin < 0 || r.xMax > texture.width || r.yMax > texture.height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"Sprite rect {r} lies outside the {texture.width}x{texture.height} texture.");
        var b = border ?? Vector4.Zero;
        if (b.X < 0 || b.Y < 0 || b.Z < 0 || b.W < 0 || b.X + b.Z > r.width || b.Y + b.W > r.height)
            throw new ArgumentOutOfRangeException(nameof(border), $"Sprite border {b} does not fit the {r.width}x{r.height} rect.");
        return new Sprite(texture, r, b, 100f, pivot) { name = texture.name };
    }

    /// <summary>The rect in 0..1 texture coordinates, v down like <see cref="Rendering.DrawList"/>.</summary>
    public Rect uv => texture is null || texture.width == 0 || texture.height == 0
        ? new Rect(0, 0, 1, 1)
        : new Rect(rect.x / texture.width, rect.y / texture.height, rect.width / texture.width, rect.height / texture.height);

    /// <summary>Size in canvas units (the reference 100 pixels per unit).</summary>
    internal Vector2 CanvasSize => new(rect.width * 100f / pixelsPerUnit, rect.height * 100f / pixelsPerUnit);

    public override string ToString() => name;

    public bool hasBorder => border != Vector4.Zero;

    public Vector2 size => new(rect.width, rect.height);
}
