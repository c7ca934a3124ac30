using Zupplo.Engine;

namespace Zupplo.Game.Core;

/// <summary>
/// The state that survives scene reloads for the whole process: whether the next scene starts in
/// play, the revives used in this run and the score carried into the next level.
/// </summary>
public sealed class GameSceneManager : Component
{
    public static bool CurrentlyIsPlay;
    public static int ReviveCount;
    public static int ScoreNow;

    protected override void Awake() => Singleton<GameSceneManager>.MakeSingleton(this, persistent: true);

    [StaticReset]
    internal static void ResetStatics()
    {
        CurrentlyIsPlay = false;
        ReviveCount = 0;
        ScoreNow = 0;
    }
}
