using System.Diagnostics;
using System.Text.RegularExpressions;
using Tarnwick.ContentServer;

namespace Tarnwick.Testing;

/// <summary>The content server as its own process, as it runs in production, so it can be killed outright.</summary>
public sealed partial class ServerProcess : IDisposable
{
    readonly Process process;

    ServerProcess(Process process, string baseUrl)
    {
        this.process = process;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    public int Port => new Uri(BaseUrl).Port;

    public int ProcessId => process.Id;

    [GeneratedRegex(@" at (http://[^ ]+/) ")]
    private static partial Regex ServingLine();

    /// <summary>Starts "Tarnwick.ContentServer --content ... --port 0 ..." and waits for its address.</summary>
    public static ServerProcess Start(string contentFolder, params string[] options) =>
        StartProgram(typeof(ContentServerHost).Assembly.Location, null, ["--content", contentFolder, "--host", "127.0.0.1", "--port", "0", .. options]);

    /// <summary>Starts another .NET program that prints "... at http://host:port/ ..." once it listens (a bare server to compare with).</summary>
    public static ServerProcess StartProgram(string assembly, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet", [assembly, .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        var process = Process.Start(start) ?? throw new InvalidOperationException("Cannot start the content server.");
        var errors = process.StandardError.ReadToEndAsync();
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            var line = process.StandardOutput.ReadLine();
            if (line is null) break;
            if (ServingLine().Match(line) is { Success: true } found)
            {
                // Keep reading, so a full pipe never holds the server up.
                _ = Task.Run(() => process.StandardOutput.ReadToEnd());
                return new ServerProcess(process, found.Groups[1].Value);
            }
        }
        process.Kill(entireProcessTree: true);
        throw new InvalidOperationException("The server did not start: " + errors.Result);
    }

    /// <summary>Ends the process at once, as a crash or an out-of-memory kill would.</summary>
    public void Kill()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }
}
