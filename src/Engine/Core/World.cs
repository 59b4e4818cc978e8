/*
 * Holds the scenes and drives component callbacks, updates, timed calls and destruction.
 * Activating an object runs Awake and OnEnable at once and queues Start; RunStarts must come
 * before RunUpdate for a new component to update in the same frame, since UpdateList skips
 * components not yet started. Destroy only queues, and ProcessDestroys does the work, so
 * RunTimedDestroys has to precede it for due targets to go in the same pass. UpdateList and
 * TimerList leave holes or cancelled entries behind and clear them later, which lets callbacks
 * change them during a run.
 */
namespace Tarnwick.Engine;

/// <summary>Everything alive: scenes, update lists, routines, timers and pending destroys.</summary>
internal sealed class World
{
    readonly List<Scene> scenes = new();
    /// <summary>
    /// Kept out of the scenes list, so loading or unloading scenes does not touch the objects moved
    /// here.
    /// </summary>
    readonly Scene persistent = new("DontDestroyOnLoad");
    readonly UpdateList updaters = new(late: false), lateUpdaters = new(late: true);
    /// <summary>
    /// RunStarts swaps these two, so a Start that enables other components adds to the list that is
    /// not being walked.
    /// </summary>
    List<Component> pendingStart = new(), startSwap = new();
    readonly List<object> destroyQueue = new();
    readonly List<(double at, object target)> timedDestroys = new();
    Scene active;

    public readonly RoutineRunner Routines = new();
    public readonly TimerList Timers = new();

    public World()
    {
        active = new Scene("Main");
        scenes.Add(active);
    }

    public Scene ActiveScene
    {
        get => active;
        set
        {
            if (!value.isLoaded) throw new InvalidOperationException($"Scene '{value.name}' is not loaded.");
            active = value;
        }
    }

    public IReadOnlyList<Scene> LoadedScenes => scenes;

    /// <summary>Seconds until the world needs its next frame: routines, timed calls, Starts and timed destroys.</summary>
    public double SecondsUntilDue()
    {
        if (pendingStart.Count > 0 || destroyQueue.Count > 0) return 0;
        var soonest = Math.Min(Routines.SecondsUntilDue(), Timers.SecondsUntilDue());
        var now = Time.timeAsDouble;
        foreach (var (at, _) in timedDestroys) soonest = Math.Min(soonest, Math.Max(0, at - now));
        return soonest;
    }

    /// <summary>
    /// Root lists are copied as each scene is reached, so a caller may change roots while looping,
    /// but adding or removing a scene meanwhile breaks the enumeration.
    /// </summary>
    public IEnumerable<SceneObject> AllRoots()
    {
        foreach (var s in scenes)
            foreach (var r in s.roots.ToArray()) yield return r;
        foreach (var r in persistent.roots.ToArray()) yield return r;
    }

    // ---- scenes ----

    public Scene NewScene(string name, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
            foreach (var s in scenes.ToArray()) UnloadScene(s);
        var scene = new Scene(name);
        scenes.Add(scene);
        active = scene;
        return scene;
    }

    public void UnloadScene(Scene scene)
    {
        if (!scenes.Remove(scene)) return;
        scene.isLoaded = false;
        // The roots are only queued for destruction, yet AllRoots stops listing them at once
        // because their scene has left the list.
        foreach (var root in scene.roots.ToArray()) Destroy(root, 0);
        if (ReferenceEquals(active, scene))
        {
            // There must be an active scene, so unloading the last one puts an empty one in its
            // place.
            if (scenes.Count == 0) scenes.Add(new Scene("Main"));
            active = scenes[^1];
        }
    }

    public void KeepAcrossLoads(SceneObject obj)
    {
        // The whole tree moves, because a scene holds roots and a child cannot belong to a
        // different scene from its parent.
        var root = obj.transform.root.sceneObject;
        if (ReferenceEquals(root.sceneV, persistent)) return;
        root.sceneV?.RemoveRoot(root);
        persistent.AddRoot(root);
        root.SetSceneRecursive(persistent);
    }

    /// <summary>
    /// With a slash, the first part must name a root: "/Menu/Play/Icon" looks for "Play/Icon" under
    /// the root "Menu". Without one, "Menu" matches at any depth, parents before their children.
    /// Inactive objects are passed over, and null means nothing matched.
    /// </summary>
    public SceneObject? Find(string nameOrPath)
    {
        var path = nameOrPath.TrimStart('/');
        var slash = path.IndexOf('/');
        foreach (var root in AllRoots())
        {
            if (!root.activeInHierarchy) continue;
            if (slash >= 0)
            {
                if (root.name != path[..slash]) continue;
                var t = root.transform.Find(path[(slash + 1)..]);
                if (t is not null && t.sceneObject.activeInHierarchy) return t.sceneObject;
            }
            else
            {
                var found = FindActiveByName(root, path);
                if (found is not null) return found;
            }
        }
        return null;
    }

    static SceneObject? FindActiveByName(SceneObject o, string name)
    {
        if (!o.activeInHierarchy) return null;
        if (o.name == name) return o;
        foreach (var c in o.transform.children)
        {
            var found = FindActiveByName(c.sceneObject, name);
            if (found is not null) return found;
        }
        return null;
    }

    // ---- lifecycle ----

    public void SetHierarchyActive(SceneObject o, bool active)
    {
        if (o.activeInHierarchyV == active || o.destroyed) return;
        // Set before the callbacks, so one that switches the object again gets past the check
        // above and completes its own walk; the test inside the loop then ends this outer one.
        o.activeInHierarchyV = active;
        var comps = o.components;
        // Indexed because Awake or OnEnable may add components, which would break a foreach.
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Transform) continue;
            if (active) Activate(c);
            else CallDisable(c);
            if (o.activeInHierarchyV != active) return; // a callback flipped it back
        }
        var children = o.transform.children.ToArray();
        foreach (var child in children)
        {
            var co = child.sceneObject;
            // A child switched off on its own stays off when its parent comes on, since its
            // activeSelf is false.
            SetHierarchyActive(co, active && co.activeSelf);
        }
    }

    public void Activate(Component c)
    {
        if (c.destroyed || c is Transform) return;
        if (!c.awoken)
        {
            // Awake runs once, even for a disabled component, and may disable or destroy its
            // owner, so the state is tested again before enabling.
            c.awoken = true;
            Call(c, static x => x.Awake(), "Awake");
        }
        if (c.enabled && !c.destroyed && c.sceneObject.activeInHierarchy) CallEnable(c);
    }

    public void CallEnable(Component c)
    {
        if (c.enabledCalled || c.destroyed) return;
        // Set first, so a callback that enables the component again does not register it twice.
        // Only a component with this flag set gets OnDisable later.
        c.enabledCalled = true;
        var info = c.TypeInfo;
        if (info.HasUpdate) updaters.Add(c);
        if (info.HasLateUpdate) lateUpdaters.Add(c);
        if (!c.started && !c.startQueued)
        {
            c.startQueued = true;
            pendingStart.Add(c);
        }
        Call(c, static x => x.OnEnable(), "OnEnable");
    }

    public void CallDisable(Component c)
    {
        if (!c.enabledCalled) return;
        c.enabledCalled = false;
        updaters.Remove(c);
        lateUpdaters.Remove(c);
        c.EndRunningWork();
        Call(c, static x => x.OnDisable(), "OnDisable");
    }

    public void RunStarts()
    {
        // Each pass handles the components queued by the Starts of the pass before. The limit of 8
        // stops an endless chain, and what is left waits for the next call.
        for (var pass = 0; pass < 8 && pendingStart.Count > 0; pass++)
        {
            (pendingStart, startSwap) = (startSwap, pendingStart);
            foreach (var c in startSwap)
            {
                // Cleared even when Start is skipped, so a component that is inactive now is
                // queued again when it is next enabled.
                c.startQueued = false;
                if (c.started || !c.isActiveAndEnabled) continue;
                c.started = true;
                Call(c, static x => x.Start(), "Start");
            }
            startSwap.Clear();
        }
    }

    public void RunUpdate() => updaters.Run();
    public void RunLateUpdate() => lateUpdaters.Run();

    static void Call(Component c, Action<Component> callback, string what)
    {
        try { callback(c); }
        catch (Exception e) { Log.Exception(e, $"{what} of {c}"); }
    }

    // ---- destroy ----

    public void Destroy(object? target, float delay)
    {
        if (target is null) return;
        if (delay > 0)
        {
            timedDestroys.Add((Time.timeAsDouble + delay, target));
            return;
        }
        // The pending flags keep a target from being queued twice; a repeated request matches no
        // case and does nothing. Transform has to come before Component, which would otherwise
        // accept it.
        switch (target)
        {
            case SceneObject o when !o.destroyed && !o.destroyPending:
                o.destroyPending = true;
                destroyQueue.Add(o);
                break;
            case Transform t:
                Log.Error($"A transform cannot be destroyed on its own; destroy '{t.name}' instead.");
                break;
            case Component c when !c.destroyed && !c.destroyPending:
                c.destroyPending = true;
                destroyQueue.Add(c);
                break;
        }
    }

    public void RunTimedDestroys()
    {
        if (timedDestroys.Count == 0) return;
        var now = Time.timeAsDouble;
        // Walks backwards so RemoveAt does not shift entries still to be checked. Targets due
        // together are therefore queued last added first.
        for (var i = timedDestroys.Count - 1; i >= 0; i--)
        {
            if (timedDestroys[i].at > now) continue;
            var target = timedDestroys[i].target;
            timedDestroys.RemoveAt(i);
            Destroy(target, 0);
        }
    }

    public void ProcessDestroys()
    {
        // Destroying can queue more (OnDestroy destroying others); those go this same frame.
        for (var i = 0; i < destroyQueue.Count; i++)
        {
            switch (destroyQueue[i])
            {
                case SceneObject o: DestroyNow(o); break;
                case Component c: DestroyNow(c); break;
            }
        }
        destroyQueue.Clear();
        updaters.CompactIfSparse();
        lateUpdaters.CompactIfSparse();
    }

    /// <summary>
    /// The order matters: SetHierarchyActive ignores destroyed objects, so OnDisable must run
    /// before the marking, and OnDestroy then still sees the object attached to its parent and not
    /// yet marked.
    /// </summary>
    public void DestroyNow(SceneObject? o)
    {
        if (o is null || o.destroyed) return;
        if (o.activeInHierarchyV) SetHierarchyActive(o, false);
        CallOnDestroy(o);
        var parent = o.transform.parentT;
        if (parent is not null)
        {
            parent.children.Remove(o.transform);
            o.transform.parentT = null;
            parent.OnHierarchyOrderChanged();
        }
        else o.sceneV?.RemoveRoot(o);
        MarkDestroyed(o);
    }

    void CallOnDestroy(SceneObject o)
    {
        foreach (var c in o.components.ToArray())
        {
            if (c is Transform || c.destroyed) continue;
            c.EndRunningWork();
            // A component whose object was never active has had no Awake, so it gets no OnDestroy
            // either.
            if (c.awoken) Call(c, static x => x.OnDestroy(), "OnDestroy");
        }
        foreach (var child in o.transform.children.ToArray()) CallOnDestroy(child.sceneObject);
    }

    static void MarkDestroyed(SceneObject o)
    {
        o.destroyed = true;
        foreach (var c in o.components) c.destroyed = true;
        foreach (var child in o.transform.children) MarkDestroyed(child.sceneObject);
    }

    public void DestroyNow(Component? c)
    {
        if (c is null || c.destroyed) return;
        if (c is Transform)
        {
            Log.Error($"A transform cannot be destroyed on its own; destroy '{c.name}' instead.");
            return;
        }
        CallDisable(c);
        if (c.awoken) Call(c, static x => x.OnDestroy(), "OnDestroy");
        c.destroyed = true;
        c.sceneObject.components.Remove(c);
    }

    /// <summary>Drops everything without callbacks; used by <see cref="Runtime.Reset"/>.</summary>
    public void Abandon()
    {
        foreach (var root in AllRoots().ToList()) MarkDestroyed(root);
        Routines.Clear();
        Timers.Clear();
    }
}

/// <summary>Components with Update (or LateUpdate) in enable order; removal leaves a hole until compaction.</summary>
internal sealed class UpdateList(bool late)
{
    /// <summary>
    /// A component's slot is its index in this list, or negative when it is absent. Removal writes
    /// null and leaves the other slots valid.
    /// </summary>
    readonly List<Component?> items = new();
    int holes;
    bool running;

    ref int Slot(Component c) => ref late ? ref c.lateUpdateSlot : ref c.updateSlot;

    public void Add(Component c)
    {
        ref var slot = ref Slot(c);
        if (slot >= 0) return;
        slot = items.Count;
        items.Add(c);
    }

    public void Remove(Component c)
    {
        ref var slot = ref Slot(c);
        if (slot < 0) return;
        items[slot] = null;
        slot = -1;
        holes++;
    }

    public void Run()
    {
        running = true;
        // The count is fixed at the start, so components enabled during the run wait for the next
        // one, while those disabled during it turn to null and are skipped.
        var n = items.Count;
        for (var i = 0; i < n; i++)
        {
            var c = items[i];
            if (c is null || !c.started) continue;
            try
            {
                if (late) c.LateUpdate();
                else c.Update();
            }
            catch (Exception e) { Log.Exception(e, $"{(late ? "LateUpdate" : "Update")} of {c}"); }
        }
        running = false;
    }

    public void CompactIfSparse()
    {
        // Compacts only with at least 16 holes making up a quarter of the list: 16 in 64
        // qualifies, 16 in 65 does not. Moving items during a run would make it skip some.
        if (running || holes < 16 || holes * 4 < items.Count) return;
        var w = 0;
        for (var r = 0; r < items.Count; r++)
        {
            var c = items[r];
            if (c is null) continue;
            Slot(c) = w;
            items[w++] = c;
        }
        items.RemoveRange(w, items.Count - w);
        holes = 0;
    }
}

/// <summary>One-shot and repeating calls on game time, owned by components.</summary>
internal sealed class TimerList
{
    sealed class Entry
    {
        public required Component Owner;
        public required Action Action;
        /// <summary>
        /// Next is a point in game time; a Rate of zero or less marks a one-shot call.
        /// </summary>
        public double Next;
        public float Rate;
        public bool Cancelled;
    }

    readonly List<Entry> entries = new();

    public void Add(Component owner, Action action, float delay, float rate)
    {
        if (!owner.isActiveAndEnabled)
        {
            Log.Warning($"Timed call on {owner} ignored: it is inactive or disabled.");
            return;
        }
        entries.Add(new Entry { Owner = owner, Action = action, Next = Time.timeAsDouble + Math.Max(0f, delay), Rate = rate });
    }

    /// <summary>
    /// Only flags the entries, so an action may cancel while Run is looping. A null action cancels
    /// all calls of the owner.
    /// </summary>
    public void Cancel(Component owner, Action? action)
    {
        foreach (var e in entries)
            if (ReferenceEquals(e.Owner, owner) && (action is null || e.Action == action)) e.Cancelled = true;
    }

    public bool Has(Component owner, Action? action) =>
        entries.Any(e => !e.Cancelled && ReferenceEquals(e.Owner, owner) && (action is null || e.Action == action));

    /// <summary>Seconds of game time until the next timed call is due.</summary>
    public double SecondsUntilDue()
    {
        var soonest = double.PositiveInfinity;
        var now = Time.timeAsDouble;
        foreach (var e in entries)
            if (!e.Cancelled) soonest = Math.Min(soonest, Math.Max(0, e.Next - now));
        // Converts game time to real time: 3 seconds at a scale of 0.5 are 6 real ones, and at
        // scale 0 nothing comes due.
        return Time.timeScale > 0 ? soonest / Time.timeScale : double.PositiveInfinity;
    }

    public void Run()
    {
        if (entries.Count == 0) return;
        var now = Time.timeAsDouble;
        var n = entries.Count;
        var removed = false;
        for (var i = 0; i < n; i++)
        {
            var e = entries[i];
            if (e.Cancelled) { removed = true; continue; }
            if (e.Next > now) continue;
            // Steps from the due time and not from now, so repeats do not drift. Each Run makes at
            // most one call per entry: due at 1.0 with rate 0.5, a Run at 2.2 calls once and sets
            // 1.5, and later Runs catch up. A one-shot is cancelled before its action, so Has no
            // longer reports it there.
            if (e.Rate > 0) e.Next += e.Rate;
            else { e.Cancelled = true; removed = true; }
            try { e.Action(); }
            catch (Exception ex) { Log.Exception(ex, $"Timed call on {e.Owner}"); }
        }
        if (removed) entries.RemoveAll(static x => x.Cancelled);
    }

    public void Clear() => entries.Clear();
}
