namespace Tarnwick.Engine;

/// <summary>
/// Named values a special shader reads ("_Alpha", "_PlaneColor", ...). The built-in shading ignores
/// them; <see cref="shader"/> names the window host's shader that uses them (null for the built-in one).
/// </summary>
public sealed partial class Material
{
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);

    public string? shader;

    /// <summary>Shift of the main texture's coordinates (scrolling water, moving clouds); the built-in shading applies it.</summary>
    public System.Numerics.Vector2 mainTextureOffset;

    /// <summary>The offset of a named texture; the main texture answers to "_MainTex" and "_BaseMap".</summary>
    public void SetTextureOffset(string property, System.Numerics.Vector2 offset)
    {
        if (property is "_MainTex" or "_BaseMap") mainTextureOffset = offset;
        else offsets[property] = offset;
    }

    public System.Numerics.Vector2 GetTextureOffset(string property) =>
        property is "_MainTex" or "_BaseMap" ? mainTextureOffset : offsets.GetValueOrDefault(property);

    readonly Dictionary<string, System.Numerics.Vector2> offsets = new(StringComparer.Ordinal);

    public void SetFloat(string property, float value) => floats[property] = value;
    public float GetFloat(string property) => floats.GetValueOrDefault(property);
    public void SetColor(string property, Color value) => colors[property] = value;
    public Color GetColor(string property) => colors.GetValueOrDefault(property, Color.clear);
    public bool HasProperty(string property) => floats.ContainsKey(property) || colors.ContainsKey(property);

    void CopyPropertiesFrom(Material source)
    {
        foreach (var (k, v) in source.floats) floats[k] = v;
        foreach (var (k, v) in source.colors) colors[k] = v;
        foreach (var (k, v) in source.offsets) offsets[k] = v;
    }
}
