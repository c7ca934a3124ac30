using Zupplo.Engine;
using Zupplo.Engine.Hosting;

namespace Zupplo.Game.Levels;

/// <summary>
/// Entry points for timing the tower: a headless game scene at a chosen level, one generation, one
/// reload (which rebuilds from the level file the first load wrote). Between two timed generations
/// step one untimed frame so the cleared tower is really gone.
/// </summary>
public static class LevelBench
{
    /// <summary>A headless host running the game scene with the generated tower of <paramref name="levelNumber"/>, after its first frame.</summary>
    public static HeadlessHost Boot(int levelNumber, int seed = 1234)
    {
        var host = GameSetup.StartHeadless(new GameOptions { Level = levelNumber, Seed = seed, OpenInPlay = true });
        host.Step(1);
        return host;
    }

    /// <summary>One generation of a fresh tower for the saved level (the old one is cleared at the end of the frame).</summary>
    public static void GenerateOnce(HeadlessHost host)
    {
        host.World.MakeCurrent();
        LevelManager.Instance.CreateLevel(true);
    }

    /// <summary>One reload of the game scene, as a retry does: the new controller rebuilds the tower from the level file.</summary>
    public static void ReloadOnce(HeadlessHost host)
    {
        host.World.LoadSceneNow(GameSetup.GameSceneIndex);
    }
}
