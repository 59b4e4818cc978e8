using System.Globalization;
using Tarnwick.Engine;

namespace Tarnwick.TileMap;

/// <summary>
/// Tiles as fetched (PNG or JPEG bytes) under a folder, one file per tile:
/// <c>{root}/{source}/{zoom}/{x}/{y}.tile</c>. Files are written whole (temporary file and rename),
/// so a crash or a full disk never leaves a partial tile under a real name.
/// </summary>
public sealed class DiskTileCache
{
    public DiskTileCache(string root)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(root);
        Root = Path.GetFullPath(root);
    }

    /// <summary>The cache folder's "tiles" sub-folder.</summary>
    public static DiskTileCache InCacheFolder() => new(Path.Combine(DataPaths.CachePath, "tiles"));

    public string Root { get; }

    public string PathOf(TileKey key)
    {
        var t = key.Tile;
        return Path.Combine(Root, key.Source, t.Zoom.ToString(CultureInfo.InvariantCulture), t.X.ToString(CultureInfo.InvariantCulture), t.Y.ToString(CultureInfo.InvariantCulture) + ".tile");
    }

    public bool Has(TileKey key) => File.Exists(PathOf(key));

    /// <summary>Stores the bytes; false (logged) when the disk refuses them.</summary>
    public bool Store(TileKey key, byte[] bytes)
    {
        var path = PathOf(key);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            AtomicFile.WriteAllBytes(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Map tile {key} could not be stored: {e.Message}");
            return false;
        }
    }

    /// <summary>Drops a stored tile that turned out unreadable.</summary>
    public void Forget(TileKey key)
    {
        try { File.Delete(PathOf(key)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Map tile {key} could not be removed: {e.Message}"); }
    }
}
