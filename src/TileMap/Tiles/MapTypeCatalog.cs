namespace Tarnwick.TileMap;

/// <summary>
/// The map types a map can be set to, by identifier "provider.type" (case does not matter).
/// The built-in identifiers point at the content server's own tile styles, at
/// <c>{server}/tiles/{style}/{zoom}/{x}/{y}.png</c>; settings may point any of them elsewhere
/// (<see cref="SetTemplate"/>), and custom providers add their own (<see cref="CreateProvider"/>).
/// </summary>
public sealed class MapTypeCatalog
{
    /// <summary>The built-in identifiers and the server style each one shows.</summary>
    public static readonly IReadOnlyList<(string Id, string Style)> BuiltIn =
    [
        ("google.satellite", "aerial"),
        ("google.relief", "relief"),
        ("google.terrain", "road"),
        ("virtualearth.aerial", "aerial"),
        ("virtualearth.road", "road"),
        ("myprovider.mystyle", "custom"),
    ];

    public const string ServerTemplate = "{server}/tiles/{style}/{zoom}/{x}/{y}.png";

    readonly Dictionary<string, MapType> types = new(StringComparer.OrdinalIgnoreCase);

    public MapTypeCatalog()
    {
        foreach (var (id, style) in BuiltIn) Add(Split(id), ServerTemplate.Replace("{style}", style, StringComparison.Ordinal));
    }

    /// <summary>Base URL that replaces <c>{server}</c> in templates.</summary>
    public string? Server { get; set; }

    public IEnumerable<MapType> All => types.Values;

    public MapType? Find(string? id) => id is not null && types.TryGetValue(id.Trim(), out var t) ? t : null;

    /// <summary>Points a known or new identifier at another template (a setting); a bad template throws.</summary>
    public MapType SetTemplate(string id, string urlTemplate) => Add(Split(id), urlTemplate);

    /// <summary>A provider of our own with one map type; the map selects it as "provider.type".</summary>
    public MapType CreateProvider(string provider, string type, string urlTemplate) => Add((provider, type), urlTemplate);

    MapType Add((string Provider, string Type) id, string template)
    {
        var t = new MapType(id.Provider, id.Type, template);
        types[t.Id] = t;
        return t;
    }

    static (string, string) Split(string id)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(id);
        var dot = id.IndexOf('.', StringComparison.Ordinal);
        if (dot <= 0 || dot == id.Length - 1) throw new ArgumentException($"A map type identifier is provider.type, not '{id}'.", nameof(id));
        return (id[..dot].Trim(), id[(dot + 1)..].Trim());
    }
}
