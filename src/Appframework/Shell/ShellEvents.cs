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

public abstract class ShellEvent<T1, T2>
{
    public readonly UIEvent<T1, T2> calls = new();

    public void AddListener(Action<T1, T2> listener) => calls.AddListener(listener);
    public void RemoveListener(Action<T1, T2> listener) => calls.RemoveListener(listener);
    public void RemoveAllListeners() => calls.RemoveAllListeners();
    public int ListenerCount => calls.ListenerCount;
    public void Invoke(T1 a, T2 b) => calls.Invoke(a, b);
}

/// <summary>Template type and record ID.</summary>
[Serializable]
public sealed class UITemplateRecordEvent : ShellEvent<string, int>;

/// <summary>Record ID and whether the visitor is on location.</summary>
[Serializable]
public sealed class UIRecordVisit : ShellEvent<int, bool>;

[Serializable]
public sealed class UIRawImageFormatting : ShellEvent<RawImage>;

[Serializable]
public sealed class UI_OnTogglePref : ShellEvent<bool>;

[Serializable]
public sealed class UI_OnIntSet : ShellEvent<int>;
