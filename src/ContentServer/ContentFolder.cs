using System.Text.RegularExpressions;

namespace Tarnwick.ContentServer;

/// <summary>
/// The on-disk layout: root/tenant/{published,draft}/document.json and root/tenant/media/...
/// Names from requests are only ever matched against what is on disk, never joined into paths.
/// </summary>
public sealed partial class ContentFolder
{
    public const string PublishedFolder = "published";
    public const string DraftFolder = "draft";
    public const string MediaFolder = "media";
    public const string DocumentExtension = ".json";

    public ContentFolder(string root)
    {
        Root = Path.GetFullPath(root);
    }

    public string Root { get; }

    /// <summary>Where the root link points now (see the publish command), or the root itself when it is a plain folder.</summary>
    public string EditionTarget() => new DirectoryInfo(Root).LinkTarget ?? Root;

    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9_-]{0,63}$")]
    private static partial Regex TenantIdPattern();

    public static bool IsValidTenantId(string? id) => id is not null && TenantIdPattern().IsMatch(id);

    public IReadOnlyList<string> Tenants()
    {
        if (!Directory.Exists(Root)) return [];
        return [.. Directory.EnumerateDirectories(Root)
            .Select(Path.GetFileName)
            .OfType<string>()
            .Where(IsValidTenantId)
            .Order(StringComparer.Ordinal)];
    }

    /// <summary>The tenant's folder, or null when the ID is malformed or no such folder exists.</summary>
    public string? TenantPath(string? tenant)
    {
        // Every request asks: one look at the folder, not a listing of all tenants. A valid ID is a plain
        // folder name, so the path stays under the root.
        if (!IsValidTenantId(tenant)) return null;
        var path = Path.Combine(Root, tenant!);
        return Directory.Exists(path) ? path : null;
    }

    public static string EditionFolderName(Edition edition) => edition == Edition.Draft ? DraftFolder : PublishedFolder;

    /// <summary>The documents of one edition folder, by name (the file name without ".json").</summary>
    public static IReadOnlyDictionary<string, string> DocumentsIn(string editionFolder)
    {
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!Directory.Exists(editionFolder)) return found;
        foreach (var path in Directory.EnumerateFiles(editionFolder, "*" + DocumentExtension))
        {
            var name = Path.GetFileName(path);
            if (name.StartsWith('.')) continue;
            found[name[..^DocumentExtension.Length]] = path;
        }
        return found;
    }

    /// <summary>
    /// The file that holds a document in an edition: the draft folder's own copy, else the
    /// published one, so staff only put documents they are changing into the draft folder.
    /// </summary>
    public string? DocumentFile(string tenantPath, Edition edition, string document)
    {
        if (edition == Edition.Draft &&
            DocumentsIn(Path.Combine(tenantPath, DraftFolder)).TryGetValue(document, out var draft))
            return draft;
        return DocumentsIn(Path.Combine(tenantPath, PublishedFolder)).GetValueOrDefault(document);
    }

    public static string MediaRoot(string tenantPath) => Path.Combine(tenantPath, MediaFolder);

    /// <summary>
    /// A media file by its path below the media folder ("images/abbey.png"), or null when the
    /// path is malformed, leaves the folder, passes through a link, or names no file.
    /// </summary>
    public static string? MediaFile(string tenantPath, string? relative)
    {
        if (string.IsNullOrEmpty(relative) || relative.Length > 1024) return null;
        if (relative.Contains('\\') || relative.Contains(':') || relative.Any(char.IsControl)) return null;
        var segments = relative.Split('/');
        if (segments.Any(s => s.Length == 0 || s.StartsWith('.'))) return null;

        var root = Path.GetFullPath(MediaRoot(tenantPath));
        var full = Path.GetFullPath(Path.Combine([root, .. segments]));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;

        // A link inside the folder could point anywhere; staff copy files in, they do not link them.
        var current = root;
        foreach (var segment in segments)
        {
            current = Path.Combine(current, segment);
            var info = new FileInfo(current);
            if (info.Exists || Directory.Exists(current))
            {
                if (info.LinkTarget is not null || new DirectoryInfo(current).LinkTarget is not null) return null;
            }
            else return null;
        }
        return File.Exists(full) ? full : null;
    }
}
