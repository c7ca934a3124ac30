/*
 * Pins down how coroutines start, wait, stop, restart and fail. StartCoroutine runs a body up to
 * its first yield at once and returns a Routine handle, and world.Step then resumes running bodies
 * at most once per frame. Passing an earlier handle back to StartCoroutine restarts on that
 * handle. The small components here count or log each resume, so the tests can compare exact
 * numbers of steps. Objects join the World constructed last, so the world is made before the
 * components that run in it.
 */
using System.Collections;
using Zupplo.Engine;

namespace Zupplo.Engine.Tests.Core;

public class RoutineTests
{
    /// <summary>
    /// Each flag is set only when the body is resumed after its wait. The ticks count one for the
    /// start call plus one per frame resumed, for each ticker running.
    /// </summary>
    sealed class Waiter : Component
    {
        public bool scaledDone, realDone;
        public int ticks;
        public IEnumerator Scaled(float s) { yield return new WaitForSeconds(s); scaledDone = true; }
        public IEnumerator Real(float s) { yield return new WaitForSecondsRealtime(s); realDone = true; }
        public IEnumerator Ticker() { while (true) { ticks++; yield return null; } }
    }

    [Fact]
    public void Scaled_waits_freeze_at_time_scale_zero_while_real_waits_run()
    {
        var world = new World(1);
        var w = new GameObject("w").AddComponent<Waiter>();
        w.StartCoroutine(w.Scaled(0.5f));
        w.StartCoroutine(w.Real(0.5f));
        world.Time.timeScale = 0f;
        // 60 frames of 1/60 s make one second, twice the wait. Only the wait on real time may
        // finish, since scaled time stands still.
        for (int i = 0; i < 60; i++) world.Step(1f / 60f);
        Assert.True(w.realDone);
        Assert.False(w.scaledDone);

        world.Time.timeScale = 1f;
        // 29 frames give about 0.483 s, short of 0.5, and the next two bring it to about 0.517.
        // Staying clear of exactly 30 frames keeps float rounding from deciding the result.
        for (int i = 0; i < 29; i++) world.Step(1f / 60f);
        Assert.False(w.scaledDone);
        for (int i = 0; i < 2; i++) world.Step(1f / 60f);
        Assert.True(w.scaledDone);
    }

    [Fact]
    public void Deactivation_ends_routines_for_good_but_disabling_the_component_does_not()
    {
        var world = new World(1);
        var w = new GameObject("w").AddComponent<Waiter>();
        var r = w.StartCoroutine(w.Ticker());
        Assert.Equal(1, w.ticks); // the first step runs inside the start call

        w.enabled = false;
        world.Step(0.02f);
        Assert.Equal(2, w.ticks);
        Assert.True(r.IsRunning);

        w.gameObject.SetActive(false);
        // The handle reports the end as soon as the object is deactivated, without a step.
        Assert.False(r.IsRunning);
        w.gameObject.SetActive(true);
        world.Step(0.02f);
        // Activating the object again does not revive the routine, so the count stays at 2.
        Assert.Equal(2, w.ticks);
    }

    [Fact]
    public void Stop_one_and_stop_all()
    {
        var world = new World(1);
        var w = new GameObject("w").AddComponent<Waiter>();
        var a = w.StartCoroutine(w.Ticker());
        var b = w.StartCoroutine(w.Ticker());
        w.StopCoroutine(a);
        world.Step(0.02f);
        Assert.False(a.IsRunning);
        Assert.True(b.IsRunning);
        // Two starts give 2 ticks, then the step resumes only b and makes 3.
        Assert.Equal(3, w.ticks);
        w.StopAllCoroutines();
        world.Step(0.02f);
        Assert.Equal(3, w.ticks);
        Assert.Equal(0, world.Routines.Count);
    }

    [Fact]
    public void A_routine_on_an_inactive_object_does_not_start()
    {
        var world = new World(1);
        var go = new GameObject("w");
        var w = go.AddComponent<Waiter>();
        go.SetActive(false);
        var r = w.StartCoroutine(w.Ticker());
        // The call still returns a handle, but an idle one. None of the body has run, and the
        // refusal is written to the world's log.
        Assert.False(r.IsRunning);
        Assert.Equal(0, w.ticks);
        Assert.True(world.Log.Contains("inactive"));
    }
}

public class RoutineEdgeTests
{
    /// <summary>
    /// Traced: the start makes steps 1. On the first resume restarts goes to 1 and the second run
    /// starts at once, making steps 2. Its own resume takes restarts to 2 and ends it without
    /// another restart.
    /// </summary>
    sealed class SelfRestarter : Component
    {
        public Routine? handle;
        public int steps, restarts;
        public IEnumerator Body()
        {
            steps++;
            yield return null;
            // Restart on the same handle, then this body ends: the new run must go on.
            if (restarts++ == 0) handle = StartCoroutine(Body(), handle);
        }
    }

    [Fact]
    public void A_routine_that_restarts_itself_on_its_own_handle_keeps_running()
    {
        // With this flag an exception thrown in a body comes out of Step, so a hidden failure
        // cannot pass unnoticed.
        var world = new World(1) { RethrowHookExceptions = true };
        var s = new GameObject("s").AddComponent<SelfRestarter>();
        s.handle = s.StartCoroutine(s.Body(), s.handle);
        for (int i = 0; i < 5; i++) world.Step(0.02f);
        Assert.Equal(2, s.steps);
        Assert.Equal(2, s.restarts); // the restarted run resumed once more and then ended
        Assert.False(s.handle!.IsRunning);
        Assert.Equal(0, world.Routines.Count);
    }

    sealed class ZeroWaits : Component
    {
        public readonly List<string> log = new();
        public Routine? second;
        public bool restart;
        IEnumerator Zero(string name)
        {
            while (true)
            {
                // Logs the frame number at each resume, so a second resume in one frame would show
                // as a repeated entry.
                log.Add(name + "@" + Time.frameCount);
                yield return new WaitForSeconds(0f);
            }
        }
        IEnumerator First()
        {
            while (true)
            {
                // The restart happens while the frame's routines are being resumed. The new run
                // takes its first step inside this call and must not be resumed again when the
                // same pass reaches its place.
                if (restart) { restart = false; second = StartCoroutine(Zero("again"), second); }
                yield return null;
            }
        }
        protected internal override void Start()
        {
            // Started first so that it is resumed before the other routine, which the restart case
            // needs.
            StartCoroutine(First());
            second = StartCoroutine(Zero("zero"), second);
        }
    }

    [Fact]
    public void A_routine_resumes_at_most_once_a_frame_even_after_a_zero_wait_or_a_restart()
    {
        var world = new World(1) { RethrowHookExceptions = true };
        var z = new GameObject("z").AddComponent<ZeroWaits>();
        world.Step(0.02f); // frame 1: started inside Start
        world.Step(0.02f);
        z.restart = true;  // frame 3: the first routine restarts the second, which comes later in the list
        world.Step(0.02f);
        world.Step(0.02f);
        Assert.Equal(new[] { "zero@1", "zero@2", "again@3", "again@4" }, z.log);
    }

    sealed class Failing : Component
    {
        public int resumed;
        public IEnumerator Body()
        {
            yield return null;
            // Raised before the throw, so the failing resume is counted too.
            resumed++;
            throw new InvalidOperationException("routine broke");
        }
    }

    [Fact]
    public void A_failing_routine_propagates_under_test_and_is_counted_and_logged_otherwise()
    {
        var world = new World(1) { RethrowHookExceptions = true };
        var f = new GameObject("f").AddComponent<Failing>();
        var r = f.StartCoroutine(f.Body());
        // The start call only reaches the yield. The exception comes from the first resume, inside
        // Step.
        Assert.Throws<InvalidOperationException>(() => world.Step(0.02f));
        Assert.False(r.IsRunning);
        world.Step(0.02f);
        Assert.Equal(1, f.resumed); // stopped for good, not retried

        // This world leaves the flag unset, so Step returns normally and the failure shows up only
        // in the error count and the log. The object made next joins this world, not the earlier
        // one.
        var quiet = new World(1);
        var g = new GameObject("g").AddComponent<Failing>();
        g.StartCoroutine(g.Body());
        quiet.Step(0.02f);
        Assert.Equal(1, quiet.HookErrorCount);
        Assert.True(quiet.Log.Contains("routine broke"));
    }

    sealed class Blinker : Component
    {
        public Routine? blink; // kept in a copied field on purpose
        public int ticks;
        public IEnumerator Body() { while (true) { ticks++; yield return null; } }
        /// <summary>
        /// Starts a routine only if none is running on the handle. A copy that shared the
        /// original's live handle would therefore start nothing.
        /// </summary>
        public void Begin() { if (blink == null || !blink.IsRunning) blink = StartCoroutine(Body()); }
        public void End() => StopCoroutine(blink);
    }

    [Fact]
    public void A_copy_of_a_live_object_runs_its_own_routines_and_cannot_stop_the_originals()
    {
        var world = new World(1) { RethrowHookExceptions = true };
        var original = new GameObject("o").AddComponent<Blinker>();
        original.Begin();
        world.Step(0.02f);

        var copy = world.Instantiate(original);
        // Instantiate must not leave both components holding one handle, or stopping the copy's
        // routine would end the original's.
        Assert.NotSame(original.blink, copy.blink);
        copy.Begin(); // its handle is idle, so it starts its own routine
        copy.End();
        copy.StopCoroutine(original.blink); // another component's handle: left alone
        Assert.True(original.blink!.IsRunning);
        Assert.False(copy.blink!.IsRunning);

        int before = original.ticks;
        world.Step(0.02f);
        Assert.Equal(before + 1, original.ticks);
        original.End();
        Assert.False(original.blink.IsRunning);
    }
}

public class ReusedRoutineTests
{
    /// <summary>
    /// A body that can be used again: Begin resets the counter, so one instance serves many runs.
    /// Begin(3) allows three steps, and the fourth MoveNext returns false. A null Current waits for
    /// the next frame.
    /// </summary>
    sealed class Countdown : RoutineBody
    {
        public int left, steps;
        public Countdown Begin(int n) { left = n; return this; }
        public override bool MoveNext()
        {
            if (left-- <= 0) return false;
            steps++;
            Current = null;
            return true;
        }
    }

    sealed class Host : Component { }

    [Fact]
    public void A_reused_handle_and_body_restart_without_allocating_or_running_twice()
    {
        var world = new World(1);
        var host = new GameObject("h").AddComponent<Host>();
        var body = new Countdown();
        // Null for the first start only. The handle that call returns is passed back in for the
        // later ones.
        Routine? handle = null;
        handle = host.StartCoroutine(body.Begin(3), handle);
        world.Step(0.02f);
        handle = host.StartCoroutine(body.Begin(3), handle); // restart mid-way on the same handle
        world.Step(0.02f);
        Assert.Equal(4, body.steps); // 1 + 1 + restart 1 + 1: never stepped twice in a frame
        Assert.Equal(1, world.Routines.Count);

        for (int i = 0; i < 10; i++) world.Step(0.02f); // warm up
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            // Begin(2) takes one step in this call and the other in the Step below, so each round
            // restarts a routine that has not yet ended.
            handle = host.StartCoroutine(body.Begin(2), handle);
            world.Step(0.02f);
        }
        // Covers 200 restarts and frames on this thread. A single allocation in any of them would
        // fail the test.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
