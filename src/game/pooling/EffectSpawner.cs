using Zupplo.Engine;
using Zupplo.Game.Core;

namespace Zupplo.Game.Pooling;

/// <summary>
/// Shared shape of the effect spawners: one registered instance per scene (a second one removes
/// itself on creation), a list of templates from the scene, and a pool for the selected one.
/// </summary>
public abstract class EffectSpawner<TSelf> : Component where TSelf : EffectSpawner<TSelf>
{
    /// <summary>The spawner registered in the loaded scene, or null when there is none.</summary>
    public static TSelf? Instance => Singleton<TSelf>.Registered;

    /// <summary>Creation: register (a second spawner removes itself), then select the first template and fill its pool.</summary>
    protected override void Awake()
    {
        if (Singleton<TSelf>.MakeSingleton((TSelf)this)) SelectFirst();
    }

    protected abstract void SelectFirst();

    /// <summary>Fills the pool of <paramref name="templates"/>[<paramref name="index"/>]; a missing template or pool manager is logged and skipped.</summary>
    protected void CreatePoolFor(List<GameObject> templates, int index, int poolSize)
    {
        var template = Selected(templates, index);
        if (template == null)
        {
            World.Log.Warn($"{GetType().Name} has no template {index}; it shows nothing");
            return;
        }
        var pools = PoolManager.Instance;
        if (pools == null)
        {
            World.Log.Warn($"{GetType().Name} found no pool manager; it shows nothing");
            return;
        }
        pools.CreatePool(template, poolSize);
    }

    protected static GameObject? Selected(List<GameObject> templates, int index) =>
        (uint)index < (uint)templates.Count ? templates[index] : null;
}
