namespace Tarnwick.ContentServer.Tiles;

/// <summary>How the server finds, makes and keeps map tiles.</summary>
public sealed class TileSettings
{
    /// <summary>
    /// Address template of a tile server to ask for tiles the site's own packs and geodata do not
    /// cover, with {z}, {x} and {y} (or {zoom}) and optionally {style}; null asks no one.
    /// </summary>
    public string? UpstreamUrl { get; set; }

    /// <summary>Sent with every upstream request; tile services want to know who is asking.</summary>
    public string UserAgent { get; set; } = DefaultUserAgent;

    /// <summary>Where rendered and fetched tiles are kept; null uses a "tiles" folder in the server's data folder.</summary>
    public string? CacheFolder { get; set; }

    /// <summary>How long apps may reuse a tile before asking again (they revalidate with its ETag).</summary>
    public TimeSpan MaxAge { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Bytes of tile images held in memory for the busiest tiles.</summary>
    public long MemoryCacheBytes { get; set; } = 64L * 1024 * 1024;

    public TimeSpan UpstreamTimeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>How often the maps folders are looked at again for new or changed geodata and packs.</summary>
    public TimeSpan RefreshInterval { get; set; } = TimeSpan.FromSeconds(2);

    public static string DefaultUserAgent =>
        $"Tarnwick-ContentServer/{typeof(TileSettings).Assembly.GetName().Version?.ToString(3) ?? "1.0.0"} (visitor guide tile cache)";

    /// <summary>Null when the template is usable, else why not.</summary>
    public static string? CheckUpstreamUrl(string? template)
    {
        if (template is null) return null;
        var probe = template.Replace("{style}", "road", StringComparison.Ordinal).Replace("{zoom}", "1", StringComparison.Ordinal)
            .Replace("{z}", "1", StringComparison.Ordinal).Replace("{x}", "0", StringComparison.Ordinal).Replace("{y}", "0", StringComparison.Ordinal);
        if (!Uri.TryCreate(probe, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            return $"The upstream tile address must be an http or https address template, not \"{template}\".";
        if (!template.Contains("{x}", StringComparison.Ordinal) || !template.Contains("{y}", StringComparison.Ordinal) ||
            !(template.Contains("{z}", StringComparison.Ordinal) || template.Contains("{zoom}", StringComparison.Ordinal)))
            return $"The upstream tile address needs {{z}}, {{x}} and {{y}}: \"{template}\".";
        return null;
    }
}
