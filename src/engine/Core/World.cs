namespace Zupplo.Engine;

/// <summary>
/// One running game: its scene, clock, physics, routines, input and services. A host (the desktop
/// window or the headless host) calls <see cref="Step"/> once per frame.
/// </summary>
public sealed partial class World
{
    [ThreadStatic] static World? current;

    /// <summary>The world running on this thread (set by <see cref="MakeCurrent"/>).</summary>
    public static World Current => current ?? throw new InvalidOperationException("No world is current on this thread.");
    public static World? CurrentOrNull => current;

    public TimeState Time { get; } = new();
    public SharedRandom Random { get; }
    /// <summary>Random numbers for cosmetic effects, so particles never shift the game's own sequence.</summary>
    public SharedRandom EffectsRandom { get; }
    public DiagnosticLog Log { get; }
    public RoutineScheduler Routines { get; }
    public PhysicsWorld Physics { get; }
    public PointerInput Pointer { get; } = new();
    public NavigationInput Navigation { get; } = new();
    public PlatformServices Services { get; set; } = new();
    public AudioSystem Audio { get; } = new();

    /// <summary>The frame rate the game asks for; -1 leaves it to the host.</summary>
    public int targetFrameRate { get; set; } = -1;
    /// <summary>Set by the host once its start-up screen is over.</summary>
    public bool StartupFinished { get; set; }
    /// <summary>When true (tests), an exception thrown by a hook propagates instead of being logged.</summary>
    public bool RethrowHookExceptions { get; set; }
    public int HookErrorCount { get; private set; }

    readonly List<WorldSystem> systems = new();
    readonly List<GameObject> roots = new(256);
    readonly List<Component> updaters = new(256);
    readonly List<Component> lateUpdaters = new(16);
    readonly List<Component> fixedUpdaters = new(16);
    readonly List<Component> startQueue = new(256);
    // Entries that could not start stay queued (inactive pool members, mostly): the queue is walked
    // again only once something was queued or may have become runnable.
    bool startsPending;
    int compactionCount;
    readonly List<Component> allBehaviours = new(512);
    readonly List<Component> deferredActivations = new(512);
    readonly List<GameObject> pendingDestroy = new(16);
    readonly List<Component> pendingComponentDestroy = new(4);
    internal readonly List<(GameObject, bool)> activityChanges = new(64);
    readonly Dictionary<int, Action<World>> sceneBuilders = new();
    int deferDepth;
    bool listsDirty;
    int? requestedScene;

    public int ActiveSceneIndex { get; private set; } = -1;
    /// <summary>Number of scene loads so far (the first load included).</summary>
    public int SceneLoadCount { get; private set; }
    public IReadOnlyList<GameObject> Roots => roots;

    /// <param name="log">The log to write to (a host may need it before the world exists); a new one when null.</param>
    public World(int? seed = null, DiagnosticLog? log = null)
    {
        Log = log ?? new DiagnosticLog();
        Random = new SharedRandom(seed);
        EffectsRandom = new SharedRandom(seed is int s ? unchecked(s * 31 + 7) : null);
        Routines = new RoutineScheduler(this);
        Physics = new PhysicsWorld(this);
        AddSystem(new UiEventSystem());
        MakeCurrent();
    }

    public void MakeCurrent() => current = this;

    /// <summary>Seeds the shared generator and the effects generator (the host's --seed).</summary>
    public void Seed(int seed)
    {
        Random.Seed(seed);
        EffectsRandom.Seed(unchecked(seed * 31 + 7));
    }

    public void AddSystem(WorldSystem system) { system.world = this; systems.Add(system); }
    public T? GetSystem<T>() where T : WorldSystem { foreach (var s in systems) if (s is T t) return t; return null; }

    // ---- frame --------------------------------------------------------------------------------

    /// <summary>
    /// Runs one frame of <paramref name="unscaledDelta"/> real seconds:
    /// 1 pointer sample and UI events; 2 physics steps (physics-step hooks, integration, trigger and
    /// contact notifications); 3 before-first-frame hooks then per-frame hooks; 4 timed routines;
    /// 5 late per-frame hooks; 6 end of frame: destroyed objects removed, a requested scene load.
    /// </summary>
    public void Step(float unscaledDelta)
    {
        // One frame's saves (a finished level changes four values) reach storage together or not at all.
        var prefs = Services.Preferences;
        prefs.BeginBatch();
        try { StepFrame(unscaledDelta); }
        finally { prefs.EndBatch(); }
    }

    void StepFrame(float unscaledDelta)
    {
        MakeCurrent();
        if (unscaledDelta < 0f || float.IsNaN(unscaledDelta)) unscaledDelta = 0f;
        var t = Time;
        t.frameCount++;
        t.unscaledFrameDelta = unscaledDelta;
        t.realTime += unscaledDelta;
        float capped = MathF.Min(unscaledDelta, t.maximumDeltaTime);
        t.frameDelta = capped * t.timeScale;
        t.scaledTime += t.frameDelta;

        // 1
        Pointer.Sample();
        Navigation.Sample();
        foreach (var s in systems) s.AfterPointerSampled();

        // 2
        Physics.Advance(t.frameDelta);

        // 3
        RunStarts();
        for (int i = 0; i < updaters.Count; i++)
        {
            var c = updaters[i];
            if (Runnable(c) && c.started) Invoke(c, HookKind.Update);
        }

        // 4
        Routines.ResumeAll();

        // 5
        for (int i = 0; i < lateUpdaters.Count; i++)
        {
            var c = lateUpdaters[i];
            if (Runnable(c) && c.started) Invoke(c, HookKind.LateUpdate);
        }
        foreach (var s in systems) s.AfterLateUpdate();

        // 6
        EndOfFrame();
    }

    internal void RunPhysicsHooks()
    {
        for (int i = 0; i < fixedUpdaters.Count; i++)
        {
            var c = fixedUpdaters[i];
            if (Runnable(c) && c.started) Invoke(c, HookKind.FixedUpdate);
        }
    }

    void RunStarts()
    {
        // Compacted in place, in order (a removal at a time shifted the whole queue: after a load
        // it holds every new component). Start hooks may add to it: those are served in this pass.
        if (!startsPending) return;
        startsPending = false;
        int kept = 0, compactions = compactionCount;
        for (int i = 0; i < startQueue.Count; i++)
        {
            var c = startQueue[i];
            if (c.destroyed || c.started) continue;
            if (!Runnable(c)) { startQueue[kept++] = c; continue; }
            c.started = true;
            if (HookTable.Has(c, HookKind.Start)) Invoke(c, HookKind.Start);
            // A hook that loaded a scene compacted the queue under this loop: leave it as it is now;
            // entries already served are dropped by the next pass (they have started).
            if (compactionCount != compactions) { startsPending = true; return; }
        }
        startQueue.RemoveRange(kept, startQueue.Count - kept);
    }

    void QueueStart(Component c)
    {
        startQueue.Add(c);
        startsPending = true;
    }

    /// <summary>Something may have become runnable (activated, enabled, no longer pending destroy).</summary>
    internal void MayStart() => startsPending = true;

    static bool Runnable(Component c) =>
        !c.destroyed && c.enabled && c.owner!.activeInHierarchyFlag && !c.owner.pendingDestroy;

    // ---- focus and pause ----------------------------------------------------------------------

    /// <summary>The host reports a change of window focus to every active component.</summary>
    public void NotifyFocus(bool hasFocus)
    {
        FocusNotified?.Invoke(hasFocus);
        Broadcast(HookKind.Focus, hasFocus);
    }
    /// <summary>The host reports minimise (true) or restore (false).</summary>
    public void NotifyPause(bool paused)
    {
        PauseNotified?.Invoke(paused);
        Broadcast(HookKind.Pause, paused);
    }

    /// <summary>Called with every focus change the host reports (a recorder of the run's input).</summary>
    public Action<bool>? FocusNotified;
    /// <summary>Called with every pause change the host reports (a recorder of the run's input).</summary>
    public Action<bool>? PauseNotified;

    void Broadcast(HookKind kind, bool value)
    {
        MakeCurrent();
        for (int i = 0; i < allBehaviours.Count; i++)
        {
            var c = allBehaviours[i];
            if (!Runnable(c) || !HookTable.Has(c, kind)) continue;
            try
            {
                if (kind == HookKind.Focus) c.OnApplicationFocus(value); else c.OnApplicationPause(value);
            }
            catch (Exception e) when (!RethrowHookExceptions) { ReportHookError(c, kind, e); }
        }
    }

    // ---- hooks ----------------------------------------------------------------------------------

    void Invoke(Component c, HookKind kind)
    {
        try
        {
            switch (kind)
            {
                case HookKind.Awake: c.Awake(); break;
                case HookKind.OnEnable: c.OnEnable(); break;
                case HookKind.OnDisable: c.OnDisable(); break;
                case HookKind.Start: c.Start(); break;
                case HookKind.Update: c.Update(); break;
                case HookKind.LateUpdate: c.LateUpdate(); break;
                case HookKind.FixedUpdate: c.FixedUpdate(); break;
                case HookKind.OnDestroy: c.OnDestroy(); break;
            }
        }
        catch (Exception e) when (!RethrowHookExceptions) { ReportHookError(c, kind, e); }
    }

    void ReportHookError(Component c, HookKind kind, Exception e)
    {
        HookErrorCount++;
        Log.Error($"{kind} of {c.GetType().Name} on '{c.owner?.name}' failed: {e}");
    }

    internal void ReportRoutineError(Component? owner, Exception e)
    {
        HookErrorCount++;
        Log.Error($"Routine of {owner?.GetType().Name} failed: {e}");
    }

    internal void DispatchTrigger(GameObject go, Collider other, bool contact)
    {
        var kind = contact ? HookKind.Contact : HookKind.Trigger;
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!HookTable.Has(c, kind) || !Runnable(c)) continue;
            try
            {
                if (contact) c.OnCollisionEnter(other); else c.OnTriggerEnter(other);
            }
            catch (Exception e) when (!RethrowHookExceptions) { ReportHookError(c, kind, e); }
        }
    }

    // ---- lifecycle --------------------------------------------------------------------------------

    internal void RegisterRoot(GameObject go) => roots.Add(go);
    internal void UnregisterRoot(GameObject go) => roots.Remove(go);

    internal void ComponentAttached(Component c)
    {
        if (c is Collider col) Physics.Register(col);
        else if (c is Rigidbody rb) Physics.Register(rb);
    }

    internal void ObjectActivated(GameObject go)
    {
        var list = go.components;
        for (int i = 0; i < list.Count; i++) ComponentActivated(list[i]);
    }

    internal void ComponentActivated(Component c)
    {
        if (deferDepth > 0) { deferredActivations.Add(c); return; }
        ActivateNow(c);
    }

    void ActivateNow(Component c)
    {
        var go = c.owner!;
        if (c.destroyed || !go.activeInHierarchyFlag) return;
        if (!c.awoken)
        {
            c.awoken = true;
            RegisterHooks(c);
            if (HookTable.Has(c, HookKind.Awake)) Invoke(c, HookKind.Awake);
            if (c.destroyed || !go.activeInHierarchyFlag) return;
        }
        if (c.enabled && !c.enableCalled)
        {
            c.enableCalled = true;
            if (HookTable.Has(c, HookKind.OnEnable)) Invoke(c, HookKind.OnEnable);
        }
    }

    internal void ObjectDeactivated(GameObject go)
    {
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.enableCalled)
            {
                c.enableCalled = false;
                if (HookTable.Has(c, HookKind.OnDisable)) Invoke(c, HookKind.OnDisable);
            }
        }
        Routines.StopAllOn(go);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        var go = c.owner!;
        if (!c.awoken || !go.activeInHierarchyFlag) return;
        if (c.enabled && !c.enableCalled)
        {
            c.enableCalled = true;
            if (HookTable.Has(c, HookKind.OnEnable)) Invoke(c, HookKind.OnEnable);
        }
        else if (!c.enabled && c.enableCalled)
        {
            c.enableCalled = false;
            if (HookTable.Has(c, HookKind.OnDisable)) Invoke(c, HookKind.OnDisable);
        }
    }

    void RegisterHooks(Component c)
    {
        if (c is Transform) return;
        allBehaviours.Add(c);
        bool frameHooks = false;
        if (HookTable.Has(c, HookKind.Update)) { updaters.Add(c); frameHooks = true; }
        if (HookTable.Has(c, HookKind.LateUpdate)) { lateUpdaters.Add(c); frameHooks = true; }
        if (HookTable.Has(c, HookKind.FixedUpdate)) { fixedUpdaters.Add(c); frameHooks = true; }
        if (frameHooks || HookTable.Has(c, HookKind.Start)) QueueStart(c);
        else c.started = true;
    }

    /// <summary>Destroys the object and its children at the end of this frame.</summary>
    public void Destroy(GameObject? go)
    {
        if (go == null || !go.alive || go.destroyRequested) return;
        go.destroyRequested = true;
        go.RefreshPendingDestroy();
        pendingDestroy.Add(go);
    }

    /// <summary>Removes one component at the end of this frame.</summary>
    public void Destroy(Component? c)
    {
        if (c == null || c.destroyed || c is Transform) return;
        pendingComponentDestroy.Add(c);
    }

    /// <summary>Keeps a root object (and its whole hierarchy) alive across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go.transform.root.gameObject;
        root.persistent = true;
    }

    void EndOfFrame()
    {
        FlushDestroys();
        if (requestedScene is int index)
        {
            requestedScene = null;
            LoadSceneNow(index);
        }
    }

    void FlushDestroys()
    {
        while (pendingDestroy.Count > 0 || pendingComponentDestroy.Count > 0)
        {
            for (int i = 0; i < pendingDestroy.Count; i++) DestroyNow(pendingDestroy[i]);
            pendingDestroy.Clear();
            for (int i = 0; i < pendingComponentDestroy.Count; i++) DestroyComponentNow(pendingComponentDestroy[i]);
            pendingComponentDestroy.Clear();
        }
        if (listsDirty) CompactLists();
    }

    void DestroyNow(GameObject go)
    {
        if (!go.alive) return;
        go.alive = false;
        go.RefreshHierarchyActivity(); // OnDisable and routine stops for the subtree
        MarkDead(go);
        var parent = go.transform.parentRef;
        if (parent != null)
        {
            parent.children.Remove(go.transform);
            go.transform.parentRef = null;
            go.transform.MarkDirty();
        }
        else roots.Remove(go);
        listsDirty = true;
    }

    void MarkDead(GameObject go)
    {
        go.alive = false;
        go.pendingDestroy = false;
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) MarkDead(children[i].gameObject);
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.destroyed) continue;
            if (c.awoken && HookTable.Has(c, HookKind.OnDestroy)) Invoke(c, HookKind.OnDestroy);
            c.destroyed = true;
            if (c.routineCount > 0) Routines.StopAll(c);
            if (c is Collider col) Physics.Unregister(col);
            else if (c is Rigidbody rb) Physics.Unregister(rb);
        }
    }

    void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        if (c.enableCalled)
        {
            c.enableCalled = false;
            if (HookTable.Has(c, HookKind.OnDisable)) Invoke(c, HookKind.OnDisable);
        }
        if (c.awoken && HookTable.Has(c, HookKind.OnDestroy)) Invoke(c, HookKind.OnDestroy);
        c.destroyed = true;
        Routines.StopAll(c);
        c.owner!.components.Remove(c);
        if (c is Collider col) Physics.Unregister(col);
        else if (c is Rigidbody rb) Physics.Unregister(rb);
        listsDirty = true;
    }

    void CompactLists()
    {
        listsDirty = false;
        compactionCount++;
        updaters.RemoveAll(static c => c.destroyed || c.stashed);
        lateUpdaters.RemoveAll(static c => c.destroyed || c.stashed);
        fixedUpdaters.RemoveAll(static c => c.destroyed || c.stashed);
        startQueue.RemoveAll(static c => c.destroyed || c.stashed);
        allBehaviours.RemoveAll(static c => c.destroyed || c.stashed);
    }

    // ---- stash ------------------------------------------------------------------------------------

    /// <summary>
    /// Takes an inactive object out of the scene without destroying it: it leaves its parent (or the
    /// roots), the world's hook lists and draw lists, and scene loads pass it by. <see cref="Unstash"/>
    /// puts it back under a new parent, registered where and as a fresh copy of it would be. Nothing
    /// runs on it meanwhile, so it comes back exactly as it went. False, and nothing done, for an
    /// object that is active, being destroyed or stashed already, or that holds a component whose
    /// creation could have reached outside the object (creation, enable, start or destruction hooks
    /// other than the engine's own draw-list ones or of components whose hooks stay inside their
    /// object, colliders, bodies, running routines).
    /// </summary>
    public bool Stash(GameObject go)
    {
        if (go.World != this || !go.alive || go.stashed || go.activeSelfFlag || go.pendingDestroy || !CanStash(go)) return false;
        var t = go.transform;
        if (t.parentRef != null)
        {
            t.parentRef.children.Remove(t);
            t.parentRef = null;
            t.MarkDirty();
        }
        else roots.Remove(go);
        SetStashed(go, true);
        listsDirty = true;
        return true;
    }

    /// <summary>Puts a stashed object back under <paramref name="parent"/>, its local pose as it was.</summary>
    public void Unstash(GameObject go, Transform parent)
    {
        if (!go.stashed) throw new InvalidOperationException($"'{go.name}' is not stashed.");
        if (!parent.gameObject.alive || parent.gameObject.stashed) throw new InvalidOperationException($"Cannot put '{go.name}' under '{parent.gameObject.name}': it is not in the scene.");
        // Entries left from the stash go first, so the object is listed once.
        if (listsDirty) CompactLists();
        SetStashed(go, false);
        var t = go.transform;
        t.parentRef = parent;
        parent.children.Add(t);
        t.MarkDirty();
        go.RefreshPendingDestroy();
        Relist(go);
    }

    bool CanStash(GameObject go)
    {
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c is Transform) continue;
            if (c.destroyed || c.routineCount > 0 || c is Collider || c is Rigidbody || pendingComponentDestroy.Contains(c)) return false;
            if (!c.HandlesStash && !c.StashesWithItsHooks && (HookTable.Has(c, HookKind.Awake) || HookTable.Has(c, HookKind.OnEnable) || HookTable.Has(c, HookKind.OnDisable)
                || HookTable.Has(c, HookKind.Start) || HookTable.Has(c, HookKind.OnDestroy))) return false;
        }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) if (!CanStash(children[i].gameObject)) return false;
        return true;
    }

    static void SetStashed(GameObject go, bool value)
    {
        go.stashed = value;
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            c.stashed = value;
            if (value && c.awoken && c.HandlesStash) c.OnStash();
        }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) SetStashed(children[i].gameObject, value);
    }

    // Parents before children, components in order: the order in which a copy's activation lists them.
    void Relist(GameObject go)
    {
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c is Transform || !c.awoken) continue;
            allBehaviours.Add(c);
            if (HookTable.Has(c, HookKind.Update)) updaters.Add(c);
            if (HookTable.Has(c, HookKind.LateUpdate)) lateUpdaters.Add(c);
            if (HookTable.Has(c, HookKind.FixedUpdate)) fixedUpdaters.Add(c);
            if (!c.started) QueueStart(c);
            if (c.HandlesStash) c.OnUnstash();
        }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) Relist(children[i].gameObject);
    }

    // ---- scenes -------------------------------------------------------------------------------------

    /// <summary>Registers the code that builds the scene with this build index.</summary>
    public void RegisterScene(int buildIndex, Action<World> build) => sceneBuilders[buildIndex] = build;

    /// <summary>Asks for a scene load at the end of the current frame.</summary>
    public void LoadScene(int buildIndex)
    {
        if (!sceneBuilders.ContainsKey(buildIndex)) throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene with build index {buildIndex}.");
        requestedScene = buildIndex;
    }

    public bool SceneLoadPending => requestedScene != null;

    /// <summary>
    /// Unloads everything not kept across loads, builds the scene, then runs the creation hooks of
    /// what it built in creation order (the builder wires all references first).
    /// </summary>
    public void LoadSceneNow(int buildIndex)
    {
        MakeCurrent();
        if (!sceneBuilders.TryGetValue(buildIndex, out var build))
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene with build index {buildIndex}.");
        FlushDestroys();
        foreach (var s in systems) s.OnSceneUnloading();
        FlushDestroys();
        var snapshot = roots.ToArray();
        foreach (var r in snapshot) if (!r.persistent) DestroyNow(r);
        CompactLists();
        Physics.OnSceneUnloaded();
        foreach (var s in systems) s.OnSceneUnloaded();

        ActiveSceneIndex = buildIndex;
        SceneLoadCount++;
        BuildDeferred(() => build(this));
        FlushDestroys();
    }

    /// <summary>Runs <paramref name="build"/> with creation hooks held back until it returns.</summary>
    public void BuildDeferred(Action build)
    {
        HoldCreationHooks();
        try { build(); }
        finally { deferDepth--; }
        RunHeldCreationHooks();
    }

    internal void HoldCreationHooks() => deferDepth++;

    /// <summary>Ends one <see cref="HoldCreationHooks"/>; the outermost runs what was held, in creation order.</summary>
    internal void ReleaseCreationHooks()
    {
        deferDepth--;
        RunHeldCreationHooks();
    }

    void RunHeldCreationHooks()
    {
        if (deferDepth != 0) return;
        // Activations queued while building run now, in creation order; more may queue meanwhile.
        for (int i = 0; i < deferredActivations.Count; i++) ActivateNow(deferredActivations[i]);
        deferredActivations.Clear();
    }

    internal bool Deferring => deferDepth > 0;

    // ---- finding --------------------------------------------------------------------------------------

    /// <summary>
    /// First live component of the type on an active object, in creation order. During a scene build
    /// that includes components whose creation hooks are still held back.
    /// </summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var c in allBehaviours)
            if (c is T t && !c.destroyed && c.owner!.activeInHierarchyFlag) return t;
        foreach (var c in deferredActivations)
            if (c is T t && IsWaitingForCreation(c)) return t;
        return null;
    }

    public void FindObjectsOfType<T>(List<T> results) where T : class
    {
        foreach (var c in allBehaviours)
            if (c is T t && !c.destroyed && c.owner!.activeInHierarchyFlag) results.Add(t);
        foreach (var c in deferredActivations)
            if (c is T t && IsWaitingForCreation(c) && !results.Contains(t)) results.Add(t);
    }

    // Not yet in the live lists: the scene being built has not run its creation hooks yet.
    static bool IsWaitingForCreation(Component c) =>
        !c.awoken && !c.destroyed && c is not Transform && c.owner!.activeInHierarchyFlag;

    /// <summary>First active root-or-descendant object with this name.</summary>
    public GameObject? Find(string name)
    {
        foreach (var r in roots)
        {
            var f = FindIn(r, name);
            if (f != null) return f;
        }
        return null;
    }

    static GameObject? FindIn(GameObject go, string name)
    {
        if (!go.activeInHierarchyFlag) return null;
        if (go.name == name) return go;
        foreach (var c in go.transform.children)
        {
            var f = FindIn(c.gameObject, name);
            if (f != null) return f;
        }
        return null;
    }
}

/// <summary>An engine service that runs at fixed points of the frame (UI events, for example).</summary>
public abstract class WorldSystem
{
    internal World? world;
    protected World World => world!;
    /// <summary>Step 1 of the frame, right after the pointer was sampled; runs at time scale 0 too.</summary>
    public virtual void AfterPointerSampled() { }
    /// <summary>After the late per-frame hooks.</summary>
    public virtual void AfterLateUpdate() { }
    /// <summary>A scene load begins: the old scene is still whole.</summary>
    public virtual void OnSceneUnloading() { }
    public virtual void OnSceneUnloaded() { }
}
