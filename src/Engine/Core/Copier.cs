/*
 * Copies a subtree of scene objects in passes, because a field may refer to an object anywhere in
 * the tree. Count sizes the collections, then CloneTree builds the objects with blank components
 * and records each original and its copy in CopyContext.Map. FieldCopier then fills the
 * components, using one delegate per type that it builds from expression trees and caches, with
 * KindOf choosing the treatment of each field. The OnCopied hooks run after that, and the root
 * joins its new parent last.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace Tarnwick.Engine;

/// <summary>
/// Deep copy of a subtree. What a copy carries, per component field:
/// public fields and [CopyField] fields, unless [NonSerialized]; references to objects and
/// components inside the subtree point at their copies, outside ones stay shared; events keep
/// their persistent bindings (remapped), not runtime listeners; lists and arrays are new, with
/// their elements mapped the same way; [Serializable] data classes are copied deeply (10 levels);
/// anything else (assets, delegates, dictionaries) is shared. Private state starts fresh.
/// </summary>
internal static class Copier
{
    public static SceneObject Copy(SceneObject original, Transform? parent, bool worldPositionStays) =>
        Copy(original, parent, worldPositionStays, out _);

    public static SceneObject Copy(SceneObject original, Transform? parent, bool worldPositionStays, out Dictionary<object, object> map)
    {
        if (original.IsDestroyed) throw new InvalidOperationException($"Cannot copy '{original.name}': it has been destroyed.");
        // sized up front: growing the map and the pair list showed in long list fills
        var (objects, components) = Count(original);
        // An object adds two map entries, itself and its transform, and a copied component adds
        // one: a single object with 3 counted components reserves 2 * 1 + 3 = 5.
        var ctx = new CopyContext(2 * objects + components);
        map = ctx.Map;
        var pairs = new List<(Component from, Component to)>(components);
        var root = CloneTree(original, null, ctx, pairs);

        // Fields of the whole tree are filled before the first hook runs, so OnCopied can read
        // other copied components. An exception here ends the copy, while one thrown by a hook is
        // logged and the remaining hooks still run.
        foreach (var (from, to) in pairs)
            FieldCopier.For(from.GetType())(from, to, ctx);
        foreach (var (from, to) in pairs)
        {
            try { to.OnCopied(from); }
            catch (Exception e) { Log.Exception(e, $"OnCopied of {to}"); }
        }

        var world = worldPositionStays ? original.transform.localToWorldMatrix : default;
        root.AttachCopiedRoot(parent);
        if (worldPositionStays && parent is not null && Matrix4x4Decompose(world, parent, out var p, out var r, out var s))
        {
            root.transform.localPosition = p;
            root.transform.localRotation = r;
            root.transform.localScale = s;
        }
        return root;
    }

    static bool Matrix4x4Decompose(System.Numerics.Matrix4x4 world, Transform parent, out System.Numerics.Vector3 p, out System.Numerics.Quaternion r, out System.Numerics.Vector3 s)
    {
        // Numerics matrices apply left to right, so world = local * parentWorld and the local part
        // comes from multiplying by the parent's inverse: world x 12 under an unrotated, unscaled
        // parent at x 10 gives local x 2. Decompose returns false when it cannot split the matrix,
        // and the caller then leaves the local placement alone.
        var local = world * parent.worldToLocalMatrix;
        return System.Numerics.Matrix4x4.Decompose(local, out s, out r, out p);
    }

    /// <summary>
    /// Includes destroyed children and components, which CloneTree skips, so the totals are upper
    /// bounds and serve as capacities only. A root with 2 components and one child with 3 gives (2,
    /// 5).
    /// </summary>
    static (int Objects, int Components) Count(SceneObject root)
    {
        var objects = 1;
        var components = root.components.Count;
        var children = root.transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            var (o, c) = Count(children[i].sceneObject);
            objects += o;
            components += c;
        }
        return (objects, components);
    }

    /// <summary>
    /// Adds an object's own components to pairs before descending into its children, which also
    /// sets the order in which fields are filled and hooks run. The root is passed a null
    /// parentCopy and stays detached until Copy attaches it.
    /// </summary>
    static SceneObject CloneTree(SceneObject src, SceneObject? parentCopy, CopyContext ctx, List<(Component, Component)> pairs)
    {
        var ui = src.transform is RectTransform;
        var dst = SceneObject.CreateDetached(src.name, ui);
        dst.tag = src.tag;
        dst.layer = src.layer;
        dst.SetActiveSelfSilently(src.activeSelf);
        // Transforms never enter pairs, so their placement is carried over here and not by
        // FieldCopier.
        dst.transform.CopyPlacementFrom(src.transform);
        ctx.Map[src] = dst;
        ctx.Map[src.transform] = dst.transform;
        if (parentCopy is not null)
        {
            // Both directions of the link are written by hand; a child missing from either side
            // would break walks up or down the tree.
            dst.transform.parentT = parentCopy.transform;
            parentCopy.transform.children.Add(dst.transform);
        }
        var comps = src.components;
        // sized up front: a list filling copies thousands of these, and each regrowth is a copy
        dst.components.EnsureCapacity(comps.Count);
        dst.transform.children.EnsureCapacity(src.transform.children.Count);
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // The copy already has its own transform, mapped above. A destroyed component gets no
            // map entry, so a field that refers to it keeps pointing at the original.
            if (c is Transform || c.destroyed) continue;
            // The new component is still blank; its pair lets Copy fill it once the whole tree is
            // mapped.
            var copy = c.TypeInfo.Create();
            dst.AttachCopied(copy);
            copy.enabled = c.enabled;
            ctx.Map[c] = copy;
            pairs.Add((c, copy));
        }
        var children = src.transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].sceneObject;
            if (!child.destroyed) CloneTree(child, dst, ctx, pairs);
        }
        return dst;
    }
}

/// <summary>
/// Holds the state of one copy run and is handed to each field delegate and helper, so cached
/// delegates keep nothing from one run to the next.
/// </summary>
internal sealed class CopyContext
{
    public readonly Dictionary<object, object> Map;

    /// <summary>
    /// Keys are compared by identity, so two originals whose Equals says they match still get
    /// separate copies.
    /// </summary>
    public CopyContext(int capacity = 64) => Map = new(capacity, ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Number of CopyData calls now filling an object, compared with MaxDataDepth.
    /// </summary>
    public int Depth;

    /// <summary>
    /// An object without a map entry is returned as it is, which is how references that leave the
    /// subtree stay shared.
    /// </summary>
    public object? Remap(object? o) => o is not null && Map.TryGetValue(o, out var copy) ? copy : o;
    /// <summary>
    /// Created on first use and then reused, so a run with many events allocates a single delegate.
    /// </summary>
    public Func<object, object> RemapFunc => remapFunc ??= o => Remap(o)!;
    Func<object, object>? remapFunc;
}

/// <summary>
/// How a field or element is treated, judged by its declared type. Plain and Shared both pass the
/// value on unchanged; Ref and Dynamic both go through Remap.
/// </summary>
internal enum CopyKind { Plain, Ref, Event, List, Array, Data, Dynamic, Shared }

internal static class FieldCopier
{
    /// <summary>
    /// Doubles as its own lock; an entry starts as the interpreted delegate and is later replaced
    /// by the compiled one.
    /// </summary>
    static readonly Dictionary<Type, Action<object, object, CopyContext>> cache = new();
    /// <summary>
    /// A null value records that the type has no usable constructor, so the search is not repeated.
    /// </summary>
    static readonly Dictionary<Type, Func<object>?> dataFactories = new();
    const int MaxDataDepth = 10;

    /// <summary>
    /// Build runs under the cache lock and may take the dataFactories lock through KindOf.
    /// DataFactory never calls back into For, so the two locks are nested in one order only.
    /// </summary>
    public static Action<object, object, CopyContext> For(Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var c)) return c;
            var lambda = Build(t);
            // Compiling costs about a millisecond a type, which a start that copies many types
            // feels: the interpreted form serves until the compiled one, made aside, takes over.
            c = lambda.Compile(preferInterpretation: true);
            cache[t] = c;
            ThreadPool.UnsafeQueueUserWorkItem(_ =>
            {
                // Compiles outside the lock, so other lookups go on meanwhile; callers that
                // already hold the interpreted delegate keep using it.
                var compiled = lambda.Compile();
                lock (cache) cache[t] = compiled;
            }, null);
            return c;
        }
    }

    /// <summary>
    /// The first match wins, so the order matters: an abstract Component type must give Ref before
    /// the abstract test would give Dynamic.
    /// </summary>
    public static CopyKind KindOf(Type t)
    {
        // A struct is copied as one value, so scene references inside it are not remapped.
        if (t.IsValueType || t == typeof(string) || t == typeof(Type)) return CopyKind.Plain;
        if (typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t)) return CopyKind.Ref;
        if (typeof(UIEventBase).IsAssignableFrom(t)) return CopyKind.Event;
        // Arrays of higher rank, such as int[,], fall through to Shared.
        if (t.IsArray && t.GetArrayRank() == 1) return CopyKind.Array;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return CopyKind.List;
        if (typeof(Delegate).IsAssignableFrom(t)) return CopyKind.Shared;
        // The declared type says too little here, so the object itself is looked up in the map: a
        // component of the subtree held through an interface is remapped, other objects stay
        // shared.
        if (t == typeof(object) || t.IsInterface || t.IsAbstract) return CopyKind.Dynamic;
        if (t.IsDefined(typeof(SerializableAttribute), false) && DataFactory(t) is not null) return CopyKind.Data;
        return CopyKind.Shared;
    }

    /// <summary>
    /// Climbs the base types and reads only the fields declared at each level, because GetFields on
    /// a derived type leaves out the private fields of its bases. Fields of Component itself are
    /// not visited.
    /// </summary>
    static IEnumerable<FieldInfo> CopiedFields(Type t)
    {
        for (var type = t; type is not null && type != typeof(Component) && type != typeof(object); type = type.BaseType)
        {
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                if (!f.IsPublic && !f.IsDefined(typeof(CopyFieldAttribute), false)) continue;
                yield return f;
            }
        }
    }

    /// <summary>
    /// Builds a delegate body that casts both objects to t and then handles the fields one by one;
    /// source and target must both be instances of t.
    /// </summary>
    static Expression<Action<object, object, CopyContext>> Build(Type t)
    {
        var src = Expression.Parameter(typeof(object), "src");
        var dst = Expression.Parameter(typeof(object), "dst");
        var ctx = Expression.Parameter(typeof(CopyContext), "ctx");
        var s = Expression.Variable(t, "s");
        var d = Expression.Variable(t, "d");
        var body = new List<Expression>
        {
            Expression.Assign(s, Expression.Convert(src, t)),
            Expression.Assign(d, Expression.Convert(dst, t)),
        };
        foreach (var f in CopiedFields(t))
        {
            var from = Expression.Field(s, f);
            var to = Expression.Field(d, f);
            var kind = KindOf(f.FieldType);
            // An expression tree cannot assign a readonly field, so only the contents can be
            // carried over.
            if (f.IsInitOnly)
            {
                // Readonly events and lists are filled in place; other readonly fields keep the constructor's value.
                if (kind == CopyKind.Event)
                    body.Add(Expression.Call(typeof(FieldCopier).GetMethod(nameof(CopyEventInto), BindingFlags.Static | BindingFlags.NonPublic)!, to, from, ctx));
                else if (kind == CopyKind.List)
                    body.Add(Expression.Call(Generic(nameof(CopyListInto), f.FieldType.GetGenericArguments()[0]), to, from, ctx));
                continue;
            }
            Expression value = kind switch
            {
                CopyKind.Plain or CopyKind.Shared => from,
                CopyKind.Ref or CopyKind.Dynamic => Expression.Convert(Expression.Call(ctx, typeof(CopyContext).GetMethod(nameof(CopyContext.Remap))!, from), f.FieldType),
                CopyKind.Event => Expression.Convert(Expression.Call(typeof(FieldCopier).GetMethod(nameof(CopyEvent), BindingFlags.Static | BindingFlags.NonPublic)!, from, ctx), f.FieldType),
                CopyKind.List => Expression.Call(Generic(nameof(CopyList), f.FieldType.GetGenericArguments()[0]), from, ctx),
                CopyKind.Array => Expression.Call(Generic(nameof(CopyArray), f.FieldType.GetElementType()!), from, ctx),
                CopyKind.Data => Expression.Convert(Expression.Call(typeof(FieldCopier).GetMethod(nameof(CopyData), BindingFlags.Static | BindingFlags.NonPublic)!, from, ctx), f.FieldType),
                _ => from,
            };
            body.Add(Expression.Assign(to, value));
        }
        var block = Expression.Block([s, d], body);
        return Expression.Lambda<Action<object, object, CopyContext>>(block, src, dst, ctx);
    }

    /// <summary>
    /// Finds the helper by name alone, so each helper's name must stay unique in this class; an
    /// overload would make GetMethod throw.
    /// </summary>
    static MethodInfo Generic(string name, Type arg) =>
        typeof(FieldCopier).GetMethod(name, BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(arg);

    static UIEventBase? CopyEvent(UIEventBase? e, CopyContext ctx) => e?.CloneRemapped(ctx.RemapFunc);

    static void CopyEventInto(UIEventBase? to, UIEventBase? from, CopyContext ctx)
    {
        if (to is null || from is null) return;
        to.bindings = from.RemapBindings(ctx.RemapFunc);
    }

    /// <summary>
    /// List and Array kinds fall to the default, but callers return before reaching it for those.
    /// </summary>
    static T MapElement<T>(T item, CopyKind kind, CopyContext ctx) => kind switch
    {
        CopyKind.Ref or CopyKind.Dynamic => (T)ctx.Remap(item)!,
        CopyKind.Event => (T)(object)CopyEvent(item as UIEventBase, ctx)!,
        CopyKind.Data => (T)CopyData(item, ctx)!,
        _ => item,
    };

    /// <summary>
    /// The kind is worked out once from T, not per element. Nested collections are copied one
    /// level: a List&lt;List&lt;int&gt;&gt; gets a new outer list holding the same inner lists.
    /// </summary>
    static List<T>? CopyList<T>(List<T>? src, CopyContext ctx)
    {
        if (src is null) return null;
        var kind = KindOf(typeof(T));
        if (kind is CopyKind.Plain or CopyKind.Shared or CopyKind.List or CopyKind.Array) return new List<T>(src);
        var list = new List<T>(src.Count);
        foreach (var item in src) list.Add(MapElement(item, kind, ctx));
        return list;
    }

    static void CopyListInto<T>(List<T>? to, List<T>? from, CopyContext ctx)
    {
        if (to is null || from is null) return;
        // Copied before Clear, so the elements survive even if both fields hold the same list.
        // Clear then drops whatever the constructor had put in.
        var copy = CopyList(from, ctx)!;
        to.Clear();
        to.AddRange(copy);
    }

    static T[]? CopyArray<T>(T[]? src, CopyContext ctx)
    {
        if (src is null) return null;
        var kind = KindOf(typeof(T));
        // Clone keeps the length and the runtime element type; only elements that need mapping are
        // then replaced.
        var arr = (T[])src.Clone();
        if (kind is CopyKind.Plain or CopyKind.Shared or CopyKind.List or CopyKind.Array) return arr;
        for (var i = 0; i < arr.Length; i++) arr[i] = MapElement(arr[i], kind, ctx);
        return arr;
    }

    /// <summary>
    /// Works from the runtime type, so a derived object in a base-typed field is copied as what it
    /// is. Copies are not entered in the map: one data object held by two fields becomes two
    /// copies.
    /// </summary>
    static object? CopyData(object? src, CopyContext ctx)
    {
        if (src is null) return null;
        var t = src.GetType();
        var factory = DataFactory(t);
        // Depth 0 to 9 lets ten nested objects be copied; the eleventh is returned as the
        // original. This also ends cycles, as an object that refers to itself yields a chain of
        // ten copies whose last link is the original.
        if (factory is null || ctx.Depth >= MaxDataDepth) return src;
        var dst = factory();
        ctx.Depth++;
        // The finally restores Depth even when a field copy throws, so later siblings start from
        // the right level.
        try { For(t)(src, dst, ctx); }
        finally { ctx.Depth--; }
        return dst;
    }

    /// <summary>
    /// Accepts non-public parameterless constructors too. Because the constructor runs, fields that
    /// are not copied hold its initial values.
    /// </summary>
    static Func<object>? DataFactory(Type t)
    {
        lock (dataFactories)
        {
            if (dataFactories.TryGetValue(t, out var f)) return f;
            var ctor = t.IsAbstract ? null : t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            f = ctor is null ? null : Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(ctor), typeof(object))).Compile();
            dataFactories[t] = f;
            return f;
        }
    }
}
