using Tarnwick.Engine;

namespace Tarnwick.Appframework;

/// <summary>
/// Base of the shell's typed events: persistent bindings set by the scene plus runtime listeners.
/// Kept as data classes so that copies of the objects that carry them keep their bindings.
/// </summary>
public abstract class ShellEvent<T>
{
    public readonly UIEvent<T> calls = new();

    public void AddListener(Action<T> listener) => calls.AddListener(listener);
    public void RemoveListener(Action<T> listener) => calls.RemoveListener(listener);
    public void RemoveAllListeners() => calls.RemoveAllListeners();
    public int ListenerCount => calls.ListenerCount;
    public void Invoke(T value) => calls.Invoke(value);
}
