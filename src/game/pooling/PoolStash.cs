using Zupplo.Engine;

namespace Zupplo.Game.Pooling;

/// <summary>
/// Pool copies that were never handed out, kept over a scene load for the next scene's pools of
/// the same template: such a copy is still exactly what a fresh copy would be (nothing ran on it
/// since it was made), so the next scene takes it instead of copying the template again. Only
/// for templates kept across loads; a copy that was handed out goes with its scene as before.
/// </summary>
internal sealed class PoolStash : WorldSystem
{
    readonly List<PoolManager> managers = new();
    readonly Dictionary<GameObject, Stack<GameObject>> kept = new();

    public static PoolStash Of(World world)
    {
        var s = world.GetSystem<PoolStash>();
        if (s == null) { s = new PoolStash(); world.AddSystem(s); }
        return s;
    }

    /// <summary>The pool manager hands over its clean copies when its scene ends.</summary>
    public void Watch(PoolManager pools)
    {
        if (!managers.Contains(pools)) managers.Add(pools);
    }

    /// <summary>A kept copy of <paramref name="template"/>, or null.</summary>
    public GameObject? Take(GameObject template) =>
        kept.TryGetValue(template, out var copies) && copies.TryPop(out var copy) ? copy : null;

    public void Keep(GameObject template, GameObject copy)
    {
        if (!kept.TryGetValue(template, out var copies)) kept[template] = copies = new Stack<GameObject>();
        copies.Push(copy);
    }

    public override void OnSceneUnloading()
    {
        // Copies of a template that is gone will never be taken.
        foreach (var (template, copies) in kept)
            if (!template.IsAlive)
                while (copies.TryPop(out var copy)) World.Destroy(copy);
        foreach (var pools in managers)
            if (pools.IsAlive && !pools.gameObject.IsKeptAcrossLoads) pools.StashCleanCopies(this);
        managers.Clear();
    }
}
