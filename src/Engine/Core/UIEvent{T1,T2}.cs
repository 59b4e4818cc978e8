/*
 * Carries two arguments to persistent bindings and then to runtime listeners. Both AddPersistent
 * forms produce an Action<object, T1, T2>, the type Invoke casts to, and the target is passed in
 * at call time so that CloneRemapped can swap it while sharing the delegate.
 */
namespace Tarnwick.Engine;

public sealed class UIEvent<T1, T2> : UIEventBase
{
    Action<T1, T2>[] listeners = [];

    public void AddPersistent<TTarget>(TTarget target, Action<TTarget, T1, T2> call, string? label = null) where TTarget : class =>
        AddBinding(target, (Action<object, T1, T2>)((o, a, b) => call((TTarget)o, a, b)), label ?? call.Method.Name);

    /// <summary>
    /// The method is looked up and compiled here, so a wrong name or signature throws when binding
    /// and not at Invoke.
    /// </summary>
    public void AddPersistent(object target, string methodName) =>
        AddBinding(target, OpenCall(target.GetType(), methodName, [typeof(T1), typeof(T2)], typeof(Action<object, T1, T2>)), methodName);

    /// <summary>
    /// Adding builds a new array, so a loop already running over the old one is not disturbed.
    /// </summary>
    public void AddListener(Action<T1, T2> listener) => listeners = [.. listeners, listener];
    public void RemoveListener(Action<T1, T2> listener) => listeners = listeners.Where(l => l != listener).ToArray();
    public void RemoveAllListeners() => listeners = [];
    public int ListenerCount => listeners.Length;

    public void Invoke(T1 a, T2 b)
    {
        foreach (var bd in bindings)
        {
            if (!TargetAlive(bd.Target)) continue;
            try { ((Action<object, T1, T2>)bd.Call)(bd.Target, a, b); }
            catch (Exception e) { Report(e, bd.Label); }
        }
        foreach (var l in listeners)
        {
            try { l(a, b); }
            catch (Exception e) { Report(e, l.Method.Name); }
        }
    }

    internal override UIEventBase CloneRemapped(Func<object, object> remap) => new UIEvent<T1, T2> { bindings = RemapBindings(remap) };
}
