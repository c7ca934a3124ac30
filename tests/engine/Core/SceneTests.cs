/*
 * Checks what lives through a scene load, and the shared random number source. A scene is a
 * registered callback that builds its objects each time it loads: LoadSceneNow runs it at once,
 * while LoadScene waits for the end of the next Step. Because the callback runs again on each
 * load, the tests capture the objects of the first load and later check which of them are still
 * alive.
 */
using Zupplo.Engine;

namespace Zupplo.Engine.Tests.Core;

public class SceneTests
{
    sealed class Keeper : Component
    {
        protected internal override void Awake() => DontDestroyOnLoad(gameObject);
    }

    [Fact]
    public void Objects_marked_to_survive_keep_their_hierarchy_across_reloads()
    {
        var world = new World(1) { RethrowHookExceptions = true };
        int builds = 0;
        GameObject? firstKeeper = null, firstChild = null, firstPlain = null;
        world.RegisterScene(0, w =>
        {
            builds++;
            var keeper = new GameObject("keeper");
            // The child is attached but not marked itself. It must survive through its parent.
            var child = new GameObject("keptChild", keeper.transform);
            keeper.AddComponent<Keeper>();
            var plain = new GameObject("plain");
            // Later loads build new objects with the same names, so only the first set is kept for
            // the checks.
            if (builds == 1) { firstKeeper = keeper; firstChild = child; firstPlain = plain; }
        });
        world.LoadSceneNow(0);
        world.Step(0.02f);

        world.LoadScene(0);
        Assert.True(firstPlain!.IsAlive); // only at the end of the frame
        world.Step(0.02f);

        Assert.Equal(2, builds);
        Assert.True(firstKeeper!.IsAlive);
        Assert.True(firstChild!.IsAlive);
        Assert.False(firstPlain.IsAlive);
        Assert.Equal(2, world.SceneLoadCount);
        Assert.Equal(0, world.ActiveSceneIndex);
    }

    [Fact]
    public void A_child_taken_off_a_surviving_object_survives_and_a_survivor_put_into_the_scene_does_not()
    {
        var world = new World(1) { RethrowHookExceptions = true };
        GameObject? keeper = null, detached = null, moved = null, sceneHolder = null;
        world.RegisterScene(0, w =>
        {
            // The second load builds nothing, so the variables still refer to the objects from the
            // first.
            if (keeper != null) return;
            keeper = new GameObject("keeper");
            keeper.AddComponent<Keeper>();
            detached = new GameObject("detached", keeper.transform);
            moved = new GameObject("moved");
            moved.AddComponent<Keeper>();
            sceneHolder = new GameObject("holder");
        });
        world.LoadSceneNow(0);
        detached!.transform.SetParent(null);     // still part of what survives
        moved!.transform.SetParent(sceneHolder!.transform);
        moved.transform.SetParent(null);         // it joined the scene, and leaves with it
        world.LoadScene(0);
        world.Step(0.02f);

        Assert.True(keeper!.IsAlive);
        Assert.True(detached.IsAlive);
        Assert.False(moved.IsAlive);
        Assert.False(sceneHolder.IsAlive);
    }

    [Fact]
    public void Unknown_scene_index_is_refused()
    {
        var world = new World(1);
        // The call itself throws, without waiting for the end of a frame.
        Assert.Throws<ArgumentOutOfRangeException>(() => world.LoadScene(3));
    }

    [Fact]
    public void Shared_random_ranges_follow_their_bounds_and_seed()
    {
        var a = new SharedRandom(42);
        var b = new SharedRandom(42);
        for (int i = 0; i < 2000; i++)
        {
            int n = a.Range(0, 3);
            // For integers the upper bound is left out, so Range(0, 3) gives 0, 1 or 2.
            Assert.InRange(n, 0, 2);
            Assert.Equal(n, b.Range(0, 3));
            float f = a.Range(1f, 2f);
            Assert.InRange(f, 1f, 2f);
            // The result is not needed, but the draw keeps b level with a. Without it the next
            // integers would differ.
            b.Range(1f, 2f);
        }
        // An empty range returns its lower bound.
        Assert.Equal(5, a.Range(5, 5));
    }

    [Theory]
    [InlineData(-29.183247f, 88.77245f)] // min + (max - min) × 1 rounds past max here
    [InlineData(0.1f, 0.3f)]
    [InlineData(3f, -2f)]
    public void Float_ranges_stay_within_their_ends_at_the_extremes_of_the_value(float min, float max)
    {
        // The ends may come in reverse, as with 3 and -2, so they are sorted before the range
        // check.
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        // The middle value is the largest float below 1, where rounding is most likely to push a
        // result past the end.
        foreach (var t in new[] { 0f, 0.99999994f, 1f })
            Assert.InRange(SharedRandom.Between(min, max, t), lo, hi);
        Assert.Equal(max, SharedRandom.Between(min, max, 1f));
        Assert.Equal(min, SharedRandom.Between(min, max, 0f));
    }
}
