/*
 * Takes components through Awake, OnEnable, Start, OnDisable and OnDestroy, and keeps the three
 * per-frame dispatch lists in step. Activate wakes and enables a component, then queues it in
 * PendingStart; RunPendingStarts calls Start and registers it for the callbacks its type
 * overrides. Deactivate takes it off the lists, and destruction goes through Deactivate first.
 * Callbacks can re-enter this code, so Awoken, Enabled_Called and Started change before the
 * callback they belong to runs. While suspended, first wakes are held back until the outermost
 * Resume.
 */
namespace Duoform.Engine;

/// <summary>Activation, deactivation and destruction of objects and components, with their callbacks.</summary>
internal static class Lifecycle
{
    /// <summary>
    /// Each list stores a component's position in Component.Slots under its own number, so the
    /// numbers must differ and fit that array.
    /// </summary>
    internal const int UpdateSlot = 0, FixedSlot = 1, LateSlot = 2;

    internal static readonly DispatchList UpdateList = new(UpdateSlot);
    internal static readonly DispatchList FixedList = new(FixedSlot);
    internal static readonly DispatchList LateList = new(LateSlot);
    internal static readonly List<Component> PendingStart = new();

    private static int _suspendDepth;
    /// <summary>
    /// An object may be listed twice; the flags tested in Activate make the second visit harmless.
    /// </summary>
    private static readonly List<GameObject> Touched = new();

    /// <summary>
    /// While suspended (scene building, template copies), components that have not woken yet wait
    /// for <see cref="Resume"/>, so their fields can be set before Awake sees them.
    /// </summary>
    public static bool Suspended => _suspendDepth > 0;

    public static void Suspend() => _suspendDepth++;

    /// <summary>Records an object created or given a component while suspended.</summary>
    public static void Touch(GameObject go) { if (Suspended) Touched.Add(go); }

    /// <summary>Ends a suspension; the outermost one wakes everything created meanwhile, in creation order.</summary>
    public static void Resume()
    {
        // With two suspensions open, the first Resume lowers the depth to 1 and returns, and the
        // second wakes the objects. A Resume with none open does nothing.
        if (_suspendDepth == 0 || --_suspendDepth > 0) return;
        // Copied and cleared first, because an Awake below may suspend, touch and resume on its
        // own and so change the list.
        var all = Touched.ToArray();
        Touched.Clear();
        foreach (var go in all)
            if (EngineObject.Alive(go) && go.ActiveInHierarchyCached) ActivateTree(go);
    }

    /// <summary>After activeSelf or the parent changed: fire the transitions of the subtree.</summary>
    public static void RefreshHierarchyActive(GameObject go, bool parentActive)
    {
        bool now = parentActive && go.ActiveSelf;
        if (now == go.ActiveInHierarchyCached) return;
        // The order differs by direction. Going active, the whole subtree is flagged first, so
        // callbacks see the final state. Going inactive, the flags drop last, because
        // DeactivateTree skips objects whose flag is already false.
        if (now) { SetActiveCached(go, true); ActivateTree(go); }
        else { DeactivateTree(go); SetActiveCached(go, false); }
    }

    private static void SetActiveCached(GameObject go, bool value)
    {
        go.ActiveInHierarchyCached = value;
        // Stops at children that are switched off themselves; they stay inactive whatever their
        // parent does.
        foreach (var child in go.Transform.ChildrenInternal)
            if (child.GameObject.ActiveSelf) SetActiveCached(child.GameObject, value);
    }

    private static void ActivateTree(GameObject go)
    {
        if (!go.ActiveInHierarchyCached || !go.IsAlive) return;
        var comps = go.ComponentsInternal;
        // Count is read again on each turn, so components added to this object by a callback are
        // reached too.
        for (int i = 0; i < comps.Count; i++)
        {
            // An earlier callback may have deactivated the object.
            if (!go.ActiveInHierarchyCached) return;
            Activate(comps[i]);
        }
        var children = go.Transform.ChildrenInternal;
        for (int i = 0; i < children.Count; i++) ActivateTree(children[i].GameObject);
    }

    private static void DeactivateTree(GameObject go)
    {
        if (!go.ActiveInHierarchyCached) return;
        var comps = go.ComponentsInternal;
        for (int i = 0; i < comps.Count; i++) Deactivate(comps[i]);
        // Deactivate does not stop routines, so disabling a single component leaves its routines
        // running; deactivating its object ends them here, including any begun in OnDisable.
        Coroutines.StopAllOn(go);
        var children = go.Transform.ChildrenInternal;
        for (int i = 0; i < children.Count; i++)
            if (children[i].GameObject.ActiveSelf) DeactivateTree(children[i].GameObject);
    }

    /// <summary>Awake (first time) and OnEnable of one component whose object is active.</summary>
    public static void Activate(Component c)
    {
        if (!c.IsAlive || c is Transform) return;
        if (!c.Awoken)
        {
            // Only the first wake waits: a component that is already awake can still be enabled
            // during a suspension.
            if (Suspended) return;
            c.Awoken = true;
            Safe.Call(c, static x => x.Awake(), "Awake");
            if (!c.IsAlive || !c.GameObject.ActiveInHierarchyCached) return;
        }
        // A disabled component has had Awake but gets no OnEnable yet. The second test prevents a
        // repeated OnEnable, for example when Awake has already caused one.
        if (!c.Enabled || c.Enabled_Called) return;
        c.Enabled_Called = true;
        if (c.GameObject.IsUI) UIEventSystem.Changed();
        Safe.Call(c, static x => x.OnEnable(), "OnEnable");
        if (!c.IsAlive || !c.Enabled_Called) return;
        // Start runs once, so a component enabled again later returns to the lists directly.
        // StartQueued prevents a second entry when it is toggled before its Start.
        if (c.Started) Register(c);
        else if (!c.StartQueued) { c.StartQueued = true; PendingStart.Add(c); }
    }

    public static void Deactivate(Component c)
    {
        if (!c.Enabled_Called) return;
        c.Enabled_Called = false;
        if (c.GameObject.IsUI) UIEventSystem.Changed();
        // Removal leaves a hole in the lists, so a pass in progress skips this component without
        // shifting the others.
        Unregister(c);
        Safe.Call(c, static x => x.OnDisable(), "OnDisable");
    }

    internal static void Register(Component c)
    {
        var info = c.Info;
        if (info.Has(Callbacks.Update)) UpdateList.Add(c);
        if (info.Has(Callbacks.FixedUpdate)) FixedList.Add(c);
        if (info.Has(Callbacks.LateUpdate)) LateList.Add(c);
    }

    private static void Unregister(Component c)
    {
        UpdateList.Remove(c);
        FixedList.Remove(c);
        LateList.Remove(c);
    }

    /// <summary>Runs Start of queued components, in the order they were enabled; then they get per-frame calls.</summary>
    public static void RunPendingStarts()
    {
        // Starts may enable further components; those join this pass.
        for (int i = 0; i < PendingStart.Count; i++)
        {
            var c = PendingStart[i];
            // Cleared even when the entry is skipped below, so a component disabled before its
            // Start can queue again when next enabled.
            c.StartQueued = false;
            if (!c.IsAlive || c.Started || !c.Enabled_Called) continue;
            c.Started = true;
            Safe.Call(c, static x => x.Start(), "Start");
            // Start may have disabled or destroyed the component. If it was toggled off and on
            // inside Start, it is registered already and DispatchList.Add ignores the repeat.
            if (c.IsAlive && c.Enabled_Called) Register(c);
        }
        PendingStart.Clear();
    }

    public static void DestroyTree(GameObject go)
    {
        if (!go.IsAlive) return;
        // OnDisable runs through the active tree before the first OnDestroy.
        if (go.ActiveInHierarchyCached) DeactivateTree(go);
        DestroyCallbacks(go);
        bool wasRoot = go.Transform.Parent is null;
        go.Transform.DetachRaw();
        if (wasRoot) go.SceneInternal.RootsInternal.Remove(go);
    }

    private static void DestroyCallbacks(GameObject go)
    {
        var comps = go.ComponentsInternal;
        // Not detached one by one, since removing from the list during this index loop would skip
        // components.
        for (int i = 0; i < comps.Count; i++) DestroyComponent(comps[i], detach: false);
        go.MarkDestroyed();
        var children = go.Transform.ChildrenInternal;
        for (int i = 0; i < children.Count; i++) DestroyCallbacks(children[i].GameObject);
    }

    public static void DestroyComponent(Component c, bool detach)
    {
        if (!c.IsAlive) return;
        Deactivate(c);
        TimedCalls.Cancel(c, null);
        Coroutines.StopAll(c);
        c.MarkDestroyed();
        // OnDestroy goes only to components whose Awake was called.
        if (c.Awoken && c is not Transform) Safe.Call(c, static x => x.OnDestroy(), "OnDestroy");
        if (detach) c.GameObject.RemoveComponentInternal(c);
    }

    public static void Reset()
    {
        UpdateList.Clear();
        FixedList.Clear();
        LateList.Clear();
        PendingStart.Clear();
        _suspendDepth = 0;
        Touched.Clear();
    }
}
