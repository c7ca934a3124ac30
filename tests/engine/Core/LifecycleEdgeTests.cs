/*
 * Pins down the order in which a World wakes, starts, updates and destroys objects when hooks
 * change the hierarchy or load scenes in the middle of a frame. Small components record their
 * hooks in a shared list or act from inside a hook; each test then steps the world and compares
 * the list with the expected order. Destruction takes effect during a step, not at the request,
 * and many cases turn on that gap. Hook exceptions are rethrown, so a failing hook fails its test.
 */
using System.Collections;
using System.Numerics;
using Zupplo.Engine;

namespace Zupplo.Engine.Tests.Core;

public class LifecycleEdgeTests
{
    /// <summary>
    /// The log is attached after AddComponent, so creation hooks that run inside that call are not
    /// recorded. A test that wants them builds the object inactive, or inside a scene load, where
    /// the hooks wait until the scene is built.
    /// </summary>
    static Probe Probe(GameObject go, List<string> log, string label)
    {
        var p = go.AddComponent<Probe>();
        p.log = log; p.label = label;
        return p;
    }

    [Fact]
    public void A_child_taken_out_of_a_destroyed_parent_in_the_same_frame_lives_on()
    {
        var world = new World(1) { RethrowHookExceptions = true };
        var log = new List<string>();
        var parent = new GameObject("parent");
        var leaving = new GameObject("leaving", parent.transform);
        Probe(leaving, log, "leaving");
        var stay = new GameObject("stay");
        // Gets the first frame, with its Start, out of the way, so that the later log holds just
        // the per-frame hooks.
        world.Step(0.02f);

        // This only marks the parent. It can still gain and lose children until the step, and its
        // children at that point decide what goes with it.
        world.Destroy(parent);
        leaving.transform.SetParent(null); // a planted ball lifted off a platform that breaks
        var joining = new GameObject("joining");
        joining.transform.SetParent(parent.transform); // goes with the parent
        var born = new GameObject("born", parent.transform);
        var doomed = new GameObject("doomed", parent.transform);
        world.Destroy(doomed);
        doomed.transform.SetParent(null); // asked for itself: goes wherever it is
        log.Clear();
        world.Step(0.02f);

        Assert.False(parent.IsAlive);
        Assert.False(joining.IsAlive);
        Assert.False(born.IsAlive);
        Assert.False(doomed.IsAlive);
        Assert.True(leaving.IsAlive);
        // The rescued child misses no hook, even in the very frame that removes its old parent.
        Assert.Equal(new[] { "leaving.FixedUpdate", "leaving.Update", "leaving.LateUpdate" }, log);

        leaving.transform.SetParent(stay.transform);
        world.Destroy(leaving); // it can still be destroyed later
        world.Step(0.02f);
        Assert.False(leaving.IsAlive);
        Assert.True(stay.IsAlive);
    }

    /// <summary>
    /// Looks down at its first child from both creation and enable hooks. The child must be
    /// attached before this component wakes, since GetChild(0) is read without a check.
    /// </summary>
    sealed class LooksDown : Component
    {
        public bool childActive, childRoutineRuns;
        public Probe? found;
        void Look()
        {
            var child = transform.GetChild(0).gameObject;
            childActive = child.activeInHierarchy;
            found = GetComponentInChildren<Probe>();
            childRoutineRuns = found != null && found.StartCoroutine(Wait()).IsRunning;
        }
        /// <summary>
        /// Yields once, so the routine is still running when StartCoroutine returns and IsRunning
        /// can tell a started routine from a refused one.
        /// </summary>
        static IEnumerator Wait() { yield return null; }
        protected internal override void Awake() => Look();
        protected internal override void OnEnable() => Look();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_whole_hierarchy_is_active_before_its_creation_and_enable_hooks_run(bool copy)
    {
        var world = new World(1) { RethrowHookExceptions = true };
        var root = new GameObject("root");
        // Holds back the hooks while the hierarchy is put together; SetActive(true) then releases
        // them for parent and child together.
        root.SetActive(false);
        new GameObject("child", root.transform).AddComponent<Probe>();
        root.AddComponent<LooksDown>();

        GameObject live;
        if (copy)
        {
            root.SetActive(true);
            root.MakeTemplate();
            // The copy runs its own hooks here, and the checks below read the copy, not the source
            // it came from.
            live = world.Instantiate(root);
        }
        else
        {
            root.SetActive(true);
            live = root;
        }
        var l = live.GetComponent<LooksDown>()!;
        Assert.True(l.childActive);
        // For a copy this also proves that the reference leads to the copy's own child and not to
        // the source's.
        Assert.Same(live.transform.GetChild(0).GetComponent<Probe>(), l.found);
        Assert.True(l.childRoutineRuns);
    }

    sealed class Partner : Component { }

    sealed class NeedsPartner : Component
    {
        public Partner? partner;
        /// <summary>
        /// Finds its partner only if that component is already attached when this hook runs.
        /// </summary>
        protected internal override void Awake() => partner = GetComponent<Partner>();
    }

    [Fact]
    public void Components_created_together_are_all_attached_before_the_first_creation_hook()
    {
        _ = new World(1) { RethrowHookExceptions = true };
        // The dependent type comes first on purpose: attaching and waking one component at a time
        // would leave its partner null.
        var go = new GameObject("pair", typeof(NeedsPartner), typeof(Partner));
        Assert.Same(go.GetComponent<Partner>(), go.GetComponent<NeedsPartner>()!.partner);
    }

    sealed class Detaches : Component
    {
        /// <summary>
        /// Changes the parent's child list while the parent may still be going through it to
        /// activate the children.
        /// </summary>
        protected internal override void OnEnable() => transform.SetParent(null);
    }

    [Fact]
    public void Children_that_leave_their_parent_in_their_enable_hook_do_not_break_the_activation()
    {
        var world = new World(1) { RethrowHookExceptions = true };
        var log = new List<string>();
        var root = new GameObject("root");
        root.SetActive(false);
        var a = new GameObject("a", root.transform);
        a.AddComponent<Detaches>();
        var b = new GameObject("b", root.transform);
        b.AddComponent<Detaches>();
        Probe(b, log, "b");

        // Two children are needed: when a leaves, b moves from index 1 to index 0, and a walk by
        // plain index would then skip it.
        root.SetActive(true);
        Assert.Null(a.transform.parent);
        Assert.Null(b.transform.parent);
        // Exactly one wake-up for b, so it was neither skipped nor visited twice.
        Assert.Equal(new[] { "b.Awake", "b.OnEnable" }, log);
        Assert.Contains(a, world.Roots);
    }

    sealed class Finder : Component
    {
        public Probe? found;
        /// <summary>
        /// Starts at -1 so that a hook that never ran cannot pass for a search that found nothing.
        /// </summary>
        public int all = -1;
        protected internal override void Awake()
        {
            found = FindObjectOfType<Probe>();
            var list = new List<Probe>();
            World.FindObjectsOfType(list);
            all = list.Count;
        }
    }

    [Fact]
    public void Creation_hooks_of_a_scene_find_objects_built_after_them()
    {
        var world = new World(1) { RethrowHookExceptions = true };
        var log = new List<string>();
        Finder? finder = null;
        Probe? later = null;
        world.RegisterScene(0, w =>
        {
            // Made first, yet its Awake must wait until the whole callback has run, or the search
            // would come before the later object exists.
            finder = new GameObject("finder").AddComponent<Finder>();
            var go = new GameObject("later");
            later = Probe(go, log, "later");
            go.SetActive(false);
            go.SetActive(true); // queued twice, still found once
            var hidden = new GameObject("hidden");
            Probe(hidden, log, "hidden");
            // Switched off before the hooks run, so it gets no Awake and is not counted: the
            // finder sees one probe, not two.
            hidden.SetActive(false);
        });
        world.LoadSceneNow(0);
        Assert.Same(later, finder!.found);
        Assert.Equal(1, finder.all);
        Assert.Equal(new[] { "later.Awake", "later.OnEnable" }, log);
    }

    /// <summary>
    /// The usual persistent singleton: the first instance survives scene loads, and a later copy
    /// removes itself.
    /// </summary>
    sealed class Keeper : Component
    {
        public static Keeper? instance;
        public List<string>? log;
        public string label = "";
        void Add(string hook) => log?.Add(label + "." + hook);
        protected internal override void Awake()
        {
            Add("Awake");
            // The early return keeps the copy from taking over the static field or becoming
            // persistent. The IsAlive test lets a new keeper replace one that has been destroyed.
            if (instance != null && instance.IsAlive && instance != this) { Destroy(gameObject); return; }
            instance = this;
            DontDestroyOnLoad(gameObject);
        }
        protected internal override void OnEnable() => Add("OnEnable");
        protected internal override void Start() => Add("Start");
        protected internal override void Update() => Add("Update");
        protected internal override void OnDisable() => Add("OnDisable");
        protected internal override void OnDestroy() => Add("OnDestroy");
    }

    [Fact]
    public void A_persistent_singleton_destroys_the_copy_a_reload_builds_and_two_requests_load_once()
    {
        var world = new World(1) { RethrowHookExceptions = true };
        // The static field outlives a world, so a keeper left from an earlier run must not be
        // taken for the current one.
        Keeper.instance = null;
        var log = new List<string>();
        var children = new List<GameObject>();
        int builds = 0;
        world.RegisterScene(0, w =>
        {
            builds++;
            var go = new GameObject("keeper" + builds);
            children.Add(new GameObject("child", go.transform));
            var k = go.AddComponent<Keeper>();
            k.log = log; k.label = "k" + builds;
        });
        world.LoadSceneNow(0);
        world.Step(0.02f);
        log.Clear();

        // LoadScene only files a request, unlike LoadSceneNow. Both requests are met by one load
        // during the next step, so builds goes from 1 to 2, not 3.
        world.LoadScene(0);
        world.LoadScene(0);
        world.Step(0.02f);
        Assert.Equal(2, builds);
        // The old keeper updates before the load happens. The copy still gets OnEnable, because
        // Destroy in its Awake is deferred, but it is gone before it could Start.
        Assert.Equal(new[] { "k1.Update", "k2.Awake", "k2.OnEnable", "k2.OnDisable", "k2.OnDestroy" }, log);
        // The first child persists along with its parent, while the second is destroyed with the
        // copy.
        Assert.True(children[0].IsAlive);
        Assert.False(children[1].IsAlive);
        log.Clear();
        world.Step(0.02f);
        Assert.Equal(new[] { "k1.Update" }, log);
    }

    /// <summary>
    /// Names the moment in the frame at which the spawner makes its object; SameFrameDestroy spawns
    /// in Update and destroys the object right away.
    /// </summary>
    public enum SpawnPoint { Update, Routine, LateUpdate, Trigger, SameFrameDestroy }

    /// <summary>
    /// Makes one object from the hook that its where field selects. It does nothing until armed, so
    /// its own Start can pass in an earlier frame, and done limits it to a single spawn.
    /// </summary>
    sealed class Spawner : Component
    {
        public SpawnPoint where;
        public bool armed;
        public List<string> log = new();
        bool done;
        protected internal override void Start() { if (where == SpawnPoint.Routine) StartCoroutine(Later()); }
        /// <summary>
        /// Polls once per frame until armed, so the spawn happens from inside a resumed coroutine
        /// and not from Start.
        /// </summary>
        IEnumerator Later() { while (!armed) yield return null; Spawn(); }
        protected internal override void Update() { if (where is SpawnPoint.Update or SpawnPoint.SameFrameDestroy) Spawn(); }
        protected internal override void LateUpdate() { if (where == SpawnPoint.LateUpdate) Spawn(); }
        protected internal override void OnTriggerEnter(Collider other) { if (where == SpawnPoint.Trigger) Spawn(); }
        void Spawn()
        {
            if (done || !armed) return;
            done = true;
            var go = new GameObject("spawned");
            go.SetActive(false); // wire the probe before it wakes
            Probe(go, log, "s");
            go.SetActive(true);
            // Logged after activation, so "s.Awake s.OnEnable spawned" proves that both hooks ran
            // inside SetActive(true).
            log.Add("spawned");
            if (where == SpawnPoint.SameFrameDestroy) Destroy(go);
        }
    }

    /// <summary>
    /// The bar separates two frames. A trigger spawn comes before the starts of its frame, so that
    /// object starts and updates at once; the other spawns come after them and start in the next
    /// frame. In the destroy case the second frame is empty, and Trim removes the space after the
    /// bar.
    /// </summary>
    [Theory]
    [InlineData(SpawnPoint.Update, "s.Awake s.OnEnable spawned | s.Start s.Update s.LateUpdate")]
    [InlineData(SpawnPoint.Routine, "s.Awake s.OnEnable spawned | s.Start s.Update s.LateUpdate")]
    [InlineData(SpawnPoint.LateUpdate, "s.Awake s.OnEnable spawned | s.Start s.Update s.LateUpdate")]
    [InlineData(SpawnPoint.Trigger, "s.Awake s.OnEnable spawned s.Start s.Update s.LateUpdate | s.Update s.LateUpdate")]
    [InlineData(SpawnPoint.SameFrameDestroy, "s.Awake s.OnEnable spawned s.OnDisable s.OnDestroy |")]
    public void Objects_made_during_a_frame_wake_at_once_and_start_before_their_first_update(SpawnPoint where, string expected)
    {
        var world = new World(1) { RethrowHookExceptions = true };
        var zone = new GameObject("zone");
        zone.AddComponent<BoxCollider>().isTrigger = true;
        var spawner = zone.AddComponent<Spawner>();
        spawner.where = where;
        world.Step(0.02f); // the spawner starts
        spawner.armed = true;
        // Added only once the spawner is armed, so the overlap with the zone begins in the first
        // recorded frame. An earlier enter would be ignored and not repeated.
        if (where == SpawnPoint.Trigger)
        {
            var mover = new GameObject("mover");
            mover.AddComponent<SphereCollider>();
            mover.AddComponent<Rigidbody>().isKinematic = true;
        }

        var frames = new List<string>();
        for (int i = 0; i < 2; i++)
        {
            spawner.log.Clear();
            world.Step(0.02f);
            // Fixed updates are dropped; the expected strings cover waking, starting, the two
            // frame updates and removal.
            frames.Add(string.Join(" ", spawner.log.Where(l => l != "s.FixedUpdate")));
        }
        Assert.Equal(expected, string.Join(" | ", frames).Trim());
        Assert.Equal(where == SpawnPoint.SameFrameDestroy ? 0 : 1, world.Roots.Count(r => r.name == "spawned"));
    }
}

/// <summary>
/// Covers the queue of components that wait for their Start hook: its order, how a waiting
/// component gets back its turn, and what a scene load in the middle of the pass does to it.
/// Components write their object's name when they start, so a missing, repeated or misplaced start
/// shows in the log.
/// </summary>
public class StartQueueTests
{
    sealed class Starter : Component
    {
        public List<string>? log;
        public Action? onStart;
        protected internal override void Start()
        {
            log?.Add(gameObject.name);
            // Runs after the name is logged, so anything it creates or loads appears later in the
            // log than its maker.
            onStart?.Invoke();
        }
    }

    /// <summary>
    /// Start waits for a step, which leaves time to attach the log and to disable the component
    /// before its turn.
    /// </summary>
    static Starter Make(string name, List<string> log, bool enabled = true)
    {
        var s = new GameObject(name).AddComponent<Starter>();
        s.log = log;
        s.enabled = enabled;
        return s;
    }

    [Fact]
    public void Waiting_components_keep_their_order_and_components_made_in_a_start_hook_start_in_the_same_pass()
    {
        var world = new World(1) { RethrowHookExceptions = true };
        var log = new List<string>();
        var a = Make("a", log);
        var waitB = Make("b", log, enabled: false);
        var c = Make("c", log);
        var waitD = Make("d", log, enabled: false);
        c.onStart = () => Make("made in c", log);
        world.Step(0.02f);
        Assert.Equal(["a", "c", "made in c"], log);

        log.Clear();
        // Enabled in the reverse order on purpose: b must still start before d, because a waiting
        // component keeps its place in the queue.
        waitD.enabled = true;
        waitB.enabled = true;
        world.Step(0.02f);
        world.Step(0.02f);
        Assert.Equal(["b", "d"], log); // queue order, each once
        _ = a;
    }

    sealed class EveryUpdate : Component
    {
        public Action? action;
        protected internal override void Update() => action?.Invoke();
    }

    /// <summary>
    /// The ways in which a component that could not start becomes able to.
    /// </summary>
    public enum Wake { Enable, Activate, ActivateParent, LeaveDestroyedParent }

    [Theory]
    [InlineData(Wake.Enable)]
    [InlineData(Wake.Activate)]
    [InlineData(Wake.ActivateParent)]
    [InlineData(Wake.LeaveDestroyedParent)]
    public void A_waiting_component_starts_in_the_next_frame_whichever_way_it_becomes_runnable(Wake wake)
    {
        var world = new World(1) { RethrowHookExceptions = true };
        var log = new List<string>();
        var parent = new GameObject("parent");
        var waiting = new GameObject("waiting", parent.transform).AddComponent<Starter>();
        waiting.log = log;
        var other = new GameObject("other").AddComponent<EveryUpdate>();
        int quietFrames = 3; // long enough for the queue to go quiet
        switch (wake)
        {
            case Wake.Enable: waiting.enabled = false; break;
            case Wake.Activate: waiting.gameObject.SetActive(false); break;
            case Wake.ActivateParent: parent.SetActive(false); break;
            case Wake.LeaveDestroyedParent:
                // Passed over by the starts while its parent is marked, then taken out before the end of the frame.
                world.Destroy(parent);
                // Update comes after the starts of the frame, so the component has missed its turn
                // by the time it is freed. The action clears itself to run just once.
                other.action = () => { waiting.transform.SetParent(null); other.action = null; };
                // The component is already free after this one frame; a second quiet frame would
                // start it and break the empty-log check.
                quietFrames = 1;
                break;
        }
        for (int i = 0; i < quietFrames; i++) world.Step(0.02f);
        Assert.Empty(log);

        // LeaveDestroyedParent has no case here, since its object was already taken out during the
        // quiet frame.
        switch (wake)
        {
            case Wake.Enable: waiting.enabled = true; break;
            case Wake.Activate: waiting.gameObject.SetActive(true); break;
            case Wake.ActivateParent: parent.SetActive(true); break;
        }
        world.Step(0.02f);
        Assert.Equal(["waiting"], log);
    }

    [Fact]
    public void A_start_hook_that_loads_a_scene_starts_nothing_twice()
    {
        var world = new World(1) { RethrowHookExceptions = true };
        var log = new List<string>();
        int loads = 0;
        world.RegisterScene(0, _ =>
        {
            loads++;
            var first = Make("first " + loads, log);
            // Only the first load asks for another; otherwise each new "first" would load the
            // scene again without end.
            if (loads == 1) first.onStart = () => world.LoadSceneNow(0);
            Make("second " + loads, log);
            var keeper = Make("kept " + loads, log);
            // Persistent and still waiting when the load interrupts the pass, so its queue entry
            // must survive and run once.
            world.DontDestroyOnLoad(keeper.gameObject);
        });
        world.LoadSceneNow(0);
        for (int i = 0; i < 3; i++) world.Step(0.02f);

        // Equal to its own distinct values means that no name was logged twice.
        Assert.Equal(log.Distinct(), log);
        Assert.Contains("first 2", log);
        Assert.Contains("second 2", log);
        Assert.Contains("kept 1", log);
        Assert.DoesNotContain("second 1", log); // destroyed by the load before its turn
    }
}
