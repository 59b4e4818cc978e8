using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Tarnwick.Testing;

namespace Tarnwick.Bench.Reporting;

/// <summary>
/// The fastest way to answer a check-in on this machine: Kestrel reading the form and answering "ok",
/// storing nothing, in a process of its own with the same garbage collector as the content server.
/// What the load client reaches against it is what it can offer at all.
/// </summary>
static class BareCheckInServer
{
    public const string Option = "--serve-bare";

    /// <summary>Starts the bench program as a bare server.</summary>
    public static ServerProcess Start() =>
        ServerProcess.StartProgram(typeof(BareCheckInServer).Assembly.Location, new Dictionary<string, string> { ["DOTNET_gcServer"] = "1", ["DOTNET_GCDynamicAdaptationMode"] = "0" }, "serverscale", Option);

    public static int Serve()
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Logs nothing, as the content server under test.
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.MapPost("/{tenant}/api/checkupdate", async (HttpContext context) =>
        {
            var form = await context.Request.ReadFormAsync();
            return form["ver"].Count > 0 && context.Request.Headers.ContainsKey("UNQID") ? Results.Text("ok") : Results.BadRequest();
        });
        app.Start();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Console.WriteLine($"Serving bare check-ins at {address.TrimEnd('/')}/ until stopped");
        app.WaitForShutdown();
        return 0;
    }
}
