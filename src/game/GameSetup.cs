using Zupplo.Engine;
using Zupplo.Game.Scene;

namespace Zupplo.Game;

/// <summary>Physics layers of the game scene.</summary>
public static class GameLayers
{
    public const int Default = 0;
    /// <summary>Platform faces: what the poke ray can hit.</summary>
    public const int Platform = 8;
    /// <summary>Glass panes across the flight plane (the ball passes through them).</summary>
    public const int Glass = 9;
    public const int Ball = 10;
    public const int Pole = 11;
    /// <summary>Hazards, boosters and the finish trigger in the flight plane.</summary>
    public const int FlightPlane = 12;
    /// <summary>Loose pieces and other visuals that nothing queries.</summary>
    public const int Effects = 13;

    /// <summary>The layers the poke ray can hit.</summary>
    public const int PokeMask = 1 << Platform;
}

/// <summary>Configures a world to run the game: its scenes and settings. The desktop and the tests both call it.</summary>
public static class GameSetup
{
    public const int GameSceneIndex = 0;
    public const int DemoSceneIndex = 1;
    public const int TargetFrameRate = 60;

    public static void Configure(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.RegisterScene(GameSceneIndex, GameScene.Build);
        world.RegisterScene(DemoSceneIndex, DemoScene.Build);
        world.targetFrameRate = TargetFrameRate;
    }
}
