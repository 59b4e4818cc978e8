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

    /// <summary>
    /// Null or empty: SQLite in <see cref="DataFolder"/>. A PostgreSQL address
    /// ("postgres://user@host:port/database") lets several servers share one database.
    /// </summary>
    public string? Database { get; set; }

    /// <summary>
    /// Addresses (or networks, "10.0.0.0/8") of reverse proxies whose X-Forwarded-For names the client.
    /// From any other peer the header is ignored, so a client cannot pick its own address for the limits.
    /// </summary>
    public IList<string> TrustedProxies { get; } = [];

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

    /// <summary>
    /// Check-ins that may register a new device, per client address and <see cref="NewDeviceWindow"/>: many
    /// visitors can share one site's network, but a script must not make endless device rows.
    /// </summary>
    public int NewDeviceLimit { get; set; } = 100;

    public TimeSpan NewDeviceWindow { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>
    /// Check-ins per known device and <see cref="CheckInWindow"/>. A device checks in at each start and
    /// every 15 minutes while it runs, and resends a report whose answer it did not hear.
    /// </summary>
    public int CheckInLimit { get; set; } = 20;

    public TimeSpan CheckInWindow { get; set; } = TimeSpan.FromHours(1);

    /// <summary>With SQLite: the size past which the write-ahead log is cut back after a burst.</summary>
    public long WalSizeLimit { get; set; } = SqliteDatabase.DefaultWalSizeLimit;

    /// <summary>How often committed reports are moved from the write-ahead log into the database file.</summary>
    public TimeSpan CheckpointInterval { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Null: a database file that cannot be read stops the start with <see cref="CorruptDatabaseException"/>,
    /// for a person to look at. Set (the desktop program's own server): the file is moved aside, this is
    /// told where to, and the server starts with a fresh database, so the visitor's app still starts.
    /// </summary>
    public Action<string>? OnCorruptDatabase { get; set; }

    /// <summary>Map tiles: the upstream tile server, its User-Agent, and where tiles are kept.</summary>
    public Tiles.TileSettings Tiles { get; set; } = new();

    /// <summary>Extra middleware run before the endpoints, in order (request logs, fault injection).</summary>
    public IList<Func<HttpContext, RequestDelegate, Task>> Interceptors { get; } = [];

    /// <summary>Logging set-up; null logs nothing.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }

    public static string DefaultDataFolder =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Tarnwick", "ContentServer");
}
