namespace Tarnwick.Engine;

/// <summary>How a mesh surface looks: a colour, an optional texture, unlit or basic lit.</summary>
public sealed partial class Material
{
    public string name = "";
    public Color color = Color.white;
    public Texture? mainTexture;
    public MaterialShading shading;
    /// <summary>Drawn after opaque surfaces, far to near, blended by alpha.</summary>
    public bool transparent;
    /// <summary>Both faces drawn (no back-face culling).</summary>
    public bool doubleSided;

    public Material(MaterialShading shading = MaterialShading.Lit) => this.shading = shading;

    public Material(Material source)
    {
        name = source.name;
        color = source.color;
        mainTexture = source.mainTexture;
        shading = source.shading;
        transparent = source.transparent;
        doubleSided = source.doubleSided;
        mainTextureOffset = source.mainTextureOffset;
        shader = source.shader;
        CopyPropertiesFrom(source);
    }

    public override string ToString() => $"Material '{name}' ({shading})";
}
