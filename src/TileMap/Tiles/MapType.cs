using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tarnwick.TileMap;

/// <summary>
/// One look of the map: an identifier "provider.type" and the URL template its 256-pixel tiles
/// come from, holding <c>{zoom}</c>, <c>{x}</c> and <c>{y}</c> (and optionally <c>{server}</c>).
/// </summary>
public sealed class MapType
{
    public MapType(string provider, string type, string urlTemplate)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(provider);
        ArgumentException.ThrowIfNullOrWhiteSpace(type);
        CheckTemplate(urlTemplate);
        Provider = provider;
        Type = type;
        UrlTemplate = urlTemplate;
    }

    public string Provider { get; }
    public string Type { get; }
    public string Id => Provider + "." + Type;
    public string UrlTemplate { get; }

    /// <summary>Fills the template; <paramref name="server"/> replaces <c>{server}</c> (without its final "/").</summary>
    public string TileUrl(TileId tile, string? server = null)
    {
        var url = UrlTemplate
            .Replace("{zoom}", tile.Zoom.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{x}", tile.X.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{y}", tile.Y.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        if (url.Contains("{server}", StringComparison.Ordinal)) url = url.Replace("{server}", (server ?? "").TrimEnd('/'), StringComparison.Ordinal);
        return url;
    }

    /// <summary>
    /// Names this type's folder in the disk cache: the identifier made safe for a path, plus a hash
    /// of the template, so tiles of an edited template are never shown as the new ones. The
    /// template is hashed with {server} unfilled: the embedded server's port changes every run,
    /// its tiles do not.
    /// </summary>
    public string CacheKey()
    {
        var safe = new StringBuilder(Id.Length);
        foreach (var c in Id) safe.Append(char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_' ? c : '_');
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(UrlTemplate));
        return safe + "-" + Convert.ToHexStringLower(hash, 0, 6);
    }

    public static void CheckTemplate(string? template)
    {
        if (string.IsNullOrWhiteSpace(template)) throw new ArgumentException("A tile URL template is needed.", nameof(template));
        foreach (var p in new[] { "{zoom}", "{x}", "{y}" })
            if (!template.Contains(p, StringComparison.Ordinal))
                throw new ArgumentException($"The tile URL template '{template}' has no {p}.", nameof(template));
    }

    public override string ToString() => Id;
}
