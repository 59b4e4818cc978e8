using Tarnwick.ContentServer;
using Tarnwick.Engine;

namespace Tarnwick.Guide;

/// <summary>The content server started in-process on a loopback port, so a first run needs no setup.</summary>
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

    /// <summary>Where the port of the last run is kept, beside the server's own data.</summary>
    const string PortFileName = "embedded-port.txt";

    /// <summary>
    /// Starts the server on the thread pool, so the window can open meanwhile. It takes the port of
    /// the last run with this data folder: stored documents hold media addresses with that port.
    /// </summary>
    public static async Task<ContentServerHost> StartAsync(string contentFolder)
    {
        var dataFolder = Path.Combine(DataPaths.PersistentDataPath, "server");
        var portFile = Path.Combine(dataFolder, PortFileName);
        var remembered = ReadPort(portFile);
        ContentServerHost? host = null;
        if (remembered is { } port)
        {
            try
            {
                host = await Start(contentFolder, dataFolder, port);
            }
            catch (IOException e)
            {
                Log.Warning($"Content server port {port} is taken ({e.Message}); stored documents are fetched again with the new address.");
                ForgetStoredDocuments();
            }
        }
        host ??= await Start(contentFolder, dataFolder, 0);
        var actual = new Uri(host.BaseUrl).Port;
        if (actual != remembered) WritePort(portFile, actual);
        Log.Info($"Content server on {host.BaseUrl} serving {contentFolder}");
        WarmUp(host.BaseUrl);
        return host;
    }

    static Task<ContentServerHost> Start(string contentFolder, string dataFolder, int port) => Task.Run(() => ContentServerHost.StartAsync(new ContentServerOptions
    {
        ContentFolder = contentFolder,
        DataFolder = dataFolder,
        Port = port,
        OnCorruptDatabase = moved => Log.Warning($"The content server's database could not be read; moved it to {moved} and started with a fresh one."),
    }));

    static int? ReadPort(string path)
    {
        try
        {
            return File.Exists(path) && int.TryParse(File.ReadAllText(path).Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var p) && p is > 0 and <= 65535 ? p : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    static void WritePort(string path, int port)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not keep the content server's port: " + e.Message);
        }
    }

    /// <summary>Stored documents name the old address; without them the sync fetches every document afresh.</summary>
    static void ForgetStoredDocuments()
    {
        foreach (var method in new[] { Tarnwick.Appframework.ContentStorageMethod.StorePerminant, Tarnwick.Appframework.ContentStorageMethod.StoreCache })
        {
            var sample = Tarnwick.Appframework.APIRuntimeManager.GetLocalContentPath("document.json", method, Tarnwick.Appframework.ContentStorageType.json);
            if (Path.GetDirectoryName(sample) is not { } folder || !Directory.Exists(folder)) continue;
            foreach (var file in Directory.EnumerateFiles(folder, "*.json"))
            {
                try { File.Delete(file); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Could not remove {file}: {e.Message}"); }
            }
        }
    }

    /// <summary>
    /// One throwaway request while the scene is built: the first request of a process pays for
    /// compiling both the client and the server side, and the app's own probe should not. It goes
    /// through the app's own client, so the probe finds the connection open.
    /// </summary>
    static void WarmUp(string baseUrl) => _ = Task.Run(() =>
    {
        // the app's own probe reports an unreachable server
        using var request = WebRequest.Get(baseUrl);
        request.timeout = 5;
        request.Send().Wait(TimeSpan.FromSeconds(5));
    });
}
