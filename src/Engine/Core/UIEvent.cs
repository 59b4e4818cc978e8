/*
 * Calls a set of handlers with no arguments, in two groups: persistent bindings, which live in the
 * base class and follow an object when it is copied, and runtime listeners, which are held here.
 * Bindings are stored as calls on a plain object, which Invoke casts back, so a Call added to this
 * class must be an Action<object>.
 */
namespace Tarnwick.Engine;

public sealed class UIEvent : UIEventBase
{
    Action[] listeners = [];

    /// <summary>Binds a call on <paramref name="target"/>; the lambda must use only its argument.</summary>
    public void AddPersistent<TTarget>(TTarget target, Action<TTarget> call, string? label = null) where TTarget : class =>
        AddBinding(target, (Action<object>)(o => call((TTarget)o)), label ?? call.Method.Name);

    /// <summary>Binds a parameterless method of <paramref name="target"/> by name.</summary>
    public void AddPersistent(object target, string methodName) =>
        AddBinding(target, OpenCall(target.GetType(), methodName, [], typeof(Action<object>)), methodName);

    public void AddListener(Action listener) => listeners = [.. listeners, listener];
    /// <summary>
    /// Drops every entry equal to the listener, so one added twice is gone after a single call.
    /// </summary>
    public void RemoveListener(Action listener) => listeners = listeners.Where(l => l != listener).ToArray();
    public void RemoveAllListeners() => listeners = [];
    public int ListenerCount => listeners.Length;

    public void Invoke()
    {
        foreach (var b in bindings)
        {
            if (!TargetAlive(b.Target)) continue;
            try { ((Action<object>)b.Call)(b.Target); }
            catch (Exception e) { Report(e, b.Label); }
        }
        // The array is read only now, so a listener added by a binding above still runs, while one
        // added by a listener waits for the next Invoke.
        foreach (var l in listeners)
        {
            try { l(); }
            catch (Exception e) { Report(e, l.Method.Name); }
        }
    }

    internal override UIEventBase CloneRemapped(Func<object, object> remap) => new UIEvent { bindings = RemapBindings(remap) };
}
