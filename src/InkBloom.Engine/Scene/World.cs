/*
 * Drives components through Awake, OnEnable, Start, Update, LateUpdate, OnDisable and OnDestroy.
 * Activate and Enable put a component on the update and start lists, RunStarts sets its started
 * flag, and only then do RunUpdates and RunLateUpdates call it. Callbacks may add, disable or
 * destroy objects in the middle of a pass, so the loops work on snapshots, fixed counts or
 * indexes, and flags are set before the callback they guard. All state belongs to the current
 * engine context.
 */
namespace InkBloom.Engine;

/// <summary>
/// Every live object and the lifecycle bookkeeping: who is awake, who waits for Start, who gets
/// Update, and what is to be destroyed at the end of the frame.
/// </summary>
internal static class World
{
    // One run's objects and their lifecycle lists.
    private sealed class State : IDisposable
    {
        public readonly List<GameObject> objects = new(256);
        /// <summary>
        /// Holds null where a component was removed, until Compact runs.
        /// </summary>
        public readonly List<Component> updateList = new(256);
        public readonly List<Component> pendingStart = new(64);
        public readonly List<Component> startScratch = new(64);
        /// <summary>
        /// At is a time on the Time.TimeSinceStart clock; negative infinity means due at the next
        /// flush.
        /// </summary>
        public readonly List<(EngineObject Obj, float At)> destroyQueue = new(32);
        public readonly HashSet<GameObject> constructing = new();
        public readonly Stack<List<Component>> componentLists = new();
        public readonly Stack<List<Transform>> childLists = new();
        public int updateHoles;

        public void Dispose()
        {
            // Objects of the old run count as gone for anyone still holding a reference.
            foreach (var go in objects)
            {
                // Only the flags are set, so no OnDisable or OnDestroy runs here.
                go.IsDestroyed = true;
                foreach (var c in go.components) c.IsDestroyed = true;
            }
            objects.Clear();
            updateList.Clear();
            pendingStart.Clear();
            startScratch.Clear();
            destroyQueue.Clear();
            constructing.Clear();
            updateHoles = 0;
        }
    }

    private static State S => EngineContext.Current.Get<State>();

    public static IReadOnlyList<GameObject> Objects => S.objects;

    public static void Register(GameObject go)
    {
        S.objects.Add(go);
        if (go.Transform.Parent is null) go.Scene = SceneManager.ActiveScene;
    }

    public static bool IsConstructing(GameObject go)
    {
        var constructing = S.constructing;
        // Only roots are marked, so an object is looked up through its root. The count test spares
        // that walk when nothing is being built.
        return constructing.Count > 0 && constructing.Contains(go.Transform.Root.GameObject);
    }

    public static void BeginConstruct(GameObject root) => S.constructing.Add(root);

    public static void EndConstruct(GameObject root) => S.constructing.Remove(root);

    /// <summary>Brings a component to life on an active object: Awake, then OnEnable when enabled.</summary>
    public static void Activate(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.awoken)
        {
            // Set before the call, so a nested activation or an exception in Awake cannot lead to
            // a second Awake.
            c.awoken = true;
            Invoke(c, static x => x.CallAwake(), "Awake");
            // Awake may have destroyed or deactivated its own object; OnEnable then waits for a
            // later activation.
            if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        }
        if (c.Enabled) Enable(c);
    }

    public static void Enable(Component c)
    {
        if (c.onEnableCalled || c.IsDestroyed) return;
        c.onEnableCalled = true;
        var s = S;
        if (c is not Transform && !c.inUpdateList)
        {
            c.inUpdateList = true;
            s.updateList.Add(c);
        }
        // A component toggled before its Start can be queued twice; RunStarts skips the second
        // entry because started is set by then.
        if (!c.started) s.pendingStart.Add(c);
        Invoke(c, static x => x.CallOnEnable(), "OnEnable");
    }

    /// <summary>
    /// Leaves any pendingStart entry in place; RunStarts drops it if the component is still
    /// disabled, and the next Enable queues it again.
    /// </summary>
    public static void Disable(Component c)
    {
        if (!c.onEnableCalled) return;
        c.onEnableCalled = false;
        RemoveFromUpdate(c);
        Invoke(c, static x => x.CallOnDisable(), "OnDisable");
    }

    private static void RemoveFromUpdate(Component c)
    {
        if (!c.inUpdateList) return;
        c.inUpdateList = false;
        var s = S;
        int i = s.updateList.IndexOf(c);
        if (i >= 0)
        {
            // A hole instead of RemoveAt keeps the indexes steady for a running update loop. If A
            // in [A, B, C] disables itself at index 0, index 1 is still B; with a shifted list it
            // would be C and B would miss its update.
            s.updateList[i] = null!;
            s.updateHoles++;
        }
    }

    public static void ActivateTree(GameObject go)
    {
        if (!go.ActiveInHierarchy) return;
        // Copy: callbacks may add components or children. Pooled, since objects toggle every frame.
        var comps = RentComponents(go.components);
        try
        {
            foreach (var c in comps)
            {
                // Checked before each component, since the previous callback may have switched the
                // object off; the finally still returns the list.
                if (go.IsDestroyed || !go.ActiveInHierarchy) return;
                Activate(c);
            }
        }
        finally
        {
            ReturnList(comps);
        }
        var kids = RentChildren(go.Transform.Children);
        try
        {
            foreach (var k in kids)
            {
                if (k.GameObject.ActiveSelf) ActivateTree(k.GameObject);
            }
        }
        finally
        {
            ReturnList(kids);
        }
    }

    public static void DeactivateTree(GameObject go)
    {
        var comps = RentComponents(go.components);
        foreach (var c in comps)
        {
            // Done for disabled components too, for which Disable returns at once.
            Routines.StopAll(c);
            Disable(c);
        }
        ReturnList(comps);
        var kids = RentChildren(go.Transform.Children);
        foreach (var k in kids)
        {
            if (k.GameObject.ActiveSelf) DeactivateTree(k.GameObject);
        }
        ReturnList(kids);
    }

    /// <summary>
    /// ActivateTree and DeactivateTree recurse, so each level needs its own list; a stack of spares
    /// serves any depth. Lists must come back through ReturnList, which empties them.
    /// </summary>
    private static List<Component> RentComponents(List<Component> source)
    {
        var lists = S.componentLists;
        var list = lists.Count > 0 ? lists.Pop() : new List<Component>(8);
        list.AddRange(source);
        return list;
    }

    private static List<Transform> RentChildren(IReadOnlyList<Transform> source)
    {
        var lists = S.childLists;
        var list = lists.Count > 0 ? lists.Pop() : new List<Transform>(8);
        for (int i = 0; i < source.Count; i++) list.Add(source[i]);
        return list;
    }

    private static void ReturnList(List<Component> list)
    {
        list.Clear();
        S.componentLists.Push(list);
    }

    private static void ReturnList(List<Transform> list)
    {
        list.Clear();
        S.childLists.Push(list);
    }

    public static void ScheduleDestroy(EngineObject obj, float delay)
    {
        // Only undelayed requests set the mark, so a delayed request can be followed by an
        // immediate one, which takes effect first.
        if (obj.IsMarkedForDestroy && delay <= 0f) return;
        if (delay <= 0f) obj.IsMarkedForDestroy = true;
        // With the clock at 10 and a delay of 2.5 the entry falls due at 12.5.
        S.destroyQueue.Add((obj, delay <= 0f ? float.NegativeInfinity : Time.TimeSinceStart + delay));
    }

    /// <summary>Runs the destroys that are due (end of frame).</summary>
    public static void FlushDestroys()
    {
        var destroyQueue = S.destroyQueue;
        if (destroyQueue.Count == 0) return;
        float now = Time.TimeSinceStart;
        // The count is read anew each round, so an undelayed destroy queued by an OnDestroy
        // callback runs in this same flush.
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            var (obj, at) = destroyQueue[i];
            // Entries whose object is already gone are dropped even if their time has not come.
            if (at > now && !obj.IsDestroyed) continue;
            destroyQueue.RemoveAt(i);
            // The next entry has moved into this index, so step back to visit it.
            i--;
            if (!obj.IsDestroyed) DestroyNow(obj);
        }
    }

    public static void DestroyNow(EngineObject obj)
    {
        switch (obj)
        {
            case GameObject go:
                DestroyGameObject(go);
                break;
            case Transform t:
                // An object cannot lose its Transform alone, so the whole object goes.
                DestroyGameObject(t.GameObject);
                break;
            case Component c:
                DestroyComponent(c);
                // Comes after OnDestroy, so the component is still listed, though flagged
                // destroyed, during that callback.
                c.GameObject.components.Remove(c);
                break;
            default:
                obj.IsDestroyed = true;
                break;
        }
    }

    private static void DestroyGameObject(GameObject go)
    {
        if (go.IsDestroyed) return;
        // Set first, so a callback that destroys this object again returns at once.
        go.IsDestroyed = true;
        // A snapshot, because each child detaches itself from this object as it is destroyed.
        // Children go before this object's own components, so their OnDestroy runs first.
        var kids = go.Transform.Children.ToArray();
        foreach (var k in kids) DestroyGameObject(k.GameObject);
        foreach (var c in go.components.ToArray()) DestroyComponent(c);
        go.Transform.DetachFromParentRaw();
        S.objects.Remove(go);
    }

    private static void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        Routines.StopAll(c);
        // Runs before the flag is set, so OnDisable still sees a live component.
        if (c.onEnableCalled) Disable(c);
        c.IsDestroyed = true;
        // Usually done by Disable already; this catches a component that its OnDisable enabled
        // again.
        RemoveFromUpdate(c);
        // A component that never had Awake gets no OnDestroy.
        if (c.awoken) Invoke(c, static x => x.CallOnDestroy(), "OnDestroy");
    }

    public static void RunStarts()
    {
        var s = S;
        var pendingStart = s.pendingStart;
        var startScratch = s.startScratch;
        // A Start may enable further components; they land in pendingStart, which was emptied for
        // that, and get their Start in the next round of this loop.
        while (pendingStart.Count > 0)
        {
            startScratch.Clear();
            startScratch.AddRange(pendingStart);
            pendingStart.Clear();
            foreach (var c in startScratch)
            {
                if (c.started || c.IsDestroyed || !c.IsActiveAndEnabled) continue;
                c.started = true;
                Invoke(c, static x => x.CallStart(), "Start");
            }
        }
        startScratch.Clear();
    }

    public static void RunUpdates()
    {
        var updateList = S.updateList;
        // Components added during the pass lie beyond n and wait for the next one. The list does
        // not shrink meanwhile, as removal only leaves holes.
        int n = updateList.Count;
        for (int i = 0; i < n; i++)
        {
            var c = updateList[i];
            // A component enabled since RunStarts is not started yet and gets no Update before its
            // Start.
            if (c is null || !c.started || c.IsDestroyed) continue;
            Invoke(c, static x => x.CallUpdate(), "Update");
        }
    }

    public static void RunLateUpdates()
    {
        var s = S;
        var updateList = s.updateList;
        int n = updateList.Count;
        for (int i = 0; i < n; i++)
        {
            var c = updateList[i];
            if (c is null || !c.started || c.IsDestroyed) continue;
            Invoke(c, static x => x.CallLateUpdate(), "LateUpdate");
        }
        // Holes are removed only here, once the loop no longer depends on indexes.
        Compact(s);
    }

    private static void Compact(State s)
    {
        if (s.updateHoles == 0) return;
        s.updateList.RemoveAll(static c => c is null);
        s.updateHoles = 0;
    }

    /// <summary>
    /// Searches in registration order, and the active test looks at the object, not at whether the
    /// component is enabled.
    /// </summary>
    public static T? FindFirst<T>(bool includeInactive) where T : Component
    {
        foreach (var go in S.objects)
        {
            if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy)) continue;
            var c = go.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public static List<T> FindAll<T>(bool includeInactive) where T : Component
    {
        var list = new List<T>();
        foreach (var go in S.objects)
        {
            if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy)) continue;
            foreach (var c in go.components)
            {
                if (c is T t && !c.IsDestroyed) list.Add(t);
            }
        }
        return list;
    }

    /// <summary>An exception in one component's callback is logged, never fatal to the frame.</summary>
    private static void Invoke(Component c, Action<Component> call, string what)
    {
        try
        {
            call(c);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"{what} of {c.GetType().Name} on \"{c.Name}\"");
        }
    }
}
