namespace Tarnwick.ContentServer.Tiles;

/// <summary>The map looks the server draws: a road map, a relief map, an aerial-looking painting and the styled custom map.</summary>
public static class TileStyles
{
    public const string Road = "road";
    public const string Relief = "relief";
    public const string Aerial = "aerial";
    public const string Custom = "custom";

    public static IReadOnlyList<string> All { get; } = [Road, Relief, Aerial, Custom];

    public static bool IsKnown(string? style) => style is not null && All.Contains(style, StringComparer.Ordinal);
}
