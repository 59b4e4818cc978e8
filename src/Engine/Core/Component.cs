using System.Collections;
using System.Reflection;

namespace Tarnwick.Engine;

/// <summary>
/// Base of everything attached to a scene object. The engine calls, in this order:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the object is first active in the hierarchy (at once if it already is).</item>
/// <item><see cref="OnEnable"/> each time the component becomes active and enabled.</item>
/// <item><see cref="Start"/> once, at the start of the first frame's update phase after it was enabled, before its first Update.</item>
/// <item><see cref="Update"/> every frame, then routines and repeating calls step, then <see cref="LateUpdate"/>.</item>
/// <item><see cref="OnDisable"/> when it stops being active and enabled; its routines and repeating calls end.</item>
/// <item><see cref="OnDestroy"/> when destroyed (deferred to the end of the frame), if it was ever awake.</item>
/// </list>
/// An exception in any callback is logged and the frame goes on.
/// </summary>
public abstract class Component
{
    SceneObject? owner;
    bool enabledSelf = true;
    internal bool awoken, started, enabledCalled, destroyed, destroyPending, startQueued;
    internal int updateSlot = -1, lateUpdateSlot = -1;
    internal List<Routine>? routines;

    public SceneObject sceneObject => owner ?? throw new InvalidOperationException("Component is not attached to a scene object.");
    public Transform transform => sceneObject.transform;
    public RectTransform? rectTransform => sceneObject.transform as RectTransform;
    public string name { get => sceneObject.name; set => sceneObject.name = value; }
    public bool IsDestroyed => destroyed;
    public bool IsAttached => owner is not null;

    internal void Attach(SceneObject o) => owner = o;

    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            if (owner is { activeInHierarchy: true } && awoken && !destroyed)
            {
                if (value) Runtime.World.CallEnable(this);
                else Runtime.World.CallDisable(this);
            }
        }
    }

    public bool isActiveAndEnabled => enabledSelf && !destroyed && owner is { activeInHierarchy: true };

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Hook run on a fresh copy after its fields were copied and before Awake.</summary>
    protected internal virtual void OnCopied(Component original) { }

    // ---- component lookups, forwarded to the object ----
    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => sceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => sceneObject.GetComponentInParent<T>();

    // ---- routines ----

    /// <summary>Runs the routine at once up to its first yield, then once per frame or after its waits.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!isActiveAndEnabled)
        {
            Log.Error($"Routine '{routine.GetType().Name}' could not be started because '{(owner?.name ?? "?")}' is inactive or disabled.");
            return Routine.Finished(this);
        }
        var r = new Routine(this, routine);
        (routines ??= new()).Add(r);
        Runtime.World.Routines.Start(r);
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null || !ReferenceEquals(routine.Owner, this)) return;
        routine.Stop();
        routines?.Remove(routine);
    }

    public void StopAllRoutines()
    {
        if (routines is null) return;
        foreach (var r in routines) r.Stop();
        routines.Clear();
    }

    internal void RoutineEnded(Routine r) => routines?.Remove(r);

    // ---- timed calls ----

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(Action action, float delay) => Runtime.World.Timers.Add(this, action, delay, 0f);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> and then every <paramref name="rate"/> seconds.</summary>
    public void InvokeRepeating(Action action, float delay, float rate)
    {
        if (rate <= 0f) throw new ArgumentOutOfRangeException(nameof(rate), "Repeat rate must be positive.");
        Runtime.World.Timers.Add(this, action, delay, rate);
    }

    public void CancelInvoke() => Runtime.World.Timers.Cancel(this, null);
    public void CancelInvoke(Action action) => Runtime.World.Timers.Cancel(this, action);
    public bool IsInvoking() => Runtime.World.Timers.Has(this, null);
    public bool IsInvoking(Action action) => Runtime.World.Timers.Has(this, action);

    internal void EndRunningWork()
    {
        StopAllRoutines();
        Runtime.World.Timers.Cancel(this, null);
    }

    public override string ToString() => $"{GetType().Name} on '{owner?.name}'";

    // ---- per-type facts, computed once ----
    ComponentTypeInfo? typeInfo;
    internal ComponentTypeInfo TypeInfo => typeInfo ??= ComponentTypeInfo.Of(GetType());
}

internal sealed class ComponentTypeInfo
{
    static readonly Dictionary<Type, ComponentTypeInfo> cache = new();
    public readonly bool HasUpdate, HasLateUpdate;
    public readonly Func<Component> Create;

    ComponentTypeInfo(Type t)
    {
        HasUpdate = Overrides(t, nameof(Component.Update));
        HasLateUpdate = Overrides(t, nameof(Component.LateUpdate));
        var ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (ctor is null || t.IsAbstract) Create = () => throw new InvalidOperationException($"{t.Name} cannot be created: it needs a parameterless constructor.");
        else
        {
            var body = System.Linq.Expressions.Expression.New(ctor);
            Create = System.Linq.Expressions.Expression.Lambda<Func<Component>>(body).Compile();
        }
    }

    static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }

    public static ComponentTypeInfo Of(Type t)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(t, out var info)) cache[t] = info = new ComponentTypeInfo(t);
            return info;
        }
    }
}
