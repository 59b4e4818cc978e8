/*
 * Carries one argument to persistent bindings and then to runtime listeners. Each AddPersistent
 * form wraps its call as an Action<object, T>, even the one that discards the argument, so Invoke
 * can treat them alike with a single cast. Copies made by CloneRemapped share those delegates and
 * differ only in their targets.
 */
namespace Tarnwick.Engine;

public sealed class UIEvent<T> : UIEventBase
{
    Action<T>[] listeners = [];

    /// <summary>Binds a call that receives the event's argument.</summary>
    public void AddPersistent<TTarget>(TTarget target, Action<TTarget, T> call, string? label = null) where TTarget : class =>
        AddBinding(target, (Action<object, T>)((o, a) => call((TTarget)o, a)), label ?? call.Method.Name);

    /// <summary>Binds a call that ignores the argument (a fixed call such as "go to state 3").</summary>
    public void AddPersistent<TTarget>(TTarget target, Action<TTarget> call, string? label = null) where TTarget : class =>
        AddBinding(target, (Action<object, T>)((o, _) => call((TTarget)o)), label ?? call.Method.Name);

    public void AddPersistent(object target, string methodName) =>
        AddBinding(target, OpenCall(target.GetType(), methodName, [typeof(T)], typeof(Action<object, T>)), methodName);

    public void AddListener(Action<T> listener) => listeners = [.. listeners, listener];
    /// <summary>
    /// Delegates compare by target and method, so a method group passed again matches the one added
    /// earlier, but a lambda written out a second time may not.
    /// </summary>
    public void RemoveListener(Action<T> listener) => listeners = listeners.Where(l => l != listener).ToArray();
    public void RemoveAllListeners() => listeners = [];
    public int ListenerCount => listeners.Length;

    public void Invoke(T arg)
    {
        foreach (var b in bindings)
        {
            // A binding to a dead target is skipped but not removed, so it still counts in
            // PersistentCount.
            if (!TargetAlive(b.Target)) continue;
            try { ((Action<object, T>)b.Call)(b.Target, arg); }
            catch (Exception e) { Report(e, b.Label); }
        }
        foreach (var l in listeners)
        {
            try { l(arg); }
            catch (Exception e) { Report(e, l.Method.Name); }
        }
    }

    internal override UIEventBase CloneRemapped(Func<object, object> remap) => new UIEvent<T> { bindings = RemapBindings(remap) };
}
