/*
 * Checks World.Stash and Unstash, which set an inactive object aside across scene loads and later
 * put it under a new parent. One group of tests shows that a returned object keeps its state and
 * is listed and updated just like a fresh copy. The other shows what is refused: Stash answers
 * false and leaves the object where it was, while Unstash throws. The small components differ in
 * the hooks they declare, because that decides whether an object may be stashed.
 */
using System.Numerics;
using Zupplo.Engine;

namespace Zupplo.Engine.Tests.Core;

public class StashTests
{
    const float Frame = 1f / 60f;

    /// <summary>No creation hooks: its Update writes to the log of its world's test.</summary>
    sealed class Ticker : Component
    {
        /// <summary>
        /// Set on each copy after it is made; the template's own ticker has none and writes
        /// nothing.
        /// </summary>
        public List<string>? log;
        protected internal override void Update() => log?.Add(gameObject.name);
    }

    sealed class Woken : Component
    {
        /// <summary>
        /// Empty on purpose: declaring a creation hook is enough for Stash to refuse the object.
        /// </summary>
        protected internal override void Awake() { }
    }

    /// <summary>Its enable hook touches only its own fields, and it says so.</summary>
    sealed class SelfResetting : Component
    {
        public int enables;
        /// <summary>
        /// With this promise Stash accepts the object in spite of its enable hook.
        /// </summary>
        protected override bool HooksStayInsideItsObject => true;
        protected internal override void OnEnable() => enables++;
    }

    /// <summary>Fills its pool on creation, as a pool manager's spawner does.</summary>
    sealed class Filler : Component
    {
        public Action? fill;
        /// <summary>
        /// During a scene load this runs after the scene callback, so fill can be assigned after
        /// AddComponent and is still in place here.
        /// </summary>
        protected internal override void Awake() => fill?.Invoke();
    }

    /// <summary>
    /// Combines a particle system, an updating component and a child renderer, so one copy appears
    /// in each list that the test compares.
    /// </summary>
    static GameObject Template(Mesh mesh)
    {
        var root = new GameObject("effect");
        root.AddComponent<ParticleSystem>().playOnAwake = false;
        root.AddComponent<Ticker>();
        var child = new GameObject("mark", root.transform);
        child.AddComponent<MeshRenderer>().sharedMesh = mesh;
        return root.MakeTemplate();
    }

    static GameObject Ticking(string name, List<string> log, Mesh mesh)
    {
        var go = new GameObject(name);
        go.AddComponent<Ticker>().log = log;
        go.AddComponent<MeshRenderer>().sharedMesh = mesh;
        return go;
    }

    /// <summary>
    /// Two worlds load the same scene twice; in the second load one takes back a copy it stashed
    /// from the first, the other makes a fresh copy. Both must list and run the same things in the same order.
    /// </summary>
    [Fact]
    public void A_copy_taken_back_from_the_stash_is_listed_and_run_as_a_fresh_copy_would_be()
    {
        (List<string> updates, string[] drawn, string[] effects, GameObject copy) Run(bool stash)
        {
            var world = new World(3) { RethrowHookExceptions = true };
            var log = new List<string>();
            var mesh = Mesh.CreateBox();
            GameObject? template = null, copy = null, kept = null;
            world.RegisterScene(0, w =>
            {
                // Built by the first load only and kept alive through the second, so both loads
                // copy the same template.
                template ??= Template(mesh);
                w.DontDestroyOnLoad(template);
                Ticking("before", log, mesh);
                var holder = new GameObject("holder");
                holder.AddComponent<Filler>().fill = () =>
                {
                    // Nothing is kept in the first load, so both runs instantiate. In the second
                    // load the stash run takes this branch and the other makes a new copy.
                    if (kept != null) w.Unstash(kept, holder.transform);
                    else
                    {
                        copy = w.Instantiate(template, holder.transform);
                        copy.GetComponent<Ticker>()!.log = log;
                        copy.SetActive(false);
                    }
                };
                Ticking("after", log, mesh);
            });
            world.LoadSceneNow(0);
            world.Step(Frame);
            if (stash)
            {
                // Has to come before the next load, which would otherwise destroy the copy along
                // with its holder.
                Assert.True(world.Stash(copy!));
                kept = copy;
            }
            else copy = null;
            world.LoadSceneNow(0);
            // The stashed copy if there is one, otherwise the copy that the second load has just
            // made.
            var now = kept ?? copy!;
            now.SetActive(true);
            log.Clear();
            world.Step(Frame);
            world.Step(Frame);
            var registry = VisualRegistry.Of(world);
            return (log, registry.Renderers.ToArray().Select(r => r.gameObject.name).ToArray(),
                registry.ParticleSystems.ToArray().Select(p => p.gameObject.name).ToArray(), now);
        }

        var fresh = Run(stash: false);
        var stashed = Run(stash: true);

        // Two frames of three names. The effect runs at its holder's place between the others,
        // although it was made after both of them.
        Assert.Equal(["before", "effect", "after", "before", "effect", "after"], fresh.updates);
        Assert.Equal(fresh.updates, stashed.updates);
        Assert.Equal(fresh.drawn, stashed.drawn);
        Assert.Equal(fresh.effects, stashed.effects);
        Assert.Equal("holder", stashed.copy.transform.parent!.gameObject.name);
    }

    [Fact]
    public void A_stashed_object_outlives_scene_loads_out_of_sight_and_untouched()
    {
        var world = new World(3) { RethrowHookExceptions = true };
        var log = new List<string>();
        world.RegisterScene(0, _ => { });
        world.LoadSceneNow(0);
        var parent = new GameObject("parent");
        var go = Ticking("kept", log, Mesh.CreateBox());
        go.transform.SetParent(parent.transform);
        go.transform.localPosition = new Vector3(1, 2, 3);
        world.Step(Frame);
        // Stash accepts only inactive objects.
        go.SetActive(false);
        log.Clear();

        Assert.True(world.Stash(go));
        // Detached at once, so the load that destroys the old parent does not take the object with
        // it.
        Assert.Empty(parent.transform.children);
        world.LoadSceneNow(0);
        world.LoadSceneNow(0);
        world.Step(Frame);

        Assert.True(go.IsAlive);
        Assert.DoesNotContain(go, world.Roots);
        Assert.Equal(0, VisualRegistry.Of(world).Renderers.Length);
        Assert.False(world.Stash(go)); // once is enough

        var holder = new GameObject("holder");
        holder.transform.position = new Vector3(10, 0, 0);
        world.Unstash(go, holder.transform);
        // The local position is kept, not the world position: (1, 2, 3) under a holder at (10, 0,
        // 0) gives (11, 2, 3).
        Assert.Equal(new Vector3(11, 2, 3), go.transform.position);
        Assert.Empty(log);
        go.SetActive(true);
        world.Step(Frame);
        Assert.Equal(["kept"], log); // listed once, not twice
        Assert.Equal(1, VisualRegistry.Of(world).Renderers.Length);
    }

    /// <summary>
    /// Each word selects one obstacle in the test below. "active", "being destroyed" and
    /// "destroyed" add no component; they differ only in the state the object is left in.
    /// </summary>
    public static TheoryData<string> Refused => new() { "active", "creation hook", "collider", "body", "being destroyed", "destroyed", "child with a creation hook" };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Stash_refuses_what_it_could_not_bring_back_unchanged(string what)
    {
        var world = new World(3) { RethrowHookExceptions = true };
        var parent = new GameObject("parent");
        var go = new GameObject("go", parent.transform);
        switch (what)
        {
            case "creation hook": go.AddComponent<Woken>(); break;
            case "collider": go.AddComponent<BoxCollider>(); break;
            case "body": go.AddComponent<Rigidbody>(); break;
            case "child with a creation hook": new GameObject("child", go.transform).AddComponent<Woken>(); break;
        }
        // Switching the object off leaves the named obstacle as the only reason for a refusal.
        if (what != "active") go.SetActive(false);
        if (what == "being destroyed") world.Destroy(go);
        // The step carries the destruction out; without it this case would repeat "being
        // destroyed".
        if (what == "destroyed") { world.Destroy(go); world.Step(Frame); }

        Assert.False(world.Stash(go));
        // A refusal must not have moved the object: it still hangs under its parent.
        if (go.IsAlive) Assert.Same(parent.transform, go.transform.parent);
    }

    [Fact]
    public void A_sleeping_object_whose_hooks_stay_inside_it_is_stashed_and_wakes_as_before()
    {
        var world = new World(3) { RethrowHookExceptions = true };
        var go = new GameObject("go");
        var c = go.AddComponent<SelfResetting>();
        go.SetActive(false);
        // The counterpart: it has a hook but gives no promise about it, so it is refused although
        // it sleeps too.
        var withoutTheirWord = new GameObject("other");
        withoutTheirWord.AddComponent<Woken>();
        withoutTheirWord.SetActive(false);

        Assert.True(world.Stash(go));
        Assert.False(world.Stash(withoutTheirWord));
        var parent = new GameObject("parent");
        world.Unstash(go, parent.transform);
        go.SetActive(true);
        // One enable when the component was added and one on waking. Stash and Unstash themselves
        // run no enable hook.
        Assert.Equal(2, c.enables);
        Assert.True(c.isActiveAndEnabled);
    }

    [Fact]
    public void Unstash_takes_only_stashed_objects_and_live_parents()
    {
        var world = new World(3) { RethrowHookExceptions = true };
        var go = new GameObject("go");
        var parent = new GameObject("parent");
        // The parent is fine here; the call fails because the object was never stashed.
        Assert.Throws<InvalidOperationException>(() => world.Unstash(go, parent.transform));
        go.SetActive(false);
        Assert.True(world.Stash(go));
        world.Destroy(parent);
        // Completes the destruction, so the second call fails because of its dead parent, with an
        // object that really is stashed.
        world.Step(Frame);
        Assert.Throws<InvalidOperationException>(() => world.Unstash(go, parent.transform));
    }
}
