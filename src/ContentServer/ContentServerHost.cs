/*
 * Runs one HTTP server over a content folder and the server's own database. StartAsync checks the
 * options, opens the database, sets up Kestrel, the shared services and the middleware, then
 * starts listening and returns a host that holds the running app, its address and the database.
 * The constructor is private, so a host comes only from there, already started. The caller can
 * wait for a shutdown signal or stop the server, and must dispose the host in the end, because
 * that is where the database is closed.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tarnwick.ContentServer;

/// <summary>A running content server. Start one with <see cref="StartAsync"/>; dispose to stop it.</summary>
public sealed class ContentServerHost : IAsyncDisposable
{
    readonly WebApplication app;

    ContentServerHost(WebApplication app, string baseUrl, ServerDatabase database)
    {
        this.app = app;
        BaseUrl = baseUrl;
        Database = database;
    }

    /// <summary>The address the server listens on, ending in "/", e.g. "http://127.0.0.1:8080/".</summary>
    public string BaseUrl { get; }

    /// <summary>
    /// Stays open after StopAsync; DisposeAsync closes it.
    /// </summary>
    public ServerDatabase Database { get; }

    /// <summary>
    /// 1 MiB (1,048,576 bytes), set on the whole Kestrel server, so it holds for each endpoint that
    /// does not set its own limit.
    /// </summary>
    public const long MaxRequestBodySize = 1024 * 1024;

    public static async Task<ContentServerHost> StartAsync(ContentServerOptions options, CancellationToken cancel = default)
    {
        // The folder, port, host, public address and proxies are all checked before the database
        // is touched, so a bad option stops the start without creating or moving a database file.
        if (!Directory.Exists(options.ContentFolder))
            throw new DirectoryNotFoundException($"Content folder not found: {options.ContentFolder}");
        if (options.Port is < 0 or > 65535)
            throw new ArgumentOutOfRangeException(nameof(options), $"Port {options.Port} is outside 0-65535.");
        var address = ParseHost(options.Host);
        if (options.PublicUrl is { } publicUrl && !publicUrl.EndsWith('/'))
            throw new ArgumentException($"The public address must end in \"/\": {publicUrl}", nameof(options));

        var (knownProxies, knownNetworks) = ParseProxies(options.TrustedProxies);
        ServerDatabase database;
        // Kept until the app is built, because there is no logger yet to report the move.
        string? movedAside = null;
        try
        {
            database = ServerDatabase.Open(options.Database, options.DataFolder);
        }
        catch (CorruptDatabaseException) when (options.OnCorruptDatabase is { } recovered)
        {
            // Reached only when a callback is set; otherwise the exception goes to the caller. The
            // callback runs after the second open has worked, and if that open fails too, the
            // start fails.
            movedAside = SqliteDatabase.MoveAside(options.DataFolder);
            database = ServerDatabase.Open(options.Database, options.DataFolder);
            recovered(movedAside);
        }
        // A limit below 1 MiB, zero and negative values included, is raised to 1 MiB. A database
        // that is not SQLite is left alone.
        if (database is SqliteDatabase sqlite) sqlite.WalSizeLimit = Math.Max(1024 * 1024, options.WalSizeLimit);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(ContentServerHost).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        options.ConfigureLogging?.Invoke(builder.Logging);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            // Every request is a small form or a GET; a body this big is no request of the app's.
            kestrel.Limits.MaxRequestBodySize = MaxRequestBodySize;
            if (address is null) kestrel.ListenLocalhost(options.Port);
            else kestrel.Listen(address, options.Port);
        });

        var content = new ContentFolder(options.ContentFolder);
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(content);
        // Registered as a ready-made instance, which the container does not dispose, so
        // DisposeAsync has to close it.
        builder.Services.AddSingleton(database);
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<DocumentVersions>();
        builder.Services.AddSingleton<MediaVersions>();
        builder.Services.AddSingleton(services => new UpdateService(content, services.GetRequiredService<DocumentVersions>(),
            services.GetRequiredService<ILoggerFactory>().CreateLogger("Tarnwick.ContentServer.Update")));

        ReportingEndpoints.AddServices(builder.Services);

        var app = builder.Build();
        if (movedAside is not null)
            app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Tarnwick.ContentServer")
                .LogWarning("The server database could not be read; moved it aside to {Moved} and started with a fresh one", movedAside);
        if (knownProxies.Count + knownNetworks.Count > 0)
        {
            // Added first, so that the interceptors and endpoints already see the client's address
            // and scheme. A limit of 1 takes just the last entry of the header, the one the
            // nearest proxy added: "a, b" gives b.
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto, ForwardLimit = 1 };
            // The defaults already list loopback; clearing both lists leaves just the configured
            // peers.
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var proxy in knownProxies) forwarded.KnownProxies.Add(proxy);
            foreach (var network in knownNetworks) forwarded.KnownIPNetworks.Add(network);
            app.UseForwardedHeaders(forwarded);
        }
        foreach (var interceptor in options.Interceptors) app.Use(interceptor);
        Endpoints.Map(app);

        await app.StartAsync(cancel);
        // Read after the start, because with port 0 the real port is known only once the socket is
        // bound.
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            ?? throw new InvalidOperationException("The server did not report its address.");
        return new ContentServerHost(app, bound.TrimEnd('/') + "/", database);
    }

    static (List<IPAddress> Proxies, List<System.Net.IPNetwork> Networks) ParseProxies(IEnumerable<string> entries)
    {
        var proxies = new List<IPAddress>();
        var networks = new List<System.Net.IPNetwork>();
        foreach (var entry in entries.Select(e => e.Trim()).Where(e => e.Length > 0))
        {
            if (entry.Contains('/', StringComparison.Ordinal) && System.Net.IPNetwork.TryParse(entry, out var network)) networks.Add(network);
            else if (IPAddress.TryParse(entry, out var address)) proxies.Add(address);
            else throw new ArgumentException($"A trusted proxy must be an IP address or a network such as 10.0.0.0/8: \"{entry}\".", nameof(entries));
        }
        return (proxies, networks);
    }

    /// <summary>Null means "localhost" (both loopback families).</summary>
    static IPAddress? ParseHost(string host)
    {
        if (host is "*" or "0.0.0.0") return IPAddress.Any;
        if (host == "::") return IPAddress.IPv6Any;
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)) return null;
        return IPAddress.TryParse(host, out var address)
            ? address
            : throw new ArgumentException($"The host must be an IP address, \"localhost\" or \"*\": {host}", nameof(host));
    }

    /// <summary>Waits until the process is asked to stop (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancel = default) => app.WaitForShutdownAsync(cancel);

    public async Task StopAsync() => await app.StopAsync();

    /// <summary>
    /// The order matters: stopping gives running requests time to finish, disposing the app
    /// releases its services, and the database closes last because both may still use it.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        Database.Close();
    }
}
