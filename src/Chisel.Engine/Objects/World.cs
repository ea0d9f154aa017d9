/*
 * Tracks live game objects and runs their behaviours through a fixed lifecycle. A new component
 * goes through Wake (Awake, then Enable) at once, or waits in a deferred list while objects are
 * being built. Enable queues it for RunStarts and puts it in the update lists, whose loops skip
 * behaviours that have not started, so RunStarts has to come before the updates. EndOfFrame
 * carries out queued destroys and scene loads, then compacts the lists. Scene loading builds under
 * a deferral, so components wake only after the builder has returned. Exceptions thrown by the
 * behaviours' lifecycle callbacks are logged and do not stop the pass.
 */
namespace Chisel.Engine;

/// <summary>
/// Everything alive in one run of the engine: scenes, objects, the lifecycle queues, delayed calls
/// and routines. <see cref="Engine"/> owns the current one and steps it frame by frame.
/// </summary>
public sealed class World
{
    private readonly List<GameObject> _objects = new();
    private readonly List<Behaviour> _updaters = new();
    private readonly List<Behaviour> _lateUpdaters = new();
    /// <summary>
    /// Mirrors _updaters for quick membership tests. A disabled behaviour stays in both, so
    /// enabling it again must not add it twice.
    /// </summary>
    private readonly HashSet<Behaviour> _inUpdate = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Behaviour> _inLateUpdate = new(ReferenceEqualityComparer.Instance);
    private List<Behaviour> _pendingStart = new();
    private List<Behaviour> _startBatch = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<(EngineObject obj, float at)> _timedDestroy = new();
    private List<Component> _deferred = new();
    private List<Component>? _spareDeferred;
    private readonly HashSet<Scene> _unloadQueued = new();
    private int _deferDepth;
    private bool _objectsDirty;

    internal readonly InvokeScheduler Invokes = new();
    internal readonly CoroutineRunner Coroutines = new();
    internal readonly List<(string name, LoadSceneMode mode, AsyncOperation? op)> PendingLoads = new();
    internal readonly List<AsyncOperation> AsyncOps = new();
    internal readonly List<Scene> LoadedScenes = new();

    /// <summary>
    /// Kept out of LoadedScenes, so a Single load does not unload it; Clear destroys its roots
    /// separately.
    /// </summary>
    public Scene PersistentScene { get; } = new("DontDestroyOnLoad", -1) { isLoaded = true };
    public Scene ActiveScene { get; private set; }
    /// <summary>
    /// Scene whose builder is running, or null. While set, it receives new objects in place of
    /// ActiveScene, which matters for additive loads, where the two differ.
    /// </summary>
    private Scene? _building;

    public World()
    {
        ActiveScene = new Scene("Untitled", -1) { isLoaded = true };
        LoadedScenes.Add(ActiveScene);
    }

    public IReadOnlyList<GameObject> AllObjects => _objects;
    public IReadOnlyList<Scene> Scenes => LoadedScenes;
    internal bool IsUnloadQueued(Scene s) => _unloadQueued.Contains(s);
    internal void QueueUnload(Scene s) => _unloadQueued.Add(s);

    // ---------------------------------------------------------------- registration

    internal void Register(GameObject go, Transform? parent)
    {
        _objects.Add(go);
        var scene = _building ?? ActiveScene;
        go._scene = scene;
        scene.Roots.Add(go);
        if (parent != null) go.transform.SetParent(parent, false);
    }

    /// <summary>
    /// Scopes nest by counting: with two open, disposing the inner one only lowers the depth from 2
    /// to 1, and the outer one wakes the batch. Each call needs its Dispose, or components stay
    /// deferred.
    /// </summary>
    internal DeferScope DeferLifecycle() { _deferDepth++; return new DeferScope(this); }

    /// <summary>Ends a deferral: the outermost one wakes what was added meanwhile. A struct, so building an object allocates no scope.</summary>
    internal struct DeferScope : IDisposable
    {
        private World? _w;
        public DeferScope(World w) => _w = w;
        public void Dispose()
        {
            // Clearing the field first makes a second Dispose on the same variable do nothing, so
            // the depth is not lowered twice.
            var w = _w; _w = null;
            if (w == null) return;
            if (--w._deferDepth > 0) return;
            // Take the batch and give the world an empty list to fill meanwhile (waking may build more objects).
            var batch = w._deferred;
            w._deferred = w._spareDeferred ?? new List<Component>();
            w._spareDeferred = null;
            foreach (var c in batch)
                if (!c.destroyed && c.gameObject.activeInHierarchy) w.Wake(c);
            batch.Clear();
            // A nested batch may already have stored its list as the spare; then this one is left
            // to the garbage collector.
            w._spareDeferred ??= batch;
        }
    }

    /// <summary>
    /// Makes room for <paramref name="copies"/> more objects like <paramref name="sample"/> (its
    /// components, each of their kind) about to be built in one go, under the sample's parent: a
    /// board of thousands of blocks then grows no list of the engine while it is built.
    /// </summary>
    public void ReserveCopies(GameObject sample, int copies)
    {
        if (copies <= 0) return;
        // One component can count twice, since a collider is also a behaviour. A sample with one
        // collider and one other behaviour, copied 1000 times, reserves 2000 start slots and 1000
        // collider slots.
        int behaviours = 0, renderers = 0, colliders = 0;
        foreach (var c in sample.Components)
        {
            if (c is Behaviour) behaviours++;
            if (c is MeshRenderer) renderers++;
            if (c is Collider) colliders++;
        }
        _objects.EnsureCapacity(_objects.Count + copies);
        if (behaviours > 0)
        {
            _pendingStart.EnsureCapacity(_pendingStart.Count + copies * behaviours);
            // RunStarts swaps the two lists, so both need the same room.
            _startBatch.EnsureCapacity(_pendingStart.Capacity);
        }
        if (renderers > 0) RenderRegistry.Reserve(copies * renderers);
        if (colliders > 0) Physics.World.Reserve(copies * colliders);
        sample.transform.parent?.ReserveChildren(copies);
    }

    internal void OnComponentAdded(Component c)
    {
        // Activity is not tested here, because it may still change before the outermost scope ends
        // and tests it.
        if (_deferDepth > 0) { _deferred.Add(c); return; }
        if (c.gameObject.activeInHierarchy) Wake(c);
    }

    /// <summary>
    /// Awake runs once per component, even if it throws, because the flag is set before the call.
    /// Later calls only reach Enable.
    /// </summary>
    private void Wake(Component c)
    {
        if (!c.awoken)
        {
            c.awoken = true;
            if (c is Behaviour b)
            {
                try { b.Awake(); } catch (Exception ex) { Log.Exception(ex, b); }
            }
        }
        // Tested after Awake because Awake itself may disable or destroy the behaviour or
        // deactivate its object.
        if (c is Behaviour be && be.enabled && !be.destroyed && be.gameObject.activeInHierarchy) Enable(be);
    }

    private void Enable(Behaviour b)
    {
        // This flag pairs each OnEnable with one OnDisable and makes repeated calls harmless. It
        // is set before the callback, so a behaviour that disables itself inside OnEnable still
        // gets its OnDisable.
        if (b.onEnableCalled) return;
        b.onEnableCalled = true;
        try { b.OnEnable(); } catch (Exception ex) { Log.Exception(ex, b); }
        var info = TypeInfo.Of(b.GetType());
        if (info.Update && _inUpdate.Add(b)) _updaters.Add(b);
        if (info.LateUpdate && _inLateUpdate.Add(b)) _lateUpdaters.Add(b);
        if (!b.started && !b.startPending) { b.startPending = true; _pendingStart.Add(b); }
    }

    /// <summary>
    /// Leaves the behaviour in the update lists and the start queue; the loops skip it by its flag,
    /// so no list changes while it is being walked.
    /// </summary>
    private void Disable(Behaviour b)
    {
        if (!b.onEnableCalled) return;
        b.onEnableCalled = false;
        try { b.OnDisable(); } catch (Exception ex) { Log.Exception(ex, b); }
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        // A change made before Awake needs no action, as Wake reads the enabled flag itself.
        if (b.destroyed || !b.awoken || !b.gameObject.activeInHierarchy) return;
        if (b.enabled) Enable(b); else Disable(b);
    }

    internal void OnHierarchyActiveChanged(GameObject root, bool nowActive)
    {
        Walk(root, nowActive);

        void Walk(GameObject go, bool active)
        {
            // A child switched off by itself stays inactive whatever its ancestors do, so its
            // whole branch is skipped.
            if (go != root && !go.activeSelf) return;
            // Copied because the callbacks may add or remove components on this object.
            var comps = go.Components.ToArray();
            foreach (var c in comps)
            {
                if (c.destroyed) continue;
                if (active)
                {
                    // The component may already have been queued by OnComponentAdded, hence the
                    // Contains test. Ones already awake are enabled at once, even during a
                    // deferral.
                    if (_deferDepth > 0 && !c.awoken) { if (!_deferred.Contains(c)) _deferred.Add(c); continue; }
                    Wake(c);
                }
                else if (c is Behaviour b)
                {
                    Disable(b);
                    // Routines stop when the object is deactivated, but not when only the
                    // behaviour is disabled, which is why this is not part of Disable.
                    Coroutines.StopAll(b);
                }
            }
            for (int i = 0; i < go.transform.childCount; i++) Walk(go.transform.GetChild(i).gameObject, active);
        }
    }

    // ---------------------------------------------------------------- frame

    internal void RunStarts()
    {
        // A Start may create behaviours that need starting too, so passes repeat, up to eight.
        // Whatever is left stays queued for the next call, which keeps an endless chain of spawns
        // from hanging the frame.
        for (int guard = 0; guard < 8 && _pendingStart.Count > 0; guard++)
        {
            (_startBatch, _pendingStart) = (_pendingStart, _startBatch);
            _pendingStart.Clear();
            foreach (var b in _startBatch)
            {
                // Cleared before the tests, so a behaviour skipped for being disabled can be
                // queued again by Enable.
                b.startPending = false;
                if (b.destroyed || b.started) continue;
                if (!b.onEnableCalled) continue; // starts when next enabled
                b.started = true;
                try { b.Start(); } catch (Exception ex) { Log.Exception(ex, b); }
            }
            _startBatch.Clear();
        }
    }

    internal void RunUpdates()
    {
        // The count is fixed up front, so behaviours added during the loop wait for the next call.
        // Indexing stays valid because Enable only appends and removal happens in Compact.
        int n = _updaters.Count;
        for (int i = 0; i < n; i++)
        {
            var b = _updaters[i];
            if (!b.onEnableCalled || !b.started || b.destroyed) continue;
            try { b.Update(); } catch (Exception ex) { Log.Exception(ex, b); }
        }
    }

    internal void RunLateUpdates()
    {
        int n = _lateUpdaters.Count;
        for (int i = 0; i < n; i++)
        {
            var b = _lateUpdaters[i];
            // A behaviour created during Update may already be listed here, but it is skipped
            // until RunStarts has started it.
            if (!b.onEnableCalled || !b.started || b.destroyed) continue;
            try { b.LateUpdate(); } catch (Exception ex) { Log.Exception(ex, b); }
        }
    }

    internal void EndOfFrame()
    {
        Coroutines.EndOfFrame();
        if (_timedDestroy.Count > 0)
        {
            // Walked backwards so that RemoveAt does not shift entries still to be visited.
            for (int i = _timedDestroy.Count - 1; i >= 0; i--)
                if (Time.time >= _timedDestroy[i].at) { QueueDestroy(_timedDestroy[i].obj, 0f); _timedDestroy.RemoveAt(i); }
        }
        FlushDestroys();
        if (PendingLoads.Count > 0)
        {
            // Copied and cleared first, so a load requested while these run waits for the next
            // EndOfFrame.
            var loads = PendingLoads.ToArray();
            PendingLoads.Clear();
            foreach (var (name, mode, _) in loads) LoadNow(name, mode);
        }
        if (AsyncOps.Count > 0)
        {
            var ops = AsyncOps.ToArray();
            foreach (var op in ops)
            {
                // With ReadyFrame 12, frame 11 reports 0.5. From frame 12 on it reports 0.9 for as
                // long as activation is held back, then finishes.
                if (Time.frameCount < op.ReadyFrame) { op.progress = 0.5f; continue; }
                if (!op.allowSceneActivation) { op.progress = 0.9f; continue; }
                // Removed before Finish, so an operation that throws is not tried again every
                // frame.
                AsyncOps.Remove(op);
                try { op.Finish(); } catch (Exception ex) { Log.Exception(ex); }
            }
        }
        // Picks up destroys queued by the loads and operations above, so those objects do not last
        // into the next frame.
        FlushDestroys();
        if (_objectsDirty) Compact();
    }

    /// <summary>
    /// Destroyed entries are removed in one pass per frame, away from the update loops that index
    /// these lists. Each set must lose the same entries as its list.
    /// </summary>
    private void Compact()
    {
        _objects.RemoveAll(o => o.destroyed);
        _updaters.RemoveAll(b => { if (!b.destroyed) return false; _inUpdate.Remove(b); return true; });
        _lateUpdaters.RemoveAll(b => { if (!b.destroyed) return false; _inLateUpdate.Remove(b); return true; });
        _objectsDirty = false;
    }

    // ---------------------------------------------------------------- destruction

    internal void QueueDestroy(EngineObject obj, float delay)
    {
        // A delay of 2 at time 10 falls due at 12 and is queued by the first EndOfFrame at or
        // after that. Zero or a negative delay queues at once, and the object stays usable until
        // the flush.
        if (delay > 0f) { _timedDestroy.Add((obj, Time.time + delay)); return; }
        if (obj.destroyQueued) return;
        if (obj is Transform) { Log.Error("Destroying a transform is not allowed; destroy its object instead."); return; }
        obj.destroyQueued = true;
        _destroyQueue.Add(obj);
    }

    private void FlushDestroys()
    {
        // OnDestroy may queue further destroys, so the queue is drained in up to 16 rounds; the
        // rest wait for the next flush.
        for (int guard = 0; guard < 16 && _destroyQueue.Count > 0; guard++)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.destroyed) return;
        switch (obj)
        {
            // Only the top object is detached from its parent; its descendants are destroyed still
            // attached to it.
            case GameObject go: DestroyTree(go); go.transform.SetParentRaw(null); break;
            case Component c: DestroyComponent(c); break;
        }
    }

    private void DestroyTree(GameObject go)
    {
        // Children go first, so their OnDestroy runs before that of their parent's components.
        for (int i = go.transform.childCount - 1; i >= 0; i--) DestroyTree(go.transform.GetChild(i).gameObject);
        foreach (var c in go.Components.ToArray()) if (c is not Transform) DestroyComponent(c);
        go._scene?.Roots.Remove(go);
        go.destroyed = true;
        go.transform.destroyed = true;
        _objectsDirty = true;
    }

    /// <summary>
    /// OnDisable comes before OnDestroy, and a behaviour that never had Awake gets no OnDestroy.
    /// The destroyed flag is set after both. The component leaves its object's list here, so
    /// callers loop over a copy.
    /// </summary>
    private void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        if (c is Behaviour b)
        {
            Disable(b);
            Coroutines.StopAll(b);
            Invokes.Cancel(b, null);
            if (b.awoken) { try { b.OnDestroy(); } catch (Exception ex) { Log.Exception(ex, b); } }
        }
        c.destroyed = true;
        c.gameObject.RemoveComponent(c);
        _objectsDirty = true;
    }

    // ---------------------------------------------------------------- scenes

    internal void LoadNow(string name, LoadSceneMode mode)
    {
        var build = SceneCatalog.BuilderOf(name);
        // Checked before anything is unloaded, so an unknown name leaves the current scenes in
        // place.
        if (build == null) { Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build list."); return; }
        if (mode == LoadSceneMode.Single)
        {
            foreach (var s in LoadedScenes.ToArray()) UnloadNow(s);
        }
        var scene = new Scene(name, SceneCatalog.IndexOf(name)) { isLoaded = true };
        LoadedScenes.Add(scene);
        // An additive load also becomes the active scene when no other scene is loaded.
        if (mode == LoadSceneMode.Single || LoadedScenes.Count == 1)
        {
            var old = ActiveScene;
            ActiveScene = scene;
            Time.LevelLoadTime = Time.time;
            SceneManager.RaiseActiveChanged(old, scene);
        }
        var prev = _building;
        _building = scene;
        try
        {
            using (DeferLifecycle())
            {
                try { build(scene); }
                catch (Exception ex) { Log.Exception(ex); }
                // Reset before the scope ends and wakes the components, so objects created in
                // their Awake do not land in this scene merely because it was being built. The
                // previous value is restored, not null, so a load inside another builder returns
                // to the outer scene.
                _building = prev;
            }
        }
        finally { _building = prev; }
        SceneManager.RaiseLoaded(scene, mode);
    }

    internal void UnloadNow(Scene scene)
    {
        if (!scene.isLoaded) return;
        // Destroys at once, without the queue, over a copy because DestroyTree removes each root
        // from Roots.
        foreach (var root in scene.Roots.ToArray()) DestroyNow(root);
        scene.Roots.Clear();
        scene.isLoaded = false;
        LoadedScenes.Remove(scene);
        _unloadQueued.Remove(scene);
        // When the last scene goes, ActiveScene keeps pointing at it until a load replaces it.
        if (ActiveScene == scene && LoadedScenes.Count > 0) SetActive(LoadedScenes[0]);
        SceneManager.RaiseUnloaded(scene);
    }

    internal void SetActive(Scene s)
    {
        if (ActiveScene == s) return;
        var old = ActiveScene;
        ActiveScene = s;
        SceneManager.RaiseActiveChanged(old, s);
    }

    // ---------------------------------------------------------------- finding

    private bool Live(GameObject go) => !go.destroyed && go._scene != null && (go._scene.isLoaded);

    /// <summary>
    /// Searches in creation order. Destroyed objects stay in the list until Compact, so the Live
    /// test is needed.
    /// </summary>
    internal T? FindFirst<T>(bool includeInactive) where T : class
    {
        foreach (var go in _objects)
        {
            if (!Live(go) || (!includeInactive && !go.activeInHierarchy)) continue;
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal T[] FindAll<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var go in _objects)
        {
            if (!Live(go) || (!includeInactive && !go.activeInHierarchy)) continue;
            foreach (var c in go.Components) if (c is T t && !c.destroyed) list.Add(t);
        }
        return list.ToArray();
    }

    internal GameObject? FindByName(string name)
    {
        if (name.Contains('/'))
        {
            // "/Board/Row/Cell" splits into "Board" and "Row/Cell": the first part must name an
            // active root, and the rest is looked up below it. If that fails, the next root of the
            // same name is tried.
            var parts = name.TrimStart('/').Split('/', 2);
            foreach (var go in _objects)
                if (Live(go) && go.transform.parent == null && go.name == parts[0] && go.activeInHierarchy)
                {
                    var t = go.transform.Find(parts[1]);
                    if (t != null && t.gameObject.activeInHierarchy) return t.gameObject;
                }
            return null;
        }
        foreach (var go in _objects) if (Live(go) && go.name == name && go.activeInHierarchy) return go;
        return null;
    }

    internal GameObject? FindByTag(string tag)
    {
        foreach (var go in _objects) if (Live(go) && go.tag == tag && go.activeInHierarchy) return go;
        return null;
    }
    internal GameObject[] FindAllByTag(string tag) => _objects.Where(go => Live(go) && go.tag == tag && go.activeInHierarchy).ToArray();

    internal void Clear()
    {
        // Objects are destroyed before the schedulers are cleared, since their callbacks may still
        // add calls or routines.
        foreach (var s in LoadedScenes.ToArray()) UnloadNow(s);
        foreach (var r in PersistentScene.Roots.ToArray()) DestroyNow(r);
        Invokes.Clear();
        Coroutines.Clear();
        _objects.Clear();
    }

    /// <summary>
    /// Remembers which types override Update or LateUpdate, so reflection runs once per type and
    /// other behaviours stay out of the loops. The cache is static and shared between worlds, hence
    /// the lock.
    /// </summary>
    private sealed class TypeInfo
    {
        private static readonly Dictionary<Type, TypeInfo> Cache = new();
        public bool Update, LateUpdate;
        public static TypeInfo Of(Type t)
        {
            lock (Cache)
            {
                if (Cache.TryGetValue(t, out var info)) return info;
                info = new TypeInfo { Update = Overrides(t, "Update"), LateUpdate = Overrides(t, "LateUpdate") };
                Cache[t] = info;
                return info;
            }
        }
        private static bool Overrides(Type t, string method)
        {
            // Only the overload without parameters counts. An override inherited from a class
            // between this type and Behaviour counts too, as its declaring type is not Behaviour.
            var m = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
            return m != null && m.DeclaringType != typeof(Behaviour);
        }
    }
}
