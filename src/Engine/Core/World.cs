/*
 * Holds the process-wide object state and moves components through create, enable, start, update,
 * disable and destroy. RefreshComponent compares what a component should be with what it is and
 * calls the handlers in between; newly enabled components pass through the pending-start list
 * before they reach the per-handler update lists. The Run methods each walk one list. Stopping or
 * destroying a component only clears its running flag, and Compact later takes it off the update
 * lists. Queued destruction is drained in batches by RunDestroyQueue. The collections here have no
 * locking, so calls must not overlap on different threads.
 */
namespace Engine;

/// <summary>
/// Everything loaded: scenes, their objects, the components that run each frame and the routines.
/// One world per process; the frame driver steps it.
/// </summary>
internal static class World
{
    static readonly List<Scene> _scenes = new();
    static Scene _persistent = new("Persistent", -1, persistent: true);
    // One list per handler, so a component pays only for the handlers it has.
    static readonly List<Component> _updaters = new(1024), _lateUpdaters = new(256), _fixedUpdaters = new(256);
    static readonly List<Component> _pendingStart = new();
    static readonly List<Routine> _routines = new(256);
    static readonly List<EngineObject> _destroyQueue = new();
    /// <summary>
    /// Counts stops since the last Compact, not dead entries: a component stopped and restarted in
    /// between still adds one. Zero therefore means there is nothing to remove, while a higher
    /// number only means a sweep is worthwhile.
    /// </summary>
    static int _runningDead;

    public static IReadOnlyList<Scene> Scenes => _scenes;
    public static Scene PersistentScene => _persistent;

    public static Scene ActiveSceneForNewObjects
    {
        get
        {
            // The last scene in the list takes new objects, so adding a scene redirects them. With
            // no scene at all, one is created on demand and the indexer below cannot fail.
            if (_scenes.Count == 0) _scenes.Add(new Scene("Untitled", -1));
            return _scenes[^1];
        }
    }

    public static IEnumerable<SceneObject> Roots()
    {
        // Iterates over snapshots, so callers may add or remove scenes and roots while
        // enumerating. The destroyed check runs as each root is reached, which drops roots
        // destroyed earlier in the same enumeration. Persistent roots come last.
        foreach (var s in _scenes.ToArray())
            foreach (var r in s.RootsSnapshot())
                if (!r.IsDestroyed) yield return r;
        foreach (var r in _persistent.RootsSnapshot())
            if (!r.IsDestroyed) yield return r;
    }

    public static void AddRoot(SceneObject o, Scene scene)
    {
        o.SetScene(scene);
        scene.AddRoot(o);
    }

    public static void RemoveRoot(SceneObject o) => o._scene?.RemoveRoot(o);
    public static int RootIndex(SceneObject o) => o._scene?.IndexOfRoot(o) ?? -1;

    public static void SetRootIndex(SceneObject o, int index) => o.scene.MoveRoot(o, index);

    public static void MakePersistent(SceneObject o)
    {
        // A child has to leave its parent first, because only parentless objects belong in a
        // scene's root list.
        if (o.Transform.parent != null) o.Transform.SetParent(null, worldPositionStays: true);
        // Must precede AddRoot: the list to leave is found through the object's current scene,
        // which AddRoot replaces.
        RemoveRoot(o);
        AddRoot(o, _persistent);
    }

    // ---- life cycle -------------------------------------------------------------------------

    /// <summary>Brings a component's handler state in line with its enabled flag and its object's activity.</summary>
    public static void RefreshComponent(Component c)
    {
        if (c.IsDestroyed) return;
        var o = c._owner!;
        bool active = o.activeInHierarchy;
        if (active && !c._created)
        {
            // Set before the handler runs, so a refresh triggered from inside OnCreate does not
            // call it a second time.
            c._created = true;
            Call(c, static x => x.OnCreate());
            // The create handler may have destroyed the component or deactivated its object, in
            // which case enabling must not follow.
            if (c.IsDestroyed || !o.activeInHierarchy) return;
        }
        // Reads enabled after OnCreate, so a component that switches itself off there gets no
        // OnEnable. Transforms never count as enabled and so receive neither enable, start nor
        // update calls.
        bool want = active && c.enabled && !(c is Transform);
        if (want == c._enabledState) return;
        if (want)
        {
            c._enabledState = true;
            Call(c, static x => x.OnEnable());
            if (!c._enabledState) return; // disabled from inside its own enable handler
            if (!c._started)
            {
                // The first enabling only queues the component, so OnStart comes before its first
                // update; later enablings go straight to running. The flag keeps a component that
                // is toggled before its start from being queued twice.
                if (!c._pendingStart) { c._pendingStart = true; _pendingStart.Add(c); }
            }
            else SetRunning(c, true);
        }
        else
        {
            // State is cleared and updates and routines are stopped before OnDisable, so a nested
            // refresh from the handler sees the component as already disabled.
            c._enabledState = false;
            SetRunning(c, false);
            c.StopAllRoutines();
            Call(c, static x => x.OnDisable());
        }
    }

    /// <summary>Re-evaluates every component below an object whose activity may have changed.</summary>
    public static void RefreshHierarchy(SceneObject o)
    {
        // Copies both levels because the handlers called by the refresh can add or remove objects
        // and components.
        foreach (var x in o.Hierarchy(includeInactive: true).ToArray())
            foreach (var c in x._components.ToArray())
                RefreshComponent(c);
    }

    static void SetRunning(Component c, bool run)
    {
        if (!(c._info.HasUpdate || c._info.HasLateUpdate || c._info.HasFixedUpdate)) return;
        if (run == c._running) return;
        // Running and listed are separate: running decides whether the handlers are called, listed
        // whether the component sits in the update lists. Stopping leaves the entry in place, so
        // indexes stay valid for an update loop in progress.
        c._running = run;
        if (run)
        {
            // Still listed from an earlier run this frame: re-activating it is enough.
            if (!c._listed)
            {
                c._listed = true;
                if (c._info.HasUpdate) _updaters.Add(c);
                if (c._info.HasLateUpdate) _lateUpdaters.Add(c);
                if (c._info.HasFixedUpdate) _fixedUpdaters.Add(c);
            }
        }
        else _runningDead++;
    }

    public static void AddRoutine(Routine r) => _routines.Add(r);

    public static void Call(Component c, Action<Component> handler)
    {
        // A throwing handler is logged and swallowed, so the remaining components and the caller's
        // own state changes still go ahead.
        try { handler(c); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    public static void Broadcast(Action<Component> handler)
    {
        foreach (var root in Roots().ToArray())
            foreach (var o in root.Hierarchy(includeInactive: false).ToArray())
                foreach (var c in o._components.ToArray())
                    if (c._enabledState && !c.IsDestroyed) Call(c, handler);
    }

    // ---- frame phases ----------------------------------------------------------------------

    public static void RunPendingStarts()
    {
        // Components enabled by another's start handler start in the same pass.
        for (int guard = 0; _pendingStart.Count > 0 && guard < 64; guard++)
        {
            // The batch is copied and the list emptied first, so components enabled by a start
            // handler land in the next round. After 64 rounds any remainder waits for the next
            // call.
            var batch = _pendingStart.ToArray();
            _pendingStart.Clear();
            foreach (var c in batch)
            {
                c._pendingStart = false;
                // A component disabled since it was queued is dropped here; with its pending flag
                // already cleared, enabling it again queues it anew.
                if (c.IsDestroyed || !c._enabledState || c._started) continue;
                c._started = true;
                Call(c, static x => x.OnStart());
                if (c._enabledState && !c.IsDestroyed) SetRunning(c, true);
            }
        }
    }

    public static void RunUpdate()
    {
        var list = _updaters;
        // The count is fixed up front, so components added by an update handler first run in the
        // next pass. Those stopped midway are still listed but skipped by the running check.
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c._running) continue;
            try { c.OnUpdate(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    public static void RunLateUpdate()
    {
        var list = _lateUpdaters;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c._running) continue;
            try { c.OnLateUpdate(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    public static void RunFixedUpdate()
    {
        var list = _fixedUpdaters;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c._running) continue;
            try { c.OnFixedUpdate(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    public static void RunRoutines()
    {
        int n = _routines.Count;
        for (int i = 0; i < n; i++) _routines[i].Tick();
        // Finished routines are removed only after the loop, which keeps indexes stable; routines
        // added during it first tick in the next call.
        _routines.RemoveAll(static r => r.IsDone);
    }

    static readonly Predicate<Component> _unlist = static c =>
    {
        // Keeps entries that were stopped and restarted. The listed flag covers all three lists
        // together, so Compact must sweep all of them in one go, and not from inside an update
        // loop, where removal would shift entries.
        if (c._running) return false;
        c._listed = false;
        return true;
    };

    public static void Compact()
    {
        if (_runningDead == 0) return;
        _updaters.RemoveAll(_unlist);
        _lateUpdaters.RemoveAll(_unlist);
        _fixedUpdaters.RemoveAll(_unlist);
        _runningDead = 0;
    }

    // ---- destruction -----------------------------------------------------------------------

    public static void QueueDestroy(EngineObject o)
    {
        if (o._queuedForDestroy) return;
        o._queuedForDestroy = true;
        _destroyQueue.Add(o);
    }

    public static void RunDestroyQueue()
    {
        while (_destroyQueue.Count > 0)
        {
            // Objects queued by handlers during this batch go into the emptied list and are
            // destroyed by another round of the same call. For example, if destroying A queues B,
            // B goes in the second round.
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            // Children leave their parents' lists in one pass per parent after the batch, not one search each.
            _deferChildRemoval = true;
            try
            {
                foreach (var o in batch)
                {
                    // Cleared even when the object is already gone, for instance as a child of an
                    // earlier entry in the batch.
                    o._queuedForDestroy = false;
                    if (o.IsDestroyed) continue;
                    if (o is SceneObject so) DestroyObjectNow(so);
                    else if (o is Component c) DestroyComponentNow(c);
                    else o.IsDestroyed = true;
                }
            }
            finally
            {
                // Runs even if the batch throws, so no parent keeps detached children in its list
                // and later removals are immediate again.
                _deferChildRemoval = false;
                foreach (var p in _parentsToCompact) p.RemoveDetachedChildren();
                _parentsToCompact.Clear();
            }
        }
    }

    static bool _deferChildRemoval;
    static readonly List<Transform> _parentsToCompact = new();

    /// <summary>Whether a destroyed child may stay in its parent's list until the end of the destroy batch.</summary>
    internal static bool DeferChildRemoval(Transform parent)
    {
        // Outside a batch the answer is false and the caller has to remove the child itself.
        // Inside one, the parent is registered once however many of its children go.
        if (!_deferChildRemoval) return false;
        if (!parent._compactPending)
        {
            parent._compactPending = true;
            _parentsToCompact.Add(parent);
        }
        return true;
    }

    public static void DestroyObjectNow(SceneObject root)
    {
        if (root.IsDestroyed) return;
        // The whole subtree is collected before detaching. Two passes follow: every OnDisable runs
        // before the first OnDestroy, so disable handlers can still reach siblings and children
        // that this call has not yet marked destroyed.
        var all = root.Hierarchy(includeInactive: true).ToList();
        root.Transform.DetachForDestroy();
        foreach (var o in all)
            foreach (var c in o._components.ToArray())
                Disable(c);
        foreach (var o in all)
        {
            foreach (var c in o._components.ToArray()) Finish(c);
            o.IsDestroyed = true;
        }
    }

    public static void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Transform)
        {
            EngineLog.Error($"Destroying the transform of '{c.Name}' is not allowed; destroy the object instead");
            return;
        }
        Disable(c);
        Finish(c);
        c._owner?.Detach(c);
    }

    static void Disable(Component c)
    {
        if (!c._enabledState) return;
        c._enabledState = false;
        SetRunning(c, false);
        c.StopAllRoutines();
        Call(c, static x => x.OnDisable());
    }

    static void Finish(Component c)
    {
        if (c.IsDestroyed) return;
        // Repeated here because Disable returns early for components that were not enabled, and
        // OnDisable may have started new routines.
        c.StopAllRoutines();
        // OnDestroy pairs with OnCreate: a component whose object was never active gets neither.
        // The destroyed mark follows the handler, which thus still sees a live component.
        if (c._created) Call(c, static x => x.OnDestroy());
        c.IsDestroyed = true;
        c._running = false;
    }

    // ---- scenes ----------------------------------------------------------------------------

    /// <summary>Destroys every object of every non-persistent scene (their handlers run) and forgets the scenes.</summary>
    public static void UnloadAllScenes()
    {
        foreach (var s in _scenes.ToArray())
        {
            // Destroys at once instead of queueing, from a snapshot because each destruction
            // changes the root list.
            foreach (var r in s.RootsSnapshot()) DestroyObjectNow(r);
            s.isLoaded = false;
        }
        _scenes.Clear();
    }

    public static Scene AddScene(string name, int buildIndex)
    {
        var s = new Scene(name, buildIndex);
        _scenes.Add(s);
        return s;
    }

    /// <summary>Forgets everything at once without running handlers (test isolation and host shutdown).</summary>
    public static void Reset()
    {
        // Dropped objects test as destroyed, so statics that still point at them (singletons) see no instance.
        foreach (var root in Roots().ToArray())
            foreach (var o in root.Hierarchy(includeInactive: true).ToArray())
            {
                // Flags are set directly, with no OnDisable or OnDestroy. This has to happen
                // before the scenes are cleared, since Roots finds the objects through them.
                foreach (var c in o._components) { c.IsDestroyed = true; c._running = false; }
                o.IsDestroyed = true;
            }
        foreach (var s in _scenes) s.isLoaded = false;
        _scenes.Clear();
        _persistent = new Scene("Persistent", -1, persistent: true);
        _updaters.Clear();
        _lateUpdaters.Clear();
        _fixedUpdaters.Clear();
        _pendingStart.Clear();
        _routines.Clear();
        _destroyQueue.Clear();
        _parentsToCompact.Clear();
        _deferChildRemoval = false;
        _runningDead = 0;
    }
}
