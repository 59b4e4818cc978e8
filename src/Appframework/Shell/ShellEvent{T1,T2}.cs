/*
 * Wraps a two-argument UIEvent as a base for named event types; each method forwards to calls, so
 * listeners added here or on calls directly share one list.
 */
using Tarnwick.Engine;

namespace Tarnwick.Appframework;

public abstract class ShellEvent<T1, T2>
{
    public readonly UIEvent<T1, T2> calls = new();

    public void AddListener(Action<T1, T2> listener) => calls.AddListener(listener);
    public void RemoveListener(Action<T1, T2> listener) => calls.RemoveListener(listener);
    public void RemoveAllListeners() => calls.RemoveAllListeners();
    public int ListenerCount => calls.ListenerCount;
    public void Invoke(T1 a, T2 b) => calls.Invoke(a, b);
}
