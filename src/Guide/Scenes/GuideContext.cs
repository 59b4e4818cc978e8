using Tarnwick.Engine;

namespace Tarnwick.Guide;

/// <summary>What a scene builder may read: the command line and where the content server is.</summary>
public sealed class GuideContext
{
    public required GuideOptions Options { get; init; }

    string? serverUrl, publicServerUrl;
    Func<string>? startingServer;
    readonly List<Action<string, string>> waiting = [];

    /// <summary>Base URL of the content server, ending in "/". Reading it waits for an embedded server that is still starting.</summary>
    public string? ServerUrl
    {
        get
        {
            Resolve();
            return serverUrl;
        }
        set => serverUrl = value;
    }

    /// <summary>The public base URL; the server's own when none was given.</summary>
    public string? PublicServerUrl
    {
        get
        {
            Resolve();
            return publicServerUrl ?? serverUrl;
        }
        set => publicServerUrl = value;
    }

    /// <summary>The embedded server is starting; <paramref name="address"/> waits for it and gives its base URL.</summary>
    public void ServerStarting(Func<string> address) => startingServer = address;

    /// <summary>
    /// Runs <paramref name="apply"/> with the server and public URLs: at once when they are known,
    /// otherwise when <see cref="SettleServer"/> learns them (before the first frame). A builder that
    /// needs the addresses only once the app runs does not wait for the server this way.
    /// </summary>
    public void WhenServerKnown(Action<string, string> apply)
    {
        if (startingServer is not null) waiting.Add(apply);
        else if (serverUrl is { } server) apply(server, publicServerUrl ?? server);
    }

    /// <summary>Waits for a starting server and hands its addresses to those who asked for them.</summary>
    public void SettleServer()
    {
        Resolve();
        if (serverUrl is { } server)
            foreach (var apply in waiting) apply(server, publicServerUrl ?? server);
        waiting.Clear();
    }

    void Resolve()
    {
        if (startingServer is not { } starting) return;
        startingServer = null;
        serverUrl = starting();
    }
    /// <summary>The content folder the embedded server serves (null when an outside server is used).</summary>
    public string? ContentFolder { get; set; }
}
