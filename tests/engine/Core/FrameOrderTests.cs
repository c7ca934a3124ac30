/*
 * Pins the order of work inside World.Step, along with physics sub-steps, deferred destruction,
 * activation, focus and pause, and the memory cost of a steady frame. Probe components append each
 * hook to a list, and the tests step the world by fixed times and compare whole sequences. Several
 * tests clear the list after the first step, because that frame also carries the one-time creation
 * and Start work.
 */
using System.Collections;
using System.Numerics;
using Zupplo.Engine;

namespace Zupplo.Engine.Tests.Core;

public class FrameOrderTests
{
    sealed class RoutineProbe : Component
    {
        public List<string> log = new();
        /// <summary>
        /// The body runs to its first yield inside StartCoroutine, so the first frame logs
        /// "Routine" ahead of "Update". From the second frame on it resumes between Update and
        /// LateUpdate.
        /// </summary>
        protected internal override void Start() => StartCoroutine(Body());
        IEnumerator Body()
        {
            while (true) { log.Add("Routine"); yield return null; }
        }
        protected internal override void Update() => log.Add("Update");
        protected internal override void LateUpdate() => log.Add("LateUpdate");
        protected internal override void FixedUpdate() => log.Add("FixedUpdate");
    }

    [Fact]
    public void One_frame_runs_physics_then_start_and_update_then_routines_then_late_update()
    {
        var world = new World(1) { RethrowHookExceptions = true };
        var p = new GameObject("p").AddComponent<RoutineProbe>();
        world.Step(0.02f); // first frame: physics step skipped for a component that has not started
        Assert.Equal(new[] { "Routine", "Update", "LateUpdate" }, p.log);

        p.log.Clear();
        world.Step(0.02f);
        Assert.Equal(new[] { "FixedUpdate", "Update", "Routine", "LateUpdate" }, p.log);
    }

    [Fact]
    public void Physics_steps_follow_scaled_time_and_are_capped()
    {
        var world = new World(1);
        var p = new GameObject("p").AddComponent<RoutineProbe>();
        // Uses up the first frame, in which the component has not started and gets no FixedUpdate,
        // so the counts below begin from a clean state.
        world.Step(0.02f);
        p.log.Clear();
        world.Step(0.05f); // 2 steps, 0.01 s left over
        Assert.Equal(2, p.log.Count(l => l == "FixedUpdate"));
        world.Step(0.01f); // leftover + 0.01 = one more step
        Assert.Equal(3, p.log.Count(l => l == "FixedUpdate"));

        world.Step(5f); // a long stall: frame time capped at 1/3 s → 16 steps at most
        // A third of a second divided by the 0.02 s step is 16.67, so 16 whole steps fit.
        Assert.Equal(16, world.Physics.StepsLastFrame);
        Assert.Equal(1f / 3f, world.Time.deltaTime, 5);

        // With a zero scale no time is added for physics, so what is left over from the stall is
        // not enough for another step.
        world.Time.timeScale = 0f;
        world.Step(0.1f);
        Assert.Equal(0, world.Physics.StepsLastFrame);
    }

    [Fact]
    public void Scene_build_holds_creation_hooks_until_wired_and_start_precedes_first_update()
    {
        var world = new World(1) { RethrowHookExceptions = true };
        var log = new List<string>();
        world.RegisterScene(0, w =>
        {
            var a = new GameObject("a").AddComponent<Probe>();
            a.log = log; a.label = "a"; // wired after AddComponent: Awake must still see it
            var b = new GameObject("b").AddComponent<Probe>();
            b.log = log; b.label = "b";
            // This entry must come first in the log, which shows that no hook ran while the
            // builder was still at work.
            log.Add("built");
        });
        world.LoadSceneNow(0);
        Assert.Equal(new[] { "built", "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable" }, log);
        log.Clear();
        world.Step(0.02f);
        // The hooks are grouped by phase and not by object: both Starts, then both Updates, then
        // both LateUpdates. FixedUpdate is missing because neither component had started when
        // physics had its turn.
        Assert.Equal(new[] { "a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, log);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_takes_the_children()
    {
        var world = new World(1) { RethrowHookExceptions = true };
        var log = new List<string>();
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent.transform);
        var probe = child.AddComponent<Probe>();
        probe.log = log; probe.label = "child";
        world.Step(0.02f);
        log.Clear();

        // Destroy only marks the tree here; the hooks and the removal come with the next Step.
        world.Destroy(parent);
        Assert.True(parent.IsAlive);
        Assert.True(child.IsAlive);
        Assert.Empty(log); // nothing happens before the end of the frame

        world.Step(0.02f);
        Assert.False(parent.IsAlive);
        Assert.False(child.IsAlive);
        Assert.False(probe.IsAlive);
        Assert.Equal(new[] { "child.OnDisable", "child.OnDestroy" }, log); // no Update once marked
        Assert.DoesNotContain(parent, world.Roots);
    }

    [Fact]
    public void Activation_runs_awake_once_and_enable_on_every_reactivation()
    {
        var world = new World(1) { RethrowHookExceptions = true };
        var log = new List<string>();
        var go = new GameObject("x");
        // Switched off before the probe is added, so that Awake waits until log and label are set.
        go.SetActive(false);
        var p = go.AddComponent<Probe>();
        p.log = log; p.label = "x";
        Assert.Empty(log);
        go.SetActive(true);
        go.SetActive(false);
        go.SetActive(true);
        // Disabling the component alone gives the same OnDisable as switching off its object.
        p.enabled = false;
        Assert.Equal(new[] { "x.Awake", "x.OnEnable", "x.OnDisable", "x.OnEnable", "x.OnDisable" }, log);
    }

    [Fact]
    public void Focus_and_pause_reach_active_components()
    {
        var world = new World(1);
        var seen = new List<string>();
        var go = new GameObject("f");
        go.AddComponent<FocusProbe>().seen = seen;
        world.NotifyFocus(false);
        world.NotifyPause(true);
        Assert.Equal(new[] { "focus:False", "pause:True" }, seen);
    }

    sealed class Overloaded : Component
    {
        public int updates, starts;
        protected internal override void Start() => starts++;
        protected internal override void Update() => updates++;
        public void Update(int times) => updates += times; // a helper that shares the hook's name
        public void Start(string why) => _ = why;
    }

    [Fact]
    public void A_helper_overload_named_like_a_hook_is_not_taken_for_it()
    {
        var world = new World(1) { RethrowHookExceptions = true };
        var o = new GameObject("o").AddComponent<Overloaded>();
        world.Step(0.02f);
        world.Step(0.02f);
        Assert.Equal(1, o.starts);
        // Two frames give one Start and two Updates. The overloads take parameters, so hooks have
        // to be matched by signature and not by name alone.
        Assert.Equal(2, o.updates);
    }

    /// <summary>
    /// The load for the allocation test: a moving body, two endless routines, a ray cast and a
    /// trigger hook, all repeated without creating objects.
    /// </summary>
    sealed class Busy : Component
    {
        public Rigidbody? body;
        public int hits, enters, ticks, waits;
        /// <summary>
        /// The wait objects live in fields and are yielded again on each pass, because a new one
        /// per pass would count as an allocation.
        /// </summary>
        readonly WaitForSeconds scaled = new(0.05f);
        readonly WaitForSecondsRealtime real = new(0.03f);
        protected internal override void Start() { StartCoroutine(Ticks()); StartCoroutine(Waits()); }
        IEnumerator Ticks() { while (true) { ticks++; yield return null; } }
        IEnumerator Waits() { while (true) { yield return scaled; yield return real; waits++; } }
        protected internal override void FixedUpdate()
        {
            // Turns the ball round beyond 3 units above or below the origin, so it keeps passing
            // through the trigger zone and OnTriggerEnter fires again and again.
            float y = body!.transform.position.Y;
            if (y > 3f) body.velocity = new Vector3(0, -5, 0);
            else if (y < -3f) body.velocity = new Vector3(0, 5, 0);
        }
        protected internal override void Update()
        {
            if (Physics.Raycast(new Vector3(0, -10, 0), Vector3.UnitY, out _)) hits++;
            // The results are thrown away; the calls are here so that their cost falls inside the
            // measured frames.
            _ = Random.Range(0, 5) + Random.value + Time.deltaTime + Time.time;
            _ = Input.GetPointerDown();
        }
        protected internal override void LateUpdate() => _ = transform.position;
        protected internal override void OnTriggerEnter(Collider other) => enters++;
    }

    [Fact]
    public void Steady_frames_with_routines_physics_and_hooks_allocate_nothing()
    {
        var world = new World(1) { RethrowHookExceptions = true };
        var zone = new GameObject("zone");
        zone.AddComponent<BoxCollider>().isTrigger = true;
        var wall = new GameObject("wall");
        wall.transform.position = new Vector3(0, 0, 0.2f);
        wall.AddComponent<BoxCollider>();
        var ball = new GameObject("ball");
        ball.AddComponent<SphereCollider>();
        var body = ball.AddComponent<Rigidbody>();
        // Without gravity the ball keeps the speed that FixedUpdate gives it instead of drifting
        // out of its range.
        body.useGravity = false;
        body.velocity = new Vector3(0, 5, 0);
        var busy = ball.AddComponent<Busy>();
        busy.body = body;
        for (int i = 0; i < 300; i++) world.Step(1f / 60f); // warm up: lists and sets reach their size

        // Taken after the warm-up, so the check below counts the work of the measured frames
        // alone.
        int enters = busy.enters, waits = busy.waits;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // 600 frames are 10 seconds. A leg of about 6 units at speed 5 takes 1.2 seconds, so an
        // unhindered ball crosses the zone about eight times, well above the four that are asked
        // for.
        for (int i = 0; i < 600; i++) world.Step(1f / 60f);
        // Counts this thread's allocations only, which keeps tests running on other threads out of
        // the figure.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(busy.enters - enters >= 4 && busy.waits - waits >= 4, "the frames did real work");
        Assert.Equal(0, allocated);
    }

    sealed class FocusProbe : Component
    {
        public List<string> seen = new();
        protected internal override void OnApplicationFocus(bool f) => seen.Add("focus:" + f);
        protected internal override void OnApplicationPause(bool p) => seen.Add("pause:" + p);
    }
}
