/*
 * Checks the object pools and the spawners that draw on them, by handing copies out and then
 * looking at the queue, the scene tree and the log. A pool is a queue per template: the front
 * entry is the next one handed out, and a hand-out sends it to the back, so a full cycle comes
 * round to the oldest copy. Tests build the managers by hand, or boot a scene made of the effect
 * templates when they need spawners that fill their own pools or a reload. Managers are reached
 * through static instances, so the constructor resets the statics before it creates the headless
 * world.
 */
using System.Numerics;
using Zupplo.Engine;
using Zupplo.Engine.Hosting;
using Zupplo.Game.Pooling;
using Zupplo.Game.Scene;
using Zupplo.Game.UI;

namespace Zupplo.Game.Tests.Pooling;

/// <summary>Counts what the pool does to an object.</summary>
public sealed class CountingEffect : PoolObject
{
    public int enables;
    public int reuses;
    /// <summary>
    /// Runs when the copy turns active, so a rise here during a hand-out of a copy that was already
    /// showing means it was switched off and on again.
    /// </summary>
    protected override void OnEnable() => enables++;
    public override void OnObjectReuse() => reuses++;
}

public class PoolTests
{
    readonly HeadlessHost host;
    World World => host.World;

    public PoolTests()
    {
        // The statics outlive a test, while xUnit builds a new instance of this class for each
        // one. Resetting first keeps a manager from an earlier world out of this one.
        GameStatics.ResetAll();
        host = new HeadlessHost();
    }

    static GameObject Template(string name) { var t = new GameObject(name); t.AddComponent<CountingEffect>(); return t.MakeTemplate(); }

    /// <summary>
    /// Some callers drop the result and go through PoolManager.Instance, so they rely on the
    /// component having registered itself by the time this returns.
    /// </summary>
    PoolManager NewPoolManager() => new GameObject("PoolManager").AddComponent<PoolManager>();

    /// <summary>
    /// Pools are keyed by the template's instance id. The indexer throws when the template has no
    /// pool, so call this only after one was created.
    /// </summary>
    static Queue<ObjectInstance> QueueOf(PoolManager pools, GameObject template) => pools.poolDict[template.InstanceId];

    // ---- the pool ----------------------------------------------------------------------------------

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheHandOutAfterAFullCycleMovesTheFirstMarkEvenOffItsPlatform(bool firstHandedItselfBack)
    {
        var platformA = new GameObject("A").transform;
        var platformB = new GameObject("B").transform;
        platformB.position = new Vector3(0, 15.4f, 0);
        NewPoolManager();
        var spawner = new GameObject("DecalManager").AddComponent<DecalManager>();
        var template = Template("PokeMark");
        spawner.decals.Add(template);
        // Creation hooks of an object built outside a scene load run at once, so fill the pool by hand.
        PoolManager.Instance!.CreatePool(template, spawner.poolSize);
        // Taken before any hand-out, while the front entry is still the copy that the first decal
        // will use.
        var first = QueueOf(PoolManager.Instance, template).Peek().gameObject;

        // One hundred decals use each copy of the pool once, so the first mark is back at the
        // front of the queue afterwards.
        for (int i = 0; i < 100; i++) spawner.SpawnDecal(new Vector3(0, i * 0.1f, -0.005f), platformA);
        // This is the pool object's own Destroy, which hands the copy back and leaves it under its
        // platform: the count below is 100 in both cases.
        if (firstHandedItselfBack) first.GetComponent<PoolObject>()!.Destroy();
        Assert.Equal(100, platformA.childCount);

        spawner.SpawnDecal(new Vector3(1, 16f, -0.005f), platformB);

        Assert.Same(platformB, first.transform.parent);
        Assert.True(first.activeInHierarchy);
        // The position given to a hand-out is a world position. Platform B sits at y 15.4, so a
        // mark placed by local position would end up at 31.4 instead of 16.
        Assert.Equal(new Vector3(1, 16f, -0.005f), first.transform.position);
        Assert.Equal(99, platformA.childCount);
    }

    [Fact]
    public void CreatingAPoolTwiceKeepsTheFirstOne()
    {
        var pools = NewPoolManager();
        var template = Template("Spark");
        pools.CreatePool(template, 3);
        var queue = QueueOf(pools, template);
        var copies = queue.Select(e => e.gameObject).ToArray();

        // The larger size must have no effect: the queue, its three copies and the single holder
        // stay as the first call made them.
        pools.CreatePool(template, 5);

        Assert.Same(queue, QueueOf(pools, template));
        Assert.Equal(copies, queue.Select(e => e.gameObject));
        var holder = Assert.Single(pools.transform.Children);
        Assert.Equal("Spark_pool", holder.gameObject.name);
        Assert.Equal(3, holder.childCount);
        // Copies wait switched off until they are handed out.
        Assert.All(copies, c => Assert.False(c.activeSelf));
    }

    [Fact]
    public void AHandOutWithoutParentKeepsThePreviousParent()
    {
        var pools = NewPoolManager();
        var template = Template("Effect");
        pools.CreatePool(template, 2);
        var holder = pools.transform.GetChild(0);
        var platform = new GameObject("Platform").transform;
        var first = QueueOf(pools, template).Peek().gameObject;

        pools.ReuseObject(template, new Vector3(1, 2, 3), Quaternion.Identity, platform);
        // Uses the second copy. It was never given a parent, so it stays under the pool's holder.
        pools.ReuseObject(template, new Vector3(4, 5, 6), Quaternion.Identity, null);
        // The copy just handed out is at the back of the queue.
        var second = QueueOf(pools, template).Last().gameObject;
        // Moving the platform shows that the next hand-out sets a world position: the first copy
        // is still a child of it, yet must land at (7, 8, 9) and not at (7, 18, 9).
        platform.position = new Vector3(0, 10, 0);
        // With two copies in the pool, the third hand-out comes back to the first one, which keeps
        // the platform as its parent.
        pools.ReuseObject(template, new Vector3(7, 8, 9), Quaternion.Identity, null);

        Assert.Same(platform, first.transform.parent);
        Assert.Equal(new Vector3(7, 8, 9), first.transform.position);
        Assert.Same(holder, second.transform.parent);
        Assert.Equal(2, first.GetComponent<CountingEffect>()!.reuses);
    }

    [Fact]
    public void AStillShowingObjectIsRefusedOnlyWhenAsked()
    {
        var copy = new GameObject("Copy");
        copy.AddComponent<CountingEffect>();
        var entry = new ObjectInstance(copy);
        // Wrapping an object in an entry switches it off, so the first Reuse below finds it free.
        Assert.False(copy.activeSelf);

        Assert.True(entry.Reuse(Vector3.One, Quaternion.Identity, null, false));
        // The last argument decides what happens to a copy that is still showing: false refuses
        // it. A refusal must change nothing, so the position stays at one and the reuse hook has
        // run only once.
        Assert.False(entry.Reuse(Vector3.Zero, Quaternion.Identity, null, false));

        Assert.Equal(Vector3.One, copy.transform.position);
        Assert.Equal(1, copy.GetComponent<CountingEffect>()!.reuses);
    }

    [Fact]
    public void ATemplateWithoutAPoolShowsNothing()
    {
        var pools = NewPoolManager();
        var template = Template("Unpooled");
        // Counted after the template exists, so a copy made by either failing call would show up
        // as an extra root.
        int roots = World.Roots.Count;

        Assert.False(pools.ReuseObject(template, Vector3.Zero, Quaternion.Identity, null));
        Assert.Null(pools.ForceReuseObject(template, Vector3.Zero, Quaternion.Identity, null));
        Assert.Equal(roots, World.Roots.Count);
        Assert.Equal(0, pools.transform.childCount);
    }

    [Fact]
    public void APoolAskedForNoObjectsStillHoldsOne()
    {
        var pools = NewPoolManager();
        var template = Template("Tiny");
        // A size of zero is raised to one and logged, so the queue is not empty when a copy is
        // asked for.
        pools.CreatePool(template, 0);

        Assert.True(pools.ReuseObject(template, Vector3.Zero, Quaternion.Identity, null));
        // The only copy is still showing from the call before, and this call takes it again.
        Assert.True(pools.ReuseObject(template, Vector3.Zero, Quaternion.Identity, null));
        Assert.Single(QueueOf(pools, template));
        Assert.True(World.Log.Contains("making it 1"));
    }

    [Fact]
    public void ACopyDestroyedWithItsPlatformIsReplacedAndThePoolKeepsItsSize()
    {
        var pools = NewPoolManager();
        var template = Template("PokeMark");
        pools.CreatePool(template, 2);
        var platform = new GameObject("Breakable");
        var first = QueueOf(pools, template).Peek().gameObject;
        pools.ReuseObject(template, Vector3.Zero, Quaternion.Identity, platform.transform);
        World.Destroy(platform);
        // The platform and the mark under it are gone once the step has run. The pool is not told,
        // so its queue still holds the dead entry.
        host.Step();
        Assert.False(first.IsAlive);

        // The queue is now the second copy, then the dead one. This call uses the second copy and
        // brings the dead entry to the front.
        pools.ReuseObject(template, Vector3.One, Quaternion.Identity, null);
        // Meets the dead entry and has to make a new copy in its place, under the holder, so both
        // the queue and the holder count two again.
        Assert.True(pools.ReuseObject(template, new Vector3(2, 2, 2), Quaternion.Identity, null));

        var queue = QueueOf(pools, template);
        Assert.Equal(2, queue.Count);
        Assert.All(queue, e => Assert.True(e.gameObject.IsAlive));
        Assert.Equal(2, pools.transform.GetChild(0).childCount);
        Assert.Equal(new Vector3(2, 2, 2), queue.Last().transform.position);
    }

    // ---- the spawners --------------------------------------------------------------------------------

    [Fact]
    public void TheEleventhScoreTextRestartsTheOldestWhileItIsStillShowing()
    {
        var canvas = Ui.CreateCanvas();
        NewPoolManager();
        var template = Template("ScoreVfx");
        var spawner = new GameObject("ScoreVfxManager").AddComponent<ScoreVfxManager>();
        spawner.scoreVfxs.Add(template);
        PoolManager.Instance!.CreatePool(template, spawner.poolSize);

        var shown = new List<GameObject>();
        for (int i = 0; i < 10; i++) shown.Add(spawner.SpawnScoreVfx(Vector3.Zero, canvas.transform)!);
        Assert.Equal(10, shown.Distinct().Count());
        Assert.All(shown, s => Assert.True(s.activeInHierarchy));

        var oldest = shown[0].GetComponent<CountingEffect>()!;
        var next = shown[1].GetComponent<CountingEffect>()!;
        // A snapshot of both counters, since the first round of hand-outs has already raised them.
        var (oldestBefore, nextBefore) = ((oldest.enables, oldest.reuses), (next.enables, next.reuses));

        var eleventh = spawner.SpawnScoreVfx(Vector3.Zero, canvas.transform);

        Assert.Same(shown[0], eleventh);
        // One more enable as well as one more reuse: the copy was switched off and on, which
        // restarts it although it was still showing.
        Assert.Equal((oldestBefore.enables + 1, oldestBefore.reuses + 1), (oldest.enables, oldest.reuses));
        // The next copy in line is untouched, so the eleventh request advanced the queue by
        // exactly one.
        Assert.Equal(nextBefore, (next.enables, next.reuses));
    }

    [Fact]
    public void SpawnersFillTheirPoolsOnCreationAndASecondOneRemovesItself()
    {
        host.World.RegisterScene(0, _ => EffectTemplates.Build(new Palette()));
        host.Boot(0).Step();
        var pools = PoolManager.Instance!;
        var decals = DecalManager.Instance!;

        Assert.Equal(100, QueueOf(pools, decals.decals[0]).Count);
        Assert.Equal(100, QueueOf(pools, SparkManager.Instance!.sparks[0]).Count);
        Assert.Equal(10, QueueOf(pools, ScoreVfxManager.Instance!.scoreVfxs[0]).Count);

        // The extra manager removes itself and leaves the registered instance alone. The step lets
        // that removal take effect before it is checked.
        var extra = new GameObject("Second DecalManager").AddComponent<DecalManager>();
        host.Step();
        Assert.False(extra.IsAlive);
        Assert.Same(decals, DecalManager.Instance);

        // The new scene's manager must take over as the instance and not remove itself as a second
        // one because of the old manager.
        host.World.LoadSceneNow(0);
        Assert.False(decals.IsAlive);
        Assert.NotNull(DecalManager.Instance);
        Assert.NotSame(decals, DecalManager.Instance);
    }

    [Fact]
    public void AReloadTakesTheCopiesItsSceneNeverHandedOutAndMakesTheOthersAnew()
    {
        host.World.RegisterScene(0, _ => EffectTemplates.Build(new Palette()));
        host.Boot(0).Step();
        var decalTemplate = DecalManager.Instance!.decals[0];
        var sparkTemplate = SparkManager.Instance!.sparks[0];
        var scoreTemplate = ScoreVfxManager.Instance!.scoreVfxs[0];
        var platform = new GameObject("Platform").transform;
        // One copy of each pool is handed out, which leaves 99 decals, 99 sparks and 9 score texts
        // unused for the next scene to take over.
        DecalManager.Instance.SpawnDecal(new Vector3(1, 2, 0), platform);
        SparkManager.Instance.SpawnSpark(new Vector3(1, 2, 0));
        var overlay = World.FindObjectOfType<Canvas>()!.transform;
        ScoreVfxManager.Instance.SpawnScoreVfx(Vector3.Zero, overlay);
        // A hand-out sends the copy to the back of its queue.
        var decals = QueueOf(PoolManager.Instance!, decalTemplate).Select(e => e.gameObject).ToList();
        var sparks = QueueOf(PoolManager.Instance!, sparkTemplate).Select(e => e.gameObject).ToList();
        var scores = QueueOf(PoolManager.Instance!, scoreTemplate).Select(e => e.gameObject).ToList();

        host.World.LoadSceneNow(0);
        var pools = PoolManager.Instance!;
        // The templates survive the load as the same objects, so their instance ids still find the
        // pools after it.
        Assert.Same(decalTemplate, DecalManager.Instance!.decals[0]);
        Assert.Same(sparkTemplate, SparkManager.Instance!.sparks[0]);
        Assert.Same(scoreTemplate, ScoreVfxManager.Instance!.scoreVfxs[0]);
        var decalsNow = QueueOf(pools, decalTemplate).Select(e => e.gameObject).ToList();
        var sparksNow = QueueOf(pools, sparkTemplate).Select(e => e.gameObject).ToList();
        var scoresNow = QueueOf(pools, scoreTemplate).Select(e => e.gameObject).ToList();

        Assert.Equal((100, 100, 10), (decalsNow.Count, sparksNow.Count, scoresNow.Count));
        // The used copy is last in each old list, so the ranges without it are the unused copies,
        // and each of those must be in the new pool. With the full sizes checked above, exactly
        // one copy per pool is new.
        Assert.Equal((99, 99, 9), (decalsNow.Intersect(decals[..99]).Count(), sparksNow.Intersect(sparks[..99]).Count(), scoresNow.Intersect(scores[..9]).Count()));
        Assert.DoesNotContain(decals[^1], decalsNow);
        Assert.DoesNotContain(sparks[^1], sparksNow);
        Assert.DoesNotContain(scores[^1], scoresNow);
        Assert.False(sparks[^1].IsAlive);
        Assert.False(scores[^1].IsAlive);
        Assert.All(decalsNow.Concat(sparksNow).Concat(scoresNow), go =>
        {
            Assert.False(go.activeSelf);
            // The parent is the pool's holder and the holder's parent is the new manager, so kept
            // copies have moved out of the old scene's tree.
            Assert.Same(pools.transform, go.transform.parent!.parent);
        });

        // A kept copy works as a fresh one.
        SparkManager.Instance.SpawnSpark(new Vector3(3, 4, 0));
        var ps = sparksNow[0].GetComponent<ParticleSystem>()!;
        Assert.True(ps.isPlaying);
        Assert.Equal(ps.burstCount, ps.ParticleCount);
        // A kept particle system must also be registered for drawing, or it would play without
        // being seen.
        Assert.Contains(ps, VisualRegistry.Of(World).ParticleSystems.ToArray());
        // So does a kept score text: it rises, fades and hands itself back after its second.
        var text = ScoreVfxManager.Instance.SpawnScoreVfx(Vector3.Zero, World.FindObjectOfType<Canvas>()!.transform)!;
        Assert.Same(scoresNow[0], text);
        var rt = text.GetComponent<RectTransform>()!;
        var start = rt.anchoredPosition;
        host.StepSeconds(0.5f);
        Assert.True(text.activeSelf);
        Assert.True(rt.anchoredPosition.Y > start.Y);
        // Together with the half second above, 1.1 seconds have passed, which is beyond the text's
        // one second.
        host.StepSeconds(0.6f);
        Assert.False(text.activeSelf);
    }

    /// <summary>What the renderer draws, in its order: each entry by object and parent name.</summary>
    static string[] Drawn(World world)
    {
        var r = VisualRegistry.Of(world);
        // A root object has no parent and comes out as "/name".
        static string Name(GameObject go) => go.transform.parent?.gameObject.name + "/" + go.name;
        return r.Renderers.ToArray().Select(x => Name(x.gameObject))
            .Concat(r.ParticleSystems.ToArray().Select(x => "fx " + Name(x.gameObject))).ToArray();
    }

    [Fact]
    public void AReloadWithKeptCopiesDrawsWhatAndInWhatOrderAReloadWithFreshCopiesDoes()
    {
        string[] Reloaded(bool keep)
        {
            // Both runs start from cleared statics, so the second does not inherit managers or
            // pools from the first.
            GameStatics.ResetAll();
            var game = Zupplo.Game.Levels.LevelBench.Boot(99);
            // Without its kept templates a game can keep no copies: its next scene makes them all.
            if (!keep)
                foreach (var root in game.World.Roots.ToArray())
                    if (root.IsTemplate && root.IsKeptAcrossLoads) game.World.Destroy(root);
            game.Step(1);
            var pools = PoolManager.Instance!;
            // Collected before the reload, because only copies that were not handed out may be
            // carried over.
            var clean = pools.poolDict.Values.SelectMany(q => q).Where(e => !e.HandedOut).Select(e => e.gameObject).ToList();
            Zupplo.Game.Levels.LevelBench.ReloadOnce(game);
            Assert.NotSame(pools, PoolManager.Instance);
            var now = PoolManager.Instance!.poolDict.Values.SelectMany(q => q).Select(e => e.gameObject);
            Assert.Equal(keep ? clean.Count : 0, now.Intersect(clean).Count());
            // Keeps the count above from passing on an empty or partial list: the score texts must
            // be among the unused copies.
            Assert.Contains(clean, c => c.name == "ScoreVfx");
            game.Step(1);
            return Drawn(game.World);
        }

        var fresh = Reloaded(keep: false);
        var kept = Reloaded(keep: true);
        // Compares element by element, so a difference in drawing order fails as much as a missing
        // entry.
        Assert.Equal(fresh, kept);
        // Shows that the compared lists really contain the pooled effects: all 100 sparks are
        // there, under their holder.
        Assert.Equal(100, kept.Count(d => d == "fx Sparks_pool/Sparks"));
    }

    [Fact]
    public void ASpawnerWithoutTemplatesOrPoolManagerShowsNothing()
    {
        var spawner = new GameObject("SparkManager").AddComponent<SparkManager>();
        spawner.SpawnSpark(Vector3.Zero);
        Assert.True(World.Log.Contains("SparkManager has no template 0"));

        var lonely = new HeadlessHost();
        var spawnerWithoutPools = new GameObject("ScoreVfxManager", lonely.World);
        // Creation hooks wait until the delegate has finished, so the spawner already has its
        // template when it looks for a pool manager and the log line is about the missing manager.
        lonely.World.BuildDeferred(() =>
        {
            var s = spawnerWithoutPools.AddComponent<ScoreVfxManager>();
            s.scoreVfxs.Add(Template("ScoreVfx"));
        });
        Assert.True(lonely.World.Log.Contains("found no pool manager"));
        Assert.Null(ScoreVfxManager.Instance!.SpawnScoreVfx(Vector3.Zero, null));
    }

    [Fact]
    public void AHandedOutSparkBurstsAtItsNewPlace()
    {
        host.World.RegisterScene(0, _ => EffectTemplates.Build(new Palette()));
        host.Boot(0).Step();
        var pools = PoolManager.Instance!;
        // Peeked before the spawn, so this is the copy that the spawn will hand out.
        var entry = QueueOf(pools, SparkManager.Instance!.sparks[0]).Peek();
        var ps = entry.gameObject.GetComponent<ParticleSystem>()!;

        SparkManager.Instance.SpawnSpark(new Vector3(3, 40, -0.01f));

        Assert.True(ps.isPlaying);
        Assert.Equal(ps.burstCount, ps.ParticleCount);
        // No frame runs after the spawn, so the particles have not moved yet and must all sit at
        // the new place, not where the copy was before.
        foreach (var p in ps.Particles) Assert.Equal(new Vector3(3, 40, -0.01f), p.position);
    }

    [Fact]
    public void HandOutsAndTheFramesBetweenThemAllocateNothingOnceThePoolsAreFilled()
    {
        host.World.RegisterScene(0, _ => EffectTemplates.Build(new Palette()));
        host.Boot(0).Step();
        var platform = new GameObject("Platform").transform;
        var canvas = Ui.CreateCanvas();
        var decals = DecalManager.Instance!;
        var sparks = SparkManager.Instance!;
        var scores = ScoreVfxManager.Instance!;
        // Called directly and not through a delegate, so the variables it captures cost no heap
        // allocation that would spoil the measurement.
        void HandOut(int i)
        {
            var p = new Vector3(i % 7, i * 0.5f, -0.005f);
            decals.SpawnDecal(p, platform);
            sparks.SpawnSpark(p);
            var vfx = scores.SpawnScoreVfx(Vector3.Zero, canvas.transform)!;
            // The texts are constants, so the test itself builds no strings here.
            vfx.GetComponent<PlusScore>()!.Setup(Vector3.Zero, "+10", "PERFECT", Color.Red, 72);
        }
        // One full cycle first: a platform's child list grows once to hold its marks.
        for (int i = 0; i < 100; i++)
        {
            HandOut(i);
            host.Step();
        }

        // The counter covers only the current thread, so the hand-outs and frames have to run on
        // it to be measured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Two more full cycles of the decals and sparks and twenty of the ten score texts, so
        // restarts of copies in use are measured too.
        for (int i = 0; i < 200; i++)
        {
            HandOut(i);
            host.Step();
        }
        // Read before the assertion, whose own allocations must not count.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
