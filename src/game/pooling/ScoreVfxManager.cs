using System.Numerics;
using Zupplo.Engine;

namespace Zupplo.Game.Pooling;

/// <summary>Shows the floating score texts of landings on the HUD.</summary>
public sealed class ScoreVfxManager : EffectSpawner<ScoreVfxManager>
{
    public List<GameObject> scoreVfxs = new();
    public int selectedScoreVfx;
    public int poolSize = 10;

    protected override void SelectFirst() => SetScoreVfx(0);

    void SetScoreVfx(int v)
    {
        selectedScoreVfx = v;
        CreatePoolFor(scoreVfxs, selectedScoreVfx, poolSize);
    }

    /// <summary>Restarts the oldest score text at <paramref name="point"/> under <paramref name="parent"/>, even if it is still showing.</summary>
    public GameObject? SpawnScoreVfx(Vector3 point, Transform? parent)
    {
        var template = Selected(scoreVfxs, selectedScoreVfx);
        return template == null ? null : PoolManager.Instance?.ForceReuseObject(template, point, Quaternion.Identity, parent);
    }
}
