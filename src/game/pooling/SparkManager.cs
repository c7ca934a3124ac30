/*
 * Fills one pool of spark copies once this spawner registers, then moves the oldest copy to each
 * requested point.
 */
using System.Numerics;
using Zupplo.Engine;

namespace Zupplo.Game.Pooling;

/// <summary>Throws sparks where the pole struck metal; they stay where they were made.</summary>
public sealed class SparkManager : EffectSpawner<SparkManager>
{
    public List<GameObject> sparks = new();
    public int selectedSpark;
    public int poolSize = 100;

    protected override void SelectFirst() => SetSpark(0);

    void SetSpark(int v)
    {
        selectedSpark = v;
        CreatePoolFor(sparks, selectedSpark, poolSize);
    }

    public void SpawnSpark(Vector3 point)
    {
        var template = Selected(sparks, selectedSpark);
        // With a null parent the copy stays under its pool's holder, so destroying the struck
        // platform does not take it along.
        if (template != null) PoolManager.Instance?.ReuseObject(template, point, Quaternion.Identity, null);
    }
}
