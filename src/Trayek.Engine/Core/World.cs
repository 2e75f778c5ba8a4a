/*
 * Carries components from being added, through waking, enabling and starting, to destruction, on
 * static state without locks, so calls must come from one thread at a time. OnComponentAdded,
 * RefreshBehaviour and RefreshActive lead to Activate, Enable and Disable, with waking held in
 * pendingWake while a batch is open. Enable queues behaviours for RunStarts, and the callback
 * lists pass over a behaviour until it has started. QueueDestroy collects requests that
 * ProcessDestroys carries out, setting destroyed flags first and compacting the lists last, so
 * loops must check the flag. Callbacks may re-enter this code, so the awake, enabled and active
 * flags change before the callbacks they lead to.
 */
namespace Trayek.Engine.Core;

/// <summary>
/// The registry of live objects and the driver of their lifecycle: wake batches, enable and
/// disable transitions, the per-frame callback lists, deferred destruction and lookups.
/// </summary>
internal static class World
{
    static readonly List<GameObject> objects = new();
    /// <summary>
    /// Set by TearDown and cleared by Compact, so the sweep over all objects runs only after an
    /// object in a scene was destroyed.
    /// </summary>
    static bool objectsDirty;
    static int creationCounter;
    /// <summary>
    /// Nesting depth of open batches; above zero, RequestActivate queues instead of waking at once.
    /// </summary>
    static int batchDepth;
    static readonly List<Component> pendingWake = new();
    static readonly List<Behaviour> pendingStart = new();
    static readonly List<Behaviour> startBatch = new();
    static readonly CallbackList fixedList = new(), updateList = new(), lateList = new();
    static readonly List<EngineObject> destroyQueue = new();
    /// <summary>
    /// The due time is compared with Time.time, which is scaled, so these waits stand still while
    /// game time is paused.
    /// </summary>
    static readonly List<(EngineObject obj, float due)> delayedDestroys = new();

    /// <summary>
    /// A live view, not a copy: it may still hold destroyed objects until the next Compact.
    /// </summary>
    internal static IReadOnlyList<GameObject> Objects => objects;

    internal static int NextCreationIndex() => ++creationCounter;

    // Bumped by every change that can alter what FindAllComponents finds (objects added, moved between
    // scenes or destroyed, components added or destroyed, activation and enabled changes), so repeated
    // searches of an unchanged world reuse the last answer.
    static int findVersion;
    /// <summary>
    /// Keyed by searched type and the include-inactive choice; an entry counts only while its
    /// stored version equals findVersion.
    /// </summary>
    static readonly Dictionary<(Type type, bool inactive), (int version, Array found)> findCache = new();

    /// <summary>
    /// Drops all state without running any callback. The creation counter keeps counting, so
    /// indices handed out later still sort after earlier ones, and findVersion is bumped rather
    /// than zeroed so that a version remembered elsewhere no longer matches.
    /// </summary>
    internal static void Reset()
    {
        objects.Clear();
        findVersion++;
        findCache.Clear();
        // RequestActivate ignores a component whose flag is set, so one left set here could not be
        // queued again.
        foreach (var c in pendingWake) c.wakeQueued = false;
        pendingWake.Clear();
        pendingStart.Clear();
        fixedList.Clear(); updateList.Clear(); lateList.Clear();
        destroyQueue.Clear();
        delayedDestroys.Clear();
        batchDepth = 0;
    }

    internal static void Register(GameObject go) { objects.Add(go); findVersion++; }

    /// <summary>Changes whenever a search of the world could find something else (see above, and tags).</summary>
    internal static int FindVersion => findVersion;

    /// <summary>An object's tag changed: searches by tag may find something else.</summary>
    internal static void TagChanged() => findVersion++;

    /// <summary>An object moved to another parent: lookups through parents may find something else.</summary>
    internal static void Reparented() => findVersion++;

    /// <summary>
    /// Kept apart from findVersion, so a layer change leaves cached component searches valid.
    /// </summary>
    static int layerVersion;

    /// <summary>Changes whenever an object's layer changes (queries that file colliders by layer look again).</summary>
    internal static int LayerVersion => layerVersion;

    /// <summary>An object's layer changed.</summary>
    internal static void LayerChanged() => layerVersion++;

    /// <summary>Defers Awake and OnEnable until the outermost batch ends, then runs them in execution order.</summary>
    internal static void BeginBatch() => batchDepth++;

    /// <summary>
    /// Closes one batch; only the outermost close wakes anything. With two batches open, the first
    /// call takes the depth from 2 to 1 and returns, the second reaches 0 and drains the queue. The
    /// depth is already 0 while callbacks run, so a component added by an Awake wakes immediately
    /// unless that Awake opens a batch of its own.
    /// </summary>
    internal static void EndBatch()
    {
        if (--batchDepth > 0) return;
        batchDepth = 0;
        while (pendingWake.Count > 0)
        {
            using var batch = new Snapshot<Component>(pendingWake);
            // Emptied before any callback, so a batch opened inside an Awake can fill and drain
            // the same list without waking these components twice.
            pendingWake.Clear();
            // Cleared for the whole batch first, so a component switched off and on again by a
            // callback can be queued anew.
            for (int i = 0; i < batch.Count; i++) batch[i].wakeQueued = false;
            batch.Span.Sort(CompareWakeOrder);
            // All Awakes first would break OnEnable-after-own-Awake pairs; run Awake then OnEnable per component.
            for (int i = 0; i < batch.Count; i++)
            {
                var c = batch[i];
                if (c.destroyed) continue;
                var go = c.gameObject;
                // Nothing is lost by skipping: SetActiveRecursive requests activation again when
                // the object becomes active.
                if (!go.activeInHierarchyFlag) continue;
                Activate(c);
            }
        }
    }

    /// <summary>
    /// Plain components rank as int.MinValue and so wake ahead of behaviours with a higher order;
    /// ties go by creation index, which is needed because the sort is not stable. For example a
    /// plain component with index 7, a behaviour of order -10 with index 9 and one of order 0 with
    /// index 3 wake in just that sequence.
    /// </summary>
    static int CompareWakeOrder(Component a, Component b)
    {
        int oa = a is Behaviour ba ? ba.traits.Order : int.MinValue;
        int ob = b is Behaviour bb ? bb.traits.Order : int.MinValue;
        int c = oa.CompareTo(ob);
        return c != 0 ? c : a.creationIndex.CompareTo(b.creationIndex);
    }

    internal static void OnComponentAdded(Component c)
    {
        findVersion++;
        if (c is Behaviour b)
        {
            // The traits must be in place before RequestActivate, since both the wake sort and
            // Activate read them.
            b.traits = BehaviourTraits.Get(b.GetType());
            b.order = b.traits.Order;
        }
        var go = c.gameObject;
        if (go.scene != null && go.activeInHierarchyFlag) RequestActivate(c);
    }

    static void RequestActivate(Component c)
    {
        if (batchDepth > 0) { if (!c.wakeQueued) { c.wakeQueued = true; pendingWake.Add(c); } }
        else Activate(c);
    }

    /// <summary>Awake (once) and, when enabled, OnEnable.</summary>
    static void Activate(Component c)
    {
        if (c.destroyed) return;
        if (!c.awoken)
        {
            // Set before the callbacks, so an Awake that toggles its own object cannot cause a
            // second Awake.
            c.awoken = true;
            try { c.EngineAwake(); } catch (Exception e) { Debug.LogException(e); }
            if (c is Behaviour b)
            {
                // A behaviour joins its callback lists once, at its first wake, and stays there
                // through later disabling; CallbackList.Run filters by state instead.
                if (b.traits.HasFixedUpdate) fixedList.Add(b);
                if (b.traits.HasUpdate) updateList.Add(b);
                if (b.traits.HasLateUpdate) lateList.Add(b);
                try { b.Awake(); } catch (Exception e) { Debug.LogException(e); }
            }
            // Awake may have destroyed the component or deactivated its object. In the second case
            // OnEnable comes with the next activation, which finds awoken set and goes straight to
            // Enable.
            if (c.destroyed || !c.gameObject.activeInHierarchyFlag) return;
        }
        Enable(c);
    }

    /// <summary>
    /// Keeps OnEnable and OnDisable paired: enabledCalled is true from here until Disable, so
    /// repeated requests do nothing. The engine part is switched on before OnEnable and off after
    /// OnDisable, so script callbacks run while it is on.
    /// </summary>
    static void Enable(Component c)
    {
        if (c.enabledCalled || !c.IsEnabledFlag || c.destroyed) return;
        c.enabledCalled = true;
        findVersion++;
        try { c.EngineEnable(); } catch (Exception e) { Debug.LogException(e); }
        if (c is Behaviour b)
        {
            try { b.OnEnable(); } catch (Exception e) { Debug.LogException(e); }
            // Start is owed until it has run, so a behaviour that was disabled before its Start is
            // queued again here; the Contains check keeps it from being queued twice.
            if (!b.started && !pendingStart.Contains(b)) pendingStart.Add(b);
        }
    }

    static void Disable(Component c, bool objectDeactivated)
    {
        if (!c.enabledCalled) return;
        c.enabledCalled = false;
        findVersion++;
        if (c is Behaviour b)
        {
            try { b.OnDisable(); } catch (Exception e) { Debug.LogException(e); }
            // Routines and pending invokes outlast a plain enabled = false, for which
            // RefreshBehaviour passes false; they end here only when the object is deactivated or
            // something is being destroyed.
            if (objectDeactivated)
            {
                Routines.StopAll(b);
                Invokes.Cancel(b, null);
            }
        }
        try { c.EngineDisable(); } catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>
    /// Applies the current value of enabled. On an inactive object nothing more is needed, because
    /// Enable reads the flag when the object is next activated. A behaviour not yet awake goes
    /// through RequestActivate so that an open batch still orders its wake; one already awake is
    /// enabled at once, even inside a batch.
    /// </summary>
    internal static void RefreshBehaviour(Behaviour b)
    {
        findVersion++;
        if (!b.gameObject.activeInHierarchyFlag) return;
        if (b.enabled)
        {
            if (!b.awoken) RequestActivate(b); else Enable(b);
        }
        else Disable(b, false);
    }

    /// <summary>Recomputes active-in-hierarchy for a subtree after its flag, parent or scene changed.</summary>
    internal static void RefreshActive(GameObject go)
    {
        // A root has no parent to ask, so being in a scene stands in for an active parent.
        bool parentActive = go.transform.parent == null ? go.scene != null : go.transform.parent.gameObject.activeInHierarchyFlag;
        bool now = parentActive && go.activeSelfFlag && go.scene != null && !go.destroyed;
        if (now == go.activeInHierarchyFlag)
        {
            return;
        }
        SetActiveRecursive(go, now);
    }

    /// <summary>
    /// Applies a change downward and stops where the flag already fits. If a parent is switched off
    /// and its child has its own flag off, that child was inactive before, so its subtree needs no
    /// visit; when the parent comes back, the child stays off for the same reason.
    /// </summary>
    static void SetActiveRecursive(GameObject go, bool parentActive)
    {
        bool now = parentActive && go.activeSelfFlag && go.scene != null && !go.destroyed;
        if (now == go.activeInHierarchyFlag) return;
        // Changed before the callbacks below, so they see the new state and a nested call with the
        // same result returns early.
        go.activeInHierarchyFlag = now;
        findVersion++;
        if (!now)
        {
            // Children first, like a teardown.
            using (var children = new Snapshot<Transform>(go.transform.children))
                for (int i = 0; i < children.Count; i++) SetActiveRecursive(children[i].gameObject, false);
            using var comps = new Snapshot<Component>(go.components);
            for (int i = 0; i < comps.Count; i++) Disable(comps[i], true);
        }
        else
        {
            // The object's own components are requested before its children, the reverse of
            // deactivation. The lists are copied because an Awake or OnEnable may add or remove
            // entries.
            using (var comps = new Snapshot<Component>(go.components))
                for (int i = 0; i < comps.Count; i++) if (!comps[i].destroyed) RequestActivate(comps[i]);
            using var children = new Snapshot<Transform>(go.transform.children);
            for (int i = 0; i < children.Count; i++) SetActiveRecursive(children[i].gameObject, true);
        }
    }

    /// <summary>
    /// Moves a whole subtree and keeps the registry in step: an object enters objects when it gains
    /// a scene and leaves when it loses it, while a move between two scenes keeps its place. Active
    /// flags are not touched, so the caller must follow with RefreshActive, as Transform.SetParent
    /// does.
    /// </summary>
    internal static void MoveToScene(GameObject go, Scene? scene)
    {
        var old = go.scene;
        go.scene = scene;
        findVersion++;
        if (old == null && scene != null) objects.Add(go);
        else if (old != null && scene == null) { objects.Remove(go); }
        foreach (var ch in go.transform.children) MoveToScene(ch.gameObject, scene);
    }

    // ---- frame phases -------------------------------------------------------------------

    internal static void RunStarts()
    {
        int guard = 0;
        // A Start may enable further behaviours, which land in pendingStart and are started by the
        // next pass. The limit of 16 passes stops an endless chain; what remains waits for the
        // next call.
        while (pendingStart.Count > 0 && guard++ < 16)
        {
            startBatch.Clear();
            startBatch.AddRange(pendingStart);
            pendingStart.Clear();
            startBatch.Sort(static (a, b) => { int c = a.order.CompareTo(b.order); return c != 0 ? c : a.creationIndex.CompareTo(b.creationIndex); });
            foreach (var b in startBatch)
            {
                if (b.destroyed || b.started) continue;
                if (!b.isActiveAndEnabled) continue; // started when next enabled
                // Set before the call, so a Start that throws is logged and not repeated.
                b.started = true;
                if (b.traits.HasStart)
                {
                    long mark = AllocationAudit.Mark();
                    try { b.Start(); } catch (Exception e) { Debug.LogException(e); }
                    AllocationAudit.Count(b.GetType(), mark);
                }
            }
        }
    }

    internal static void RunFixedUpdate() => fixedList.Run(static b => b.FixedUpdate());
    internal static void RunUpdate() => updateList.Run(static b => b.Update());
    internal static void RunLateUpdate() => lateList.Run(static b => b.LateUpdate());

    /// <summary>
    /// Walks array copies, as a callback may add or remove objects and components; the state is
    /// checked just before each call, so one disabled by an earlier callback is skipped.
    /// </summary>
    internal static void BroadcastFocus(bool focus)
    {
        foreach (var go in objects.ToArray())
            foreach (var c in go.components.ToArray())
                if (c is Behaviour b && b.isActiveAndEnabled)
                {
                    try { b.OnApplicationFocus(focus); } catch (Exception e) { Debug.LogException(e); }
                }
    }

    internal static void BroadcastQuit()
    {
        foreach (var go in objects.ToArray())
            foreach (var c in go.components.ToArray())
                if (c is Behaviour b && b.awoken && !b.destroyed)
                {
                    try { b.OnApplicationQuit(); } catch (Exception e) { Debug.LogException(e); }
                }
    }

    // ---- destruction ---------------------------------------------------------------------

    internal static void QueueDestroy(EngineObject obj, float delay)
    {
        // At Time.time 10 a delay of 2.5 gives a due time of 12.5. destroyQueued stays unset while
        // waiting, so an immediate request can still overtake the delayed one.
        if (delay > 0f) { delayedDestroys.Add((obj, Time.time + delay)); return; }
        if (obj.destroyQueued) return;
        obj.destroyQueued = true;
        destroyQueue.Add(obj);
    }

    internal static void ProcessDestroys()
    {
        // Runs backward so that RemoveAt does not shift entries still to be visited. An object
        // destroyed or queued by another request in the meantime is only dropped from the waiting
        // list.
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (delayedDestroys[i].due <= Time.time)
            {
                var o = delayedDestroys[i].obj;
                delayedDestroys.RemoveAt(i);
                if (!o.destroyed && !o.destroyQueued) { o.destroyQueued = true; destroyQueue.Add(o); }
            }
        }
        int guard = 0;
        // Requests made by OnDisable or OnDestroy fall into the emptied queue and are handled in a
        // further pass, up to 8; any left stay queued for the next call.
        while (destroyQueue.Count > 0 && guard++ < 8)
        {
            using var batch = new Snapshot<EngineObject>(destroyQueue);
            destroyQueue.Clear();
            for (int i = 0; i < batch.Count; i++) DestroyNow(batch[i]);
        }
        Compact();
    }

    internal static void DestroyNow(EngineObject obj)
    {
        if (obj.destroyed) return;
        switch (obj)
        {
            case GameObject go:
                var t = go.transform;
                if (t.parent != null)
                {
                    // Detach first so the parent no longer lists it.
                    t.parent.children.Remove(t);
                }
                else go.scene?.RemoveRoot(go);
                TearDown(go);
                break;
            // Must come before the Component case, as a Transform is also a Component: destroying
            // it destroys its whole object.
            case Transform tr:
                DestroyNow(tr.gameObject);
                break;
            case Component c:
                if (c.destroyed) return;
                Disable(c, true);
                DestroyComponent(c);
                // The count drops only if the component was really in the list, so gatheredParts
                // does not fall twice for one component.
                if (c.gameObject.components.Remove(c) && c.GatheredForDrawing) c.gameObject.gatheredParts--;
                findVersion++;
                break;
        }
    }

    /// <summary>
    /// Switches off a parent before its children but destroys it after them. For a parent P with
    /// child C the order is P disabled, C disabled, C destroyed, P destroyed, so the parent's
    /// components are not yet destroyed during the child's OnDestroy.
    /// </summary>
    static void TearDown(GameObject go)
    {
        // The whole subtree leaves the hierarchy before any of its components is switched off, as a
        // deactivation does: a body switched off here must not hand the wheels and colliders below it to
        // another body, or make them static, in the moment before they go too.
        if (go.activeInHierarchyFlag) LeaveHierarchy(go);
        using (var live = new Snapshot<Component>(go.components))
            for (int i = 0; i < live.Count; i++) Disable(live[i], true);
        using (var children = new Snapshot<Transform>(go.transform.children))
            for (int i = 0; i < children.Count; i++) TearDown(children[i].gameObject);
        // Copied afresh, because callbacks of the disabling and of the children may have changed
        // the component list since the first copy.
        using var comps = new Snapshot<Component>(go.components);
        for (int i = 0; i < comps.Count; i++) DestroyComponent(comps[i]);
        go.destroyed = true;
        findVersion++;
        if (go.scene != null) objectsDirty = true;
    }

    /// <summary>
    /// Only flips flags and runs no callbacks, so the child list can be walked without a copy. It
    /// may stop at an inactive object because everything below one is inactive as well.
    /// </summary>
    static void LeaveHierarchy(GameObject go)
    {
        if (!go.activeInHierarchyFlag) return;
        go.activeInHierarchyFlag = false;
        findVersion++;
        for (int i = 0; i < go.transform.children.Count; i++) LeaveHierarchy(go.transform.children[i].gameObject);
    }

    /// <summary>
    /// Callers run Disable first. OnDestroy and EngineDestroy are given only to components that
    /// have been awake.
    /// </summary>
    static void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        if (c is Behaviour b)
        {
            Routines.StopAll(b);
            Invokes.Cancel(b, null);
            if (b.awoken)
            {
                try { b.OnDestroy(); } catch (Exception e) { Debug.LogException(e); }
            }
        }
        if (c.awoken)
        {
            try { c.EngineDestroy(); } catch (Exception e) { Debug.LogException(e); }
        }
        c.destroyed = true;
        findVersion++;
        // Entries are only marked here and removed in Compact, so a callback list being walked
        // does not shift under its index.
        fixedList.MarkDirty(); updateList.MarkDirty(); lateList.MarkDirty();
    }

    static void Compact()
    {
        fixedList.Compact(); updateList.Compact(); lateList.Compact();
        if (objectsDirty)
        {
            objects.RemoveAll(static o => o.destroyed);
            objectsDirty = false;
            // Cached arrays would otherwise keep destroyed components reachable until the same
            // search was repeated.
            findCache.Clear();   // holds no destroyed objects past the frame
        }
        pendingStart.RemoveAll(static b => b.destroyed);
    }

    // ---- lookups ---------------------------------------------------------------------------

    internal static T? FindFirstComponent<T>(bool includeInactive) where T : class
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.destroyed || (!includeInactive && !go.activeInHierarchyFlag)) continue;
            foreach (var c in go.components)
                if (!c.destroyed && c is T t && (includeInactive || c.IsEnabledFlag)) return t;
        }
        return null;
    }

    internal static T[] FindAllComponents<T>(bool includeInactive) where T : class
    {
        // An entry stored at version 7 answers until any change makes findVersion 8; the next
        // search then rebuilds and overwrites it. Callers get a clone in either case, so changing
        // the result cannot spoil the cached array.
        if (findCache.TryGetValue((typeof(T), includeInactive), out var hit) && hit.version == findVersion)
            return (T[])((T[])hit.found).Clone();
        var list = new List<T>();
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.destroyed || (!includeInactive && !go.activeInHierarchyFlag)) continue;
            foreach (var c in go.components)
                if (!c.destroyed && c is T t && (includeInactive || c.IsEnabledFlag)) list.Add(t);
        }
        var found = list.ToArray();
        findCache[(typeof(T), includeInactive)] = (findVersion, found);
        return (T[])found.Clone();
    }

    internal static GameObject? FindByName(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        int slash = name.IndexOf('/');
        // For "Car/Body/Wheel" the roots named "Car" are tried in turn, and Transform.Find follows
        // "Body/Wheel" below each. A root without an active match does not end the search. "Car/"
        // gives the root itself, since Find skips empty parts.
        if (slash >= 0)
        {
            string rootName = name[..slash];
            for (int i = 0; i < objects.Count; i++)
            {
                var go = objects[i];
                if (go.destroyed || go.transform.parent != null || go.name != rootName || !go.activeInHierarchyFlag) continue;
                var t = go.transform.Find(name[(slash + 1)..]);
                if (t != null && t.gameObject.activeInHierarchyFlag) return t.gameObject;
            }
            return null;
        }
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.destroyed && go.activeInHierarchyFlag && go.name == name) return go;
        }
        return null;
    }

    internal static GameObject? FindWithTag(string tag)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.destroyed && go.activeInHierarchyFlag && go.CompareTag(tag)) return go;
        }
        return null;
    }

    /// <summary>
    /// Scans on each call and gives an empty array when nothing matches; inactive objects are left
    /// out.
    /// </summary>
    internal static GameObject[] FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.destroyed && go.activeInHierarchyFlag && go.CompareTag(tag)) list.Add(go);
        }
        return list.ToArray();
    }

    /// <summary>A list of behaviours for one callback, kept in execution order; additions wait until the next run.</summary>
    sealed class CallbackList
    {
        readonly List<Behaviour> items = new();
        /// <summary>
        /// Holds new behaviours until Merge, so one that wakes during a run cannot move the entries
        /// being walked.
        /// </summary>
        readonly List<Behaviour> adds = new();
        bool dirty;

        public void Add(Behaviour b) => adds.Add(b);
        public void MarkDirty() => dirty = true;
        public void Clear() { items.Clear(); adds.Clear(); }

        public void Run(Action<Behaviour> call)
        {
            Merge();
            for (int i = 0; i < items.Count; i++)
            {
                var b = items[i];
                // Start must have run first. The state is read at call time, so a behaviour
                // disabled or destroyed earlier in the same run is passed over.
                if (b.destroyed || !b.started || !b.isActiveAndEnabled) continue;
                long mark = AllocationAudit.Mark();
                // Caught for each behaviour, so one that throws does not keep the later ones from
                // running.
                try { call(b); } catch (Exception e) { Debug.LogException(e); }
                AllocationAudit.Count(b.GetType(), mark);
            }
        }

        void Merge()
        {
            if (adds.Count == 0) return;
            foreach (var b in adds)
            {
                int lo = 0, hi = items.Count;
                // Binary search for the first entry that sorts after b. With entries (order,
                // index) of (0,1), (0,4), (5,2) and a new (0,3), mid 1 sets hi to 1, mid 0 sets lo
                // to 1, and b goes in at 1. This relies on items being sorted already and on order
                // staying unchanged once added.
                while (lo < hi)
                {
                    int mid = (lo + hi) >> 1;
                    var m = items[mid];
                    int c = m.order != b.order ? m.order.CompareTo(b.order) : m.creationIndex.CompareTo(b.creationIndex);
                    if (c <= 0) lo = mid + 1; else hi = mid;
                }
                items.Insert(lo, b);
            }
            adds.Clear();
        }

        public void Compact()
        {
            if (!dirty) return;
            items.RemoveAll(static b => b.destroyed);
            adds.RemoveAll(static b => b.destroyed);
            dirty = false;
        }
    }
}
