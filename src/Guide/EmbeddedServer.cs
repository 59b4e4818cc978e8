using Tarnwick.ContentServer;
using Tarnwick.Engine;

namespace Tarnwick.Guide;

/// <summary>The content server started in-process on a free loopback port, so a first run needs no setup.</summary>
public static class EmbeddedServer
{
    /// <summary>The bundled demo content: beside the program, or in the repository the program was built from.</summary>
    public static string? FindDemoContent()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content", "demo");
                if (Directory.Exists(candidate)) return candidate;
            }
        }
        return null;
    }

    public static ContentServerHost Start(string contentFolder)
    {
        var host = ContentServerHost.StartAsync(new ContentServerOptions
        {
            ContentFolder = contentFolder,
            DataFolder = Path.Combine(DataPaths.PersistentDataPath, "server"),
            Port = 0,
        }).GetAwaiter().GetResult();
        Log.Info($"Content server on {host.BaseUrl} serving {contentFolder}");
        return host;
    }
}
