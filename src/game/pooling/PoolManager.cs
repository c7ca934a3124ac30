using System.Numerics;
using Zupplo.Engine;
using Zupplo.Game.Core;

namespace Zupplo.Game.Pooling;

/// <summary>
/// Fixed pools of effect copies, handed out in cyclic order: the oldest hand-out is always the
/// next, whether or not it is still showing. Pools are filled once and never grow or shrink.
/// Found in the scene on first use; it must be created before the spawners that fill it.
/// </summary>
public sealed class PoolManager : Component
{
    /// <summary>Queues by the template's instance id; exists from construction, before any creation hook.</summary>
    public readonly Dictionary<int, Queue<ObjectInstance>> poolDict = new();

    // What a pool was made from, to replace a copy that was destroyed with an object it was attached to.
    readonly Dictionary<int, (GameObject template, Transform holder)> sources = new();

    /// <summary>The pool manager of the loaded scene, or null when it has none.</summary>
    public static PoolManager? Instance => Singleton<PoolManager>.FindLazily();

    /// <summary>Fills a pool of <paramref name="poolSize"/> copies (at least one); a second call for the same template changes nothing.</summary>
    public void CreatePool(GameObject template, int poolSize)
    {
        int key = template.InstanceId;
        if (poolDict.ContainsKey(key)) return;
        if (poolSize < 1)
        {
            World.Log.Warn($"Pool of '{template.name}' asked for {poolSize} objects; making it 1");
            poolSize = 1;
        }
        var holder = new GameObject(template.name + "_pool", transform).transform;
        var queue = new Queue<ObjectInstance>(poolSize);
        poolDict.Add(key, queue);
        sources.Add(key, (template, holder));
        var stash = template.IsKeptAcrossLoads ? PoolStash.Of(World) : null;
        stash?.Watch(this);
        for (int i = 0; i < poolSize; i++)
        {
            var kept = stash?.Take(template);
            if (kept == null) queue.Enqueue(MakeCopy(template, holder));
            else
            {
                World.Unstash(kept, holder);
                queue.Enqueue(new ObjectInstance(kept));
            }
        }
    }

    /// <summary>The scene ends: copies never handed out go to the stash for the next scene's pools.</summary>
    internal void StashCleanCopies(PoolStash stash)
    {
        foreach (var (key, queue) in poolDict)
        {
            var template = sources[key].template;
            if (!template.IsAlive || !template.IsKeptAcrossLoads) continue;
            foreach (var entry in queue)
                if (!entry.HandedOut && entry.gameObject.IsAlive && World.Stash(entry.gameObject)) stash.Keep(template, entry.gameObject);
        }
    }

    ObjectInstance MakeCopy(GameObject template, Transform holder)
    {
        var copy = World.Instantiate(template, holder);
        var r = new ObjectInstance(copy);
        return r;
    }

    /// <summary>Hands out the next object of the template's pool; false when it has no pool.</summary>
    public bool ReuseObject(GameObject template, Vector3 position, Quaternion rotation, Transform? parent)
    {
        var entry = Next(template);
        return entry != null && entry.Reuse(position, rotation, parent, true);
    }

    /// <summary>Hands out the next object and restarts it even if it is still showing; null when there is no pool.</summary>
    public GameObject? ForceReuseObject(GameObject template, Vector3 position, Quaternion rotation, Transform? parent)
    {
        var entry = Next(template);
        return entry?.ForceReuse(position, rotation, parent);
    }

    ObjectInstance? Next(GameObject template)
    {
        int key = template.InstanceId;
        if (!poolDict.TryGetValue(key, out var queue)) return null;
        var entry = queue.Dequeue();
        if (!entry.gameObject.IsAlive)
        {
            // Destroyed along with a platform it was parented to: keep the pool at full size.
            var (source, holder) = sources[key];
            if (source.IsAlive && holder.IsAlive) entry = MakeCopy(source, holder);
        }
        queue.Enqueue(entry);
        return entry.gameObject.IsAlive ? entry : null;
    }
}
