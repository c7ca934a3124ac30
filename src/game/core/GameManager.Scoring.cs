using Zupplo.Engine;
using Zupplo.Game.Levels;
using Zupplo.Game.UI;

namespace Zupplo.Game.Core;

// Placeholder scoring: one point per level number per landing, no effects yet.
public sealed partial class GameManager
{
    /// <summary>Scores the landing in progress (called before the ball is stopped).</summary>
    public void ScorePoint()
    {
        scoreNow += LevelManager.currentLevel;
        UIManager.InstanceOrNull?.UpdateScore(scoreNow);
    }

    /// <summary>Shows the "+n" crystal popup.</summary>
    public void OnGameFinish(int crystalAmount) { }

    /// <summary>Leaves a poke mark on <paramref name="pf"/> at the ball's height.</summary>
    public void SpawnDecalToPlatform(Transform pf, float yAxisRelToMain) { }

    /// <summary>Throws sparks at the poke point.</summary>
    public void SpawnSparkle() { }
}
