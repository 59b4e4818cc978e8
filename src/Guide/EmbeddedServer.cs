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

    public static ContentServerHost Start(string contentFolder) => StartAsync(contentFolder).GetAwaiter().GetResult();

    /// <summary>Starts the server on the thread pool, so the window can open meanwhile.</summary>
    public static async Task<ContentServerHost> StartAsync(string contentFolder)
    {
        var dataFolder = Path.Combine(DataPaths.PersistentDataPath, "server");
        var host = await Task.Run(() => ContentServerHost.StartAsync(new ContentServerOptions
        {
            ContentFolder = contentFolder,
            DataFolder = dataFolder,
            Port = 0,
        }));
        Log.Info($"Content server on {host.BaseUrl} serving {contentFolder}");
        WarmUp(host.BaseUrl);
        return host;
    }

    /// <summary>
    /// One throwaway request while the scene is built: the first request of a process pays for
    /// compiling both the client and the server side, and the app's own probe should not.
    /// </summary>
    static void WarmUp(string baseUrl) => _ = Task.Run(async () =>
    {
        try
        {
            using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            using var _ = await client.GetAsync(baseUrl);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // the app's own probe reports an unreachable server
        }
    });
}
