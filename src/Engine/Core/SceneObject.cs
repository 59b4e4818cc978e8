/*
 * Builds and maintains the object tree and the component list on each node. The constructor,
 * Reparent and AttachCopiedRoot each link a node into either a parent's children or a scene's
 * roots, and keep its scene and its effective active state in step with that place. Callbacks are
 * left to Runtime.World: this code works out whether an object should be active and hands the
 * result to SetHierarchyActive or Activate. Copies are made detached, filled through AttachCopied,
 * and go live only once AttachCopiedRoot places their root. Lookups walk the component lists and
 * the transform tree, skipping destroyed components.
 */
namespace Tarnwick.Engine;

/// <summary>
/// A node of the scene: a name, an active flag, a transform (always the first component) and
/// further components. Created active in the active scene (or under a parent).
/// </summary>
public sealed partial class SceneObject
{
    public string name;
    public string tag = "";
    public int layer;
    /// <summary>
    /// The object's own switch, kept apart from the effective state below: an object switched on
    /// under an inactive parent holds true here and false there.
    /// </summary>
    bool activeSelfV = true;
    internal bool activeInHierarchyV;
    internal bool destroyed, destroyPending;
    internal Scene? sceneV;
    /// <summary>
    /// Insertion order matters: the transform sits at index 0, and GetComponent answers the first
    /// match.
    /// </summary>
    internal readonly List<Component> components = new(4);

    public Transform transform { get; }
    public RectTransform? rectTransform => transform as RectTransform;
    public Scene? scene => sceneV;
    public bool activeSelf => activeSelfV;
    public bool activeInHierarchy => activeInHierarchyV;
    public bool IsDestroyed => destroyed;
    public IReadOnlyList<Component> Components => components;

    /// <summary>Creates an object; UI objects (with a <see cref="RectTransform"/>) by default under a UI parent.</summary>
    public SceneObject(string name = "SceneObject", Transform? parent = null, bool? ui = null)
        : this(name, parent, ui ?? parent is RectTransform, attach: true) { }

    /// <summary>
    /// With attach false the object gets its transform but no scene, no place in any list and a
    /// false activeInHierarchyV, so adding components to it triggers no activation.
    /// </summary>
    SceneObject(string name, Transform? parent, bool ui, bool attach)
    {
        this.name = name;
        transform = ui ? new RectTransform() : new Transform();
        transform.Attach(this);
        components.Add(transform);
        // The transform bypasses AddComponent, which refuses Transform types and is where
        // activation happens, so it is marked as awoken by hand.
        transform.awoken = true;
        if (!attach) return;
        if (parent is null)
        {
            sceneV = Runtime.World.ActiveScene;
            sceneV.AddRoot(this);
            activeInHierarchyV = true;
        }
        else
        {
            parent.children.Add(transform);
            transform.parentT = parent;
            sceneV = parent.sceneObject.sceneV;
            // A new object's own flag is true, so its effective state is simply the parent's;
            // under an inactive parent it starts inactive.
            activeInHierarchyV = parent.sceneObject.activeInHierarchyV;
            parent.OnHierarchyOrderChanged();
        }
    }

    /// <summary>A new UI object under <paramref name="parent"/>.</summary>
    public static SceneObject CreateUI(string name, Transform? parent = null) => new(name, parent, ui: true);

    /// <summary>Detached object used by the copier; placed in the tree before any callback runs.</summary>
    internal static SceneObject CreateDetached(string name, bool ui) => new(name, null, ui, attach: false);

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T), null);

    /// <summary>Adds a component, letting <paramref name="init"/> set its fields before Awake runs.</summary>
    public T AddComponent<T>(Action<T> init) where T : Component, new() => (T)AddComponent(typeof(T), c => init((T)c));

    /// <summary>
    /// The order is the contract: the component is attached and listed before init, so init can
    /// reach its object and siblings, and activation comes last so that it sees the fields init
    /// set. On an inactive object the activation step is skipped here.
    /// </summary>
    public Component AddComponent(Type type, Action<Component>? init = null)
    {
        if (destroyed) throw new InvalidOperationException($"'{name}' has been destroyed.");
        // Transforms are refused because each object gets exactly one, in its constructor.
        if (!typeof(Component).IsAssignableFrom(type) || typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException($"{type.Name} is not an addable component type.", nameof(type));
        var c = ComponentTypeInfo.Of(type).Create();
        c.Attach(this);
        components.Add(c);
        init?.Invoke(c);
        if (activeInHierarchyV) Runtime.World.Activate(c);
        return c;
    }

    /// <summary>
    /// Adds an already built component without the type check or activation of AddComponent;
    /// callbacks wait for AttachCopiedRoot.
    /// </summary>
    internal void AttachCopied(Component c)
    {
        c.Attach(this);
        components.Add(c);
    }

    /// <summary>
    /// T may be an interface, as the constraint only asks for a reference type. Destroyed
    /// components can still be in the list, so they are passed over; null means no live match.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // The null-forgiving mark only quiets the compiler: component is null whenever the result
        // is false.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>
    /// Searches depth first, this object before its children and each child's whole subtree before
    /// the next sibling.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object cuts off its whole subtree, since nothing below it can be active in
        // the hierarchy.
        if (!includeInactive && !activeInHierarchyV) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.children)
        {
            var found = child.sceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// One list is passed down the recursion, so results come out parent before children, in
    /// sibling order, and only the public caller makes an array.
    /// </summary>
    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchyV) return;
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        foreach (var child in transform.children)
            child.sceneObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object, so its own component wins over an ancestor's; active state is not
        // considered.
        for (var t = transform; t is not null; t = t.parentT)
        {
            var found = t.sceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    // ---- activation ----

    public void SetActive(bool value)
    {
        if (activeSelfV == value || destroyed) return;
        activeSelfV = value;
        // Without a parent, having a scene counts as an active parent, so a detached object stays
        // inactive. With an inactive parent, SetActive(true) stores the flag but passes true &&
        // false, leaving the object inactive in the hierarchy.
        var parentActive = transform.parentT?.sceneObject.activeInHierarchyV ?? sceneV is not null;
        Runtime.World.SetHierarchyActive(this, value && parentActive);
        (transform.parentT as RectTransform)?.MarkLayoutDirty();
        (transform as RectTransform)?.MarkLayoutDirty();
    }

    /// <summary>
    /// Moves the node in a fixed order: unlink from the old list, link into the new one, then
    /// correct scene and active state, so activation callbacks run with the tree already in its new
    /// shape. It does not look for cycles; Transform.SetParent does that before calling.
    /// </summary>
    internal void Reparent(Transform? newParent)
    {
        var old = transform.parentT;
        if (old is not null)
        {
            old.children.Remove(transform);
            old.OnHierarchyOrderChanged();
        }
        else sceneV?.RemoveRoot(this);

        transform.parentT = newParent;
        Scene? newScene;
        if (newParent is not null)
        {
            newParent.children.Add(transform);
            newScene = newParent.sceneObject.sceneV;
            newParent.OnHierarchyOrderChanged();
        }
        else
        {
            // An object losing its parent becomes a root of the scene it was already in; the
            // active scene is used only when it had none.
            newScene = sceneV ?? Runtime.World.ActiveScene;
            newScene.AddRoot(this);
        }
        if (!ReferenceEquals(newScene, sceneV)) SetSceneRecursive(newScene);

        // Activation is touched only when the effective state changes: a switched-on child moved
        // from an inactive parent to an active one goes from false to true, while a move between
        // two active parents causes no callbacks.
        var nowActive = activeSelfV && (newParent is null ? newScene is not null : newParent.sceneObject.activeInHierarchyV);
        if (nowActive != activeInHierarchyV) Runtime.World.SetHierarchyActive(this, nowActive);
    }

    /// <summary>
    /// Descendants hold their own scene reference, so the whole subtree has to be rewritten
    /// together.
    /// </summary>
    internal void SetSceneRecursive(Scene? s)
    {
        sceneV = s;
        foreach (var c in transform.children) c.sceneObject.SetSceneRecursive(s);
    }

    // ---- statics: copy, destroy, find ----

    /// <summary>Deep copy of <paramref name="original"/> and its subtree; references inside are remapped.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false) =>
        Copier.Copy(original, parent, worldPositionStays);

    /// <summary>Copies the component's object and answers the copy's matching component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var copy = Copier.Copy(original.sceneObject, parent, false, out var map);
        // The map leads from each original component to its copy, which finds the right one even
        // when the object holds several of the same type.
        return (T)map[original];
    }

    /// <summary>Destroys at the end of the frame (or after <paramref name="delay"/> seconds).</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f) => Runtime.World.Destroy(obj, delay);
    public static void Destroy(Component? component, float delay = 0f) => Runtime.World.Destroy(component, delay);
    public static void DestroyImmediate(SceneObject? obj) => Runtime.World.DestroyNow(obj);
    public static void DestroyImmediate(Component? component) => Runtime.World.DestroyNow(component);

    /// <summary>Keeps the object's root alive when scenes are loaded.</summary>
    public static void DontDestroyOnLoad(SceneObject obj) => Runtime.World.KeepAcrossLoads(obj);

    /// <summary>An active object by name, or by "/"-separated path from a root.</summary>
    public static SceneObject? Find(string nameOrPath) => Runtime.World.Find(nameOrPath);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        // Roots are searched one after another, so a match deep under an earlier root wins over
        // one on a later root.
        foreach (var root in Runtime.World.AllRoots())
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in Runtime.World.AllRoots()) root.CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>Path from the root, e.g. "Canvas/Menu/Button".</summary>
    public string Path
    {
        get
        {
            var parts = new Stack<string>();
            // Names are pushed leaf first and a stack enumerates from the top, so the join reads
            // root first.
            for (var t = transform; t is not null; t = t.parentT) parts.Push(t.sceneObject.name);
            return string.Join('/', parts);
        }
    }

    public override string ToString() => name;
}

public sealed partial class SceneObject
{
    /// <summary>
    /// Sets only the object's own flag, without callbacks or an update of activeInHierarchyV;
    /// AttachCopiedRoot reads the flag later.
    /// </summary>
    internal void SetActiveSelfSilently(bool value) => activeSelfV = value;

    /// <summary>Places a freshly copied subtree in the world, then runs Awake/OnEnable as activation reaches it.</summary>
    internal void AttachCopiedRoot(Transform? parent)
    {
        // Both branches link the root and set the scene throughout the subtree before
        // SetHierarchyActive, so callbacks find a complete tree. A copy whose own flag is off is
        // placed but stays inactive.
        if (parent is null)
        {
            var scene = Runtime.World.ActiveScene;
            scene.AddRoot(this);
            SetSceneRecursive(scene);
            Runtime.World.SetHierarchyActive(this, activeSelf);
        }
        else
        {
            transform.parentT = parent;
            parent.children.Add(transform);
            SetSceneRecursive(parent.sceneObject.sceneV);
            parent.OnHierarchyOrderChanged();
            Runtime.World.SetHierarchyActive(this, activeSelf && parent.sceneObject.activeInHierarchy);
        }
    }
}
