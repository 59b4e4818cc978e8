using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Logging;

namespace Tarnwick.ContentServer;

/// <summary>
/// The "allfiles" answer: every media file of the tenant as a download entry (address, last change,
/// kind, size). The media folder serves both editions, so published and draft devices get the same
/// list. Addresses are written the way "{{media}}" expands in documents, so a device can match the
/// two as strings.
/// </summary>
static class AllFiles
{
    const string FormHelp = "Send a URL-encoded form with \"id\" (the tenant ID).";

    static readonly Dictionary<string, string> TypeByFolder = new(StringComparer.OrdinalIgnoreCase)
    {
        ["images"] = "image",
        ["image"] = "image",
        ["video"] = "video",
        ["videos"] = "video",
        ["audio"] = "audio",
        ["sounds"] = "audio",
        ["bundles"] = "bundle",
        ["bundle"] = "bundle",
        ["json"] = "json",
        ["xml"] = "xml",
    };

    static readonly Dictionary<string, string> TypeByExtension = new(StringComparer.OrdinalIgnoreCase)
    {
        [".png"] = "image",
        [".jpg"] = "image",
        [".jpeg"] = "image",
        [".mp4"] = "video",
        [".webm"] = "video",
        [".mov"] = "video",
        [".mkv"] = "video",
        [".ogg"] = "audio",
        [".mp3"] = "audio",
        [".wav"] = "audio",
        [".bundle"] = "bundle",
        [".json"] = "json",
        [".xml"] = "xml",
        [".gpx"] = "xml",
    };

    public static async Task<Results<ContentHttpResult, ErrorText>> Answer(Tenant tenant, HttpContext context, ContentServerOptions options, MediaVersions versions, ILogger logger)
    {
        var (form, error) = await FormReader.ReadAsync(context, FormHelp);
        if (form is null) return error!;
        string? id = form["id"];
        if (string.IsNullOrEmpty(id)) return ErrorText.BadRequest("The form has no \"id\". " + FormHelp);
        if (!string.Equals(id, tenant.Id, StringComparison.Ordinal))
            return ErrorText.BadRequest($"The form's \"id\" (\"{id}\") is not this address's tenant.");

        var entries = List(tenant.Id, tenant.Path, Endpoints.PublicBase(context, options), versions);
        logger.LogInformation("allfiles {Tenant} UNQID={Device}: {Count} files", tenant.Id, Sanitize(context.Request.Headers["UNQID"].ToString()), entries.Count);
        return TypedResults.Text(JsonSerializer.Serialize(entries), "application/json; charset=utf-8");
    }

    public sealed record Entry(string Url, string? LocalRemoveURL, DateTime LastUpdate, string ContentType, string ContentMethod, long Size);

    /// <summary>
    /// The media folder's files, in path order; hidden files and links are left out, as the media address refuses them.
    /// Dates come from <paramref name="versions"/> when given, so they match the media answers' Last-Modified.
    /// </summary>
    public static IReadOnlyList<Entry> List(string tenant, string tenantPath, string publicBase, MediaVersions? versions = null)
    {
        var root = ContentFolder.MediaRoot(tenantPath);
        if (!Directory.Exists(root)) return [];
        var prefix = publicBase + tenant + "/" + ContentFolder.MediaFolder + "/";
        var list = new List<Entry>();
        foreach (var full in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(root, full).Replace('\\', '/');
            if (ContentFolder.MediaFile(tenantPath, rel) is null) continue;
            if (TypeOf(rel) is not { } type) continue;
            var info = new FileInfo(full);
            var changed = versions?.ChangedUtc(tenant, rel, full) ?? DateTime.SpecifyKind(info.LastWriteTimeUtc, DateTimeKind.Utc);
            list.Add(new Entry(prefix + rel, null, changed, type, "StoreCache", info.Length));
        }
        list.Sort((a, b) => string.CompareOrdinal(a.Url, b.Url));
        return list;
    }

    static string? TypeOf(string rel)
    {
        var slash = rel.IndexOf('/');
        if (slash > 0 && TypeByFolder.TryGetValue(rel[..slash], out var byFolder)) return byFolder;
        return TypeByExtension.GetValueOrDefault(Path.GetExtension(rel));
    }

    static string Sanitize(string header) => new([.. header.Where(c => !char.IsControl(c)).Take(64)]);
}
