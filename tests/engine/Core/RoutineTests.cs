using System.Collections;
using Zupplo.Engine;

namespace Zupplo.Engine.Tests.Core;

public class RoutineTests
{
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
        for (int i = 0; i < 60; i++) world.Step(1f / 60f);
        Assert.True(w.realDone);
        Assert.False(w.scaledDone);

        world.Time.timeScale = 1f;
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
        Assert.False(r.IsRunning);
        w.gameObject.SetActive(true);
        world.Step(0.02f);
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
        Assert.False(r.IsRunning);
        Assert.Equal(0, w.ticks);
        Assert.True(world.Log.Contains("inactive"));
    }
}
