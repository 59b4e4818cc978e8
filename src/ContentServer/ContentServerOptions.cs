using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Tarnwick.ContentServer;

/// <summary>How one content server instance is set up.</summary>
public sealed class ContentServerOptions
{
    /// <summary>The content folder: one sub-folder per tenant (see content/README.md).</summary>
    public required string ContentFolder { get; set; }

    /// <summary>Folder for the server's own SQLite database; created when missing.</summary>
    public string DataFolder { get; set; } = DefaultDataFolder;

    /// <summary>An IP address, "localhost", or "*" for every interface. Loopback unless told otherwise.</summary>
    public string Host { get; set; } = "127.0.0.1";

    /// <summary>0 picks a free port.</summary>
    public int Port { get; set; } = 8080;

    /// <summary>
    /// Base address written into documents where they say {{media}} or {{server}}, ending in "/".
    /// Null uses the address the request came in on, so a device gets addresses it can reach.
    /// </summary>
    public string? PublicUrl { get; set; }

    /// <summary>The zone in which devices send their local "LastLocal" times.</summary>
    public TimeZoneInfo DeviceTimeZone { get; set; } = TimeZoneInfo.Local;

    /// <summary>Apps reporting an older version (dotted numbers, e.g. "1.4.0") are told to update; null never asks.</summary>
    public string? MinimumAppVersion { get; set; }

    /// <summary>Subscribe and unsubscribe requests one client address may make per <see cref="SubscribeWindow"/>.</summary>
    public int SubscribeLimit { get; set; } = 5;

    public TimeSpan SubscribeWindow { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>Map tiles: the upstream tile server, its User-Agent, and where tiles are kept.</summary>
    public Tiles.TileSettings Tiles { get; set; } = new();

    /// <summary>Extra middleware run before the endpoints, in order (request logs, fault injection).</summary>
    public IList<Func<HttpContext, RequestDelegate, Task>> Interceptors { get; } = [];

    /// <summary>Logging set-up; null logs nothing.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }

    public static string DefaultDataFolder =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Tarnwick", "ContentServer");
}
