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
