using System.Numerics;
using Zupplo.Engine;

namespace Zupplo.Game.Pooling;

/// <summary>Leaves poke marks where the pole struck a platform; a mark rides along with its platform.</summary>
public sealed class DecalManager : EffectSpawner<DecalManager>
{
    public List<GameObject> decals = new();
    public int selectedDecal;
    public int poolSize = 100;

    protected override void SelectFirst() => SetDecal(0);

    void SetDecal(int v)
    {
        selectedDecal = v;
        CreatePoolFor(decals, selectedDecal, poolSize);
    }

    /// <summary>Moves the oldest mark to <paramref name="point"/> and makes it a child of <paramref name="parent"/>.</summary>
    public void SpawnDecal(Vector3 point, Transform? parent)
    {
        var template = Selected(decals, selectedDecal);
        if (template != null) PoolManager.Instance?.ReuseObject(template, point, Quaternion.Identity, parent);
    }
}
