using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>The window host's AR shaders, by the names materials give, and their material setup.</summary>
public static class ArShaders
{
    /// <summary>Plane fill in "_PlaneColor", texture tinted by "_TexTintColor", faded towards the edge by the second UV channel and "_ShortestUVMapping".</summary>
    public const string FeatheredPlane = "ArFeatheredPlane";
    /// <summary>A video frame with its own transparency, times "_Alpha".</summary>
    public const string AlphaVideo = "ArAlphaVideo";

    const string InstanceSuffix = " (Instance)";

    /// <summary>Gives the renderer a material of its own (once), so per-plane values do not leak into the other planes.</summary>
    public static Material? OwnMaterial(MeshRenderer? renderer)
    {
        if (renderer?.sharedMaterial is not { } shared) return null;
        if (shared.name.EndsWith(InstanceSuffix, StringComparison.Ordinal)) return shared;
        var own = new Material(shared) { name = shared.name + InstanceSuffix };
        renderer.sharedMaterial = own;
        return own;
    }

    public static Material NewFeatheredPlane(Texture2D? grid) => SetUpPlane(new Material(MaterialShading.Unlit)
    {
        name = "Feathered plane",
        shader = FeatheredPlane,
        transparent = true,
        doubleSided = true,
        mainTexture = grid,
    });

    static Material SetUpPlane(Material m)
    {
        m.SetColor("_PlaneColor", new Color(0.55f, 0.8f, 1f, 0.3f));
        m.SetColor("_TexTintColor", new Color(1f, 1f, 1f, 0.85f));
        m.SetFloat("_ShortestUVMapping", 2f);
        return m;
    }

    public static Material NewAlphaVideo() => new(MaterialShading.Unlit)
    {
        name = "Video character",
        shader = AlphaVideo,
        transparent = true,
        doubleSided = true,
    };
}
