using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Tarnwick.Testing;

/// <summary>A request as the server saw it.</summary>
public sealed record ReceivedRequest(string Method, string Path, string Query, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>
/// A real HTTP server on 127.0.0.1 with a free port. Tests map paths to handlers (see the
/// ready-made ones below) and read back what arrived; an unmapped path answers 404.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    readonly WebApplication app;
    readonly ConcurrentDictionary<string, RequestDelegate> routes = new(StringComparer.Ordinal);
    readonly ConcurrentQueue<ReceivedRequest> received = new();
    readonly CancellationTokenSource stopping = new();

    public string BaseUrl { get; }

    public LoopbackHttpServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.WebHost.UseShutdownTimeout(TimeSpan.FromSeconds(1));
        app = builder.Build();
        app.Run(Dispatch);
        app.StartAsync().GetAwaiter().GetResult();
        BaseUrl = app.Urls.First().TrimEnd('/');
    }

    /// <summary>Answers requests for <paramref name="path"/> (any method) with <paramref name="handler"/>.</summary>
    public LoopbackHttpServer Map(string path, RequestDelegate handler)
    {
        routes[path] = handler;
        return this;
    }

    public string Url(string path) => BaseUrl + path;

    public IReadOnlyList<ReceivedRequest> Requests => received.ToArray();

    /// <summary>Cancelled when the server stops, so hanging handlers end with it.</summary>
    public CancellationToken Stopping => stopping.Token;

    async Task Dispatch(HttpContext ctx)
    {
        using var body = new MemoryStream();
        await ctx.Request.Body.CopyToAsync(body, ctx.RequestAborted);
        var headers = ctx.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        received.Enqueue(new ReceivedRequest(ctx.Request.Method, ctx.Request.Path.Value ?? "", ctx.Request.QueryString.Value ?? "", headers, body.ToArray()));
        body.Position = 0;
        ctx.Request.Body = body;
        if (routes.TryGetValue(ctx.Request.Path.Value ?? "", out var handler)) await handler(ctx);
        else ctx.Response.StatusCode = 404;
    }

    // ---- ready-made handlers ----

    public static RequestDelegate Text(string text, string contentType = "text/plain; charset=utf-8", int status = 200) =>
        Bytes(Encoding.UTF8.GetBytes(text), contentType, status);

    public static RequestDelegate Bytes(byte[] data, string contentType = "application/octet-stream", int status = 200) => async ctx =>
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = contentType;
        ctx.Response.ContentLength = data.Length;
        if (!HttpMethods.IsHead(ctx.Request.Method)) await ctx.Response.Body.WriteAsync(data, ctx.RequestAborted);
    };

    public static RequestDelegate Status(int status, string body = "") => Text(body, status: status);

    public static RequestDelegate Redirect(string location) => ctx =>
    {
        ctx.Response.Redirect(location);
        return Task.CompletedTask;
    };

    /// <summary>Never answers: holds the request until the client gives up or the server stops.</summary>
    public RequestDelegate Hanging() => async ctx => await WaitForEnd(ctx);

    /// <summary>Sends the headers and the first <paramref name="sendBytes"/> bytes of the body, then goes silent.</summary>
    public RequestDelegate StallingAfter(byte[] data, int sendBytes) => async ctx =>
    {
        ctx.Response.ContentLength = data.Length;
        await ctx.Response.Body.WriteAsync(data.AsMemory(0, sendBytes), ctx.RequestAborted);
        await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
        await WaitForEnd(ctx);
    };

    /// <summary>Promises the whole body in Content-Length, sends <paramref name="sendBytes"/> of it, then drops the connection.</summary>
    public static RequestDelegate TruncatedBody(byte[] data, int sendBytes) => async ctx =>
    {
        ctx.Response.ContentType = "application/octet-stream";
        ctx.Response.ContentLength = data.Length;
        await ctx.Response.Body.WriteAsync(data.AsMemory(0, sendBytes), ctx.RequestAborted);
        await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
        ctx.Abort();
    };

    async Task WaitForEnd(HttpContext ctx)
    {
        using var both = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, stopping.Token);
        try { await Task.Delay(Timeout.Infinite, both.Token); }
        catch (OperationCanceledException) { }
    }

    /// <summary>A loopback port with nothing listening on it.</summary>
    public static int UnusedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        stopping.Cancel();
        app.StopAsync().GetAwaiter().GetResult();
        app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        stopping.Dispose();
    }
}
