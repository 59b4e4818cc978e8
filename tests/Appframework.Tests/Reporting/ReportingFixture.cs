/*
 * Starts a loopback content server for each test and points the static APIWorkspace settings at
 * it, so a derived test can drive the app and then read the requests and database rows the server
 * kept.
 */
using Tarnwick.ContentServer;
using Tarnwick.Engine;
using Tarnwick.Testing;

namespace Tarnwick.Appframework.Tests.Reporting;

/// <summary>The app pointed at a loopback content server, with a look into what the server stored.</summary>
public abstract class ReportingTestBase : AppTestBase
{
    protected ContentServerFixture Server { get; }

    protected ReportingTestBase(Action<ContentServerOptions>? configure = null)
    {
        Server = ContentServerFixture.Start(configure: configure);
        Configure();
    }

    /// <summary>
    /// Needed again after Host.Restart, before a screen is built, so the restarted app talks to the
    /// same server.
    /// </summary>
    protected void Configure()
    {
        APIWorkspace.Server = Server.BaseUrl;
        APIWorkspace.PublicServer = Server.BaseUrl;
        APIWorkspace.Manifest = new AFAppManifest { AppTenantID = ContentServerFixture.DefaultTenant };
    }

    protected IReadOnlyList<RecordedRequest> Sent(string action) => [.. Server.Requests.Where(r => r.ApiAction == action)];

    protected List<object?[]> Stored(string sql) => Server.Query(sql);

    protected long Count(string sql) => (long)Stored(sql).Single()[0]!;

    public override void Dispose()
    {
        base.Dispose();
        Server.Dispose();
    }
}
