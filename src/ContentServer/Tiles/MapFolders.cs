namespace Tarnwick.ContentServer.Tiles;

/// <summary>
/// Where a content folder keeps its maps: each tenant's "maps" folder, holding GeoJSON geodata
/// (*.geojson) and pre-rendered packs named after their style ("road.mbtiles").
/// </summary>
public static class MapFolders
{
    public const string FolderName = "maps";
    public const string GeoDataPattern = "*.geojson";
    public const string PackExtension = ".mbtiles";

    public static IReadOnlyList<string> In(string contentRoot)
    {
        var content = new ContentFolder(contentRoot);
        return [.. content.Tenants()
            .Select(t => Path.Combine(content.Root, t, FolderName))
            .Where(Directory.Exists)];
    }

    public static IEnumerable<string> GeoDataFiles(IEnumerable<string> folders) =>
        folders.SelectMany(f => Directory.EnumerateFiles(f, GeoDataPattern))
            .Where(f => !Path.GetFileName(f).StartsWith('.'))
            .Order(StringComparer.Ordinal);

    public static IEnumerable<string> Packs(IEnumerable<string> folders, string style) =>
        folders.Select(f => Path.Combine(f, style + PackExtension)).Where(File.Exists);
}
