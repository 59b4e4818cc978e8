using System.Diagnostics;
using System.Net;
using System.Text;

namespace Tarnwick.Engine;

/// <summary>
/// A limit on the transfers under way at once, shared by the requests sent
/// <see cref="WebRequest.Through"/> it. The others wait for a place, in the order they were sent;
/// an aborted request gives up its place or its wait.
/// </summary>
public sealed class WebRequestGate
{
    readonly SemaphoreSlim places;

    public WebRequestGate(int places)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(places, 1);
        Places = places;
        this.places = new SemaphoreSlim(places, places);
    }

    /// <summary>How many transfers may run at once.</summary>
    public int Places { get; }

    internal Task EnterAsync(CancellationToken token) => places.WaitAsync(token);

    internal void Leave() => places.Release();
}
