namespace Tarnwick.Engine;

/// <summary>
/// A limit on the transfers under way at once, shared by the requests sent
/// <see cref="WebRequest.Through"/> it. The others wait for a place, in the order they were sent;
/// an aborted request gives up its place or its wait.
/// </summary>
public sealed class WebRequestGate
{
    readonly object sync = new();
    readonly LinkedList<TaskCompletionSource> waiting = new();
    int free;

    public WebRequestGate(int places)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(places, 1);
        Places = places;
        free = places;
    }

    /// <summary>How many transfers may run at once.</summary>
    public int Places { get; }

    internal Task EnterAsync(CancellationToken token)
    {
        if (token.IsCancellationRequested) return Task.FromCanceled(token);
        LinkedListNode<TaskCompletionSource> node;
        lock (sync)
        {
            if (free > 0)
            {
                free--;
                return Task.CompletedTask;
            }
            // Completed without a hop: the next transfer starts on the thread that gave up the place.
            node = waiting.AddLast(new TaskCompletionSource());
        }
        if (token.CanBeCanceled)
        {
            token.Register(() =>
            {
                bool gone;
                lock (sync)
                {
                    gone = node.List is not null;
                    if (gone) waiting.Remove(node);
                }
                if (gone) node.Value.TrySetCanceled(token);
            });
        }
        return node.Value.Task;
    }

    /// <summary>
    /// Gives the place to the longest waiting request, which starts here and now, as the next
    /// request of a plain loop would, rather than after a wait in the thread pool's queue behind
    /// everything else the pool has to do.
    /// </summary>
    internal void Leave()
    {
        TaskCompletionSource? next = null;
        lock (sync)
        {
            if (waiting.First is { } first)
            {
                waiting.RemoveFirst();
                next = first.Value;
            }
            else free++;
        }
        // A run of requests that fail at once nests here; the runtime's stack check moves a deep one to the pool.
        next?.TrySetResult();
    }
}
