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

    public void SetFloat(string property, float value) => floats[property] = value;
    public float GetFloat(string property) => floats.GetValueOrDefault(property);
    public void SetColor(string property, Color value) => colors[property] = value;
    public Color GetColor(string property) => colors.GetValueOrDefault(property, Color.clear);
    public bool HasProperty(string property) => floats.ContainsKey(property) || colors.ContainsKey(property);

    void CopyPropertiesFrom(Material source)
    {
        foreach (var (k, v) in source.floats) floats[k] = v;
        foreach (var (k, v) in source.colors) colors[k] = v;
    }
}
