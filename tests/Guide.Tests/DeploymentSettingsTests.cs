using Tarnwick.Testing;

namespace Tarnwick.Guide.Tests;

/// <summary>Which content server the real program talks to: the command line's, the settings file's, or its own.</summary>
[Collection("App")]
public sealed class DeploymentSettingsTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_command_line_then_the_settings_file_name_the_server(bool onCommandLine)
    {
        using var server = ContentServerFixture.Start();
        // with the address on the command line, the file's (nobody listens there) must give way
        var inFile = onCommandLine ? $"http://127.0.0.1:{LoopbackHttpServer.UnusedPort()}/" : server.BaseUrl;
        string[] args = onCommandLine ? ["--headless", "--server", server.BaseUrl] : ["--headless"];
        using var app = GuideWindowProcess.Start(data =>
        {
            Directory.CreateDirectory(Path.Combine(data, "data"));
            File.WriteAllText(Path.Combine(data, "data", "settings.json"), $"{{\"Server\": \"{inFile}\", \"PublicServer\": \"{inFile}\"}}");
        }, args);
        app.WaitForLine("Startup:", 60);

        Assert.DoesNotContain("Content server on", app.Output, StringComparison.Ordinal);
        Assert.True(server.Requests.Any(r => r.ApiAction == "update"), app.Output);
    }
}
