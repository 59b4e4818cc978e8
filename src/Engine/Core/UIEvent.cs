using System.Reflection;

namespace Tarnwick.Engine;

/// <summary>
/// Shared machinery of <see cref="UIEvent"/> and its generic forms. Persistent bindings name a
/// target (a component or scene object) and a call made on it; copying an object remaps the target
/// to its copy. Runtime listeners are plain delegates and are not copied. Invoke order: bindings,
/// then listeners, each in the order added; a throwing handler is logged and the rest still run.
/// </summary>
public abstract class UIEventBase
{
    internal readonly struct Binding(object target, Delegate call, string label)
    {
        public readonly object Target = target;
        public readonly Delegate Call = call;
        public readonly string Label = label;
    }

    internal Binding[] bindings = [];

    public int PersistentCount => bindings.Length;
    public object GetPersistentTarget(int index) => bindings[index].Target;
    public string GetPersistentMethodName(int index) => bindings[index].Label;

    internal void AddBinding(object target, Delegate call, string label)
    {
        ArgumentNullException.ThrowIfNull(target);
        bindings = [.. bindings, new Binding(target, call, label)];
    }

    public void RemoveAllPersistent() => bindings = [];

    internal static bool TargetAlive(object target) => target switch
    {
        Component c => c.IsAlive(),
        SceneObject o => o.IsAlive(),
        _ => true,
    };

    internal Binding[] RemapBindings(Func<object, object> remap)
    {
        if (bindings.Length == 0) return bindings;
        var copy = new Binding[bindings.Length];
        for (var i = 0; i < copy.Length; i++)
            copy[i] = new Binding(remap(bindings[i].Target), bindings[i].Call, bindings[i].Label);
        return copy;
    }

    /// <summary>A copy whose bindings point at the copies of their targets; listeners are dropped.</summary>
    internal abstract UIEventBase CloneRemapped(Func<object, object> remap);

    internal static void Report(Exception e, string label) => Log.Exception(e, $"Event handler '{label}' failed");

    /// <summary>An open call on a method found by name, for bindings authored by name.</summary>
    internal static Delegate OpenCall(Type targetType, string method, Type[] args, Type delegateType)
    {
        var m = targetType.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, args)
            ?? throw new ArgumentException($"{targetType.Name} has no method {method}({string.Join(", ", args.Select(a => a.Name))}).");
        var p = args.Select(System.Linq.Expressions.Expression.Parameter).ToArray();
        var target = System.Linq.Expressions.Expression.Parameter(typeof(object));
        var body = System.Linq.Expressions.Expression.Call(System.Linq.Expressions.Expression.Convert(target, targetType), m, p);
        return System.Linq.Expressions.Expression.Lambda(delegateType, body, [target, .. p]).Compile();
    }
}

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
        foreach (var l in listeners)
        {
            try { l(); }
            catch (Exception e) { Report(e, l.Method.Name); }
        }
    }

    internal override UIEventBase CloneRemapped(Func<object, object> remap) => new UIEvent { bindings = RemapBindings(remap) };
}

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
    public void RemoveListener(Action<T> listener) => listeners = listeners.Where(l => l != listener).ToArray();
    public void RemoveAllListeners() => listeners = [];
    public int ListenerCount => listeners.Length;

    public void Invoke(T arg)
    {
        foreach (var b in bindings)
        {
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

public sealed class UIEvent<T1, T2> : UIEventBase
{
    Action<T1, T2>[] listeners = [];

    public void AddPersistent<TTarget>(TTarget target, Action<TTarget, T1, T2> call, string? label = null) where TTarget : class =>
        AddBinding(target, (Action<object, T1, T2>)((o, a, b) => call((TTarget)o, a, b)), label ?? call.Method.Name);

    public void AddPersistent(object target, string methodName) =>
        AddBinding(target, OpenCall(target.GetType(), methodName, [typeof(T1), typeof(T2)], typeof(Action<object, T1, T2>)), methodName);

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
