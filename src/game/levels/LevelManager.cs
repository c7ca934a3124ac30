using Zupplo.Engine;
using Zupplo.Game.Core;

namespace Zupplo.Game.Levels;

/// <summary>The level controller: the level number of the scene and whether the tutorial is played.</summary>
public sealed class LevelManager : Component
{
    public static int currentLevel = 1;
    public bool isTutorial;

    public static LevelManager Instance =>
        Singleton<LevelManager>.Registered ?? throw new InvalidOperationException("No live LevelManager in the scene.");
    public static LevelManager? InstanceOrNull => Singleton<LevelManager>.Registered;

    protected override void Awake() => Singleton<LevelManager>.MakeSingleton(this);

    /// <summary>Reloads the game scene.</summary>
    public void ReloadLevel() => World.LoadScene(0);
}
