using System.Collections;
using System.Numerics;
using Zupplo.Engine;

namespace Zupplo.Engine.Tests.Core;

public class FrameOrderTests
{
    sealed class RoutineProbe : Component
    {
        public List<string> log = new();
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
        world.Step(0.02f);
        p.log.Clear();
        world.Step(0.05f); // 2 steps, 0.01 s left over
        Assert.Equal(2, p.log.Count(l => l == "FixedUpdate"));
        world.Step(0.01f); // leftover + 0.01 = one more step
        Assert.Equal(3, p.log.Count(l => l == "FixedUpdate"));

        world.Step(5f); // a long stall: frame time capped at 1/3 s → 16 steps at most
        Assert.Equal(16, world.Physics.StepsLastFrame);
        Assert.Equal(1f / 3f, world.Time.deltaTime, 5);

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
            log.Add("built");
        });
        world.LoadSceneNow(0);
        Assert.Equal(new[] { "built", "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable" }, log);
        log.Clear();
        world.Step(0.02f);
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
        go.SetActive(false);
        var p = go.AddComponent<Probe>();
        p.log = log; p.label = "x";
        Assert.Empty(log);
        go.SetActive(true);
        go.SetActive(false);
        go.SetActive(true);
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

    sealed class FocusProbe : Component
    {
        public List<string> seen = new();
        protected internal override void OnApplicationFocus(bool f) => seen.Add("focus:" + f);
        protected internal override void OnApplicationPause(bool p) => seen.Add("pause:" + p);
    }
}
