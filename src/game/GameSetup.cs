using Zupplo.Engine;
using Zupplo.Engine.Hosting;
using Zupplo.Game.Core;
using Zupplo.Game.Progress;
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

/// <summary>Which tower the game scene stands up.</summary>
public enum TowerSource
{
    /// <summary>The tower of the saved level number, rebuilt from the level file or generated (the game).</summary>
    Generated,
    /// <summary>The fixed tower that shows every reaction slot by slot (the controller tests play on it).</summary>
    Showcase,
}

/// <summary>How a process starts the game. The desktop, the tests and the benchmark all start through it.</summary>
public sealed record GameOptions
{
    public TowerSource Tower { get; init; } = TowerSource.Generated;
    /// <summary>Start at this level number (it becomes the saved level); null keeps the saved one.</summary>
    public int? Level { get; init; }
    /// <summary>Seed of the shared random generator; null varies per run (a headless host then uses its fixed default).</summary>
    public int? Seed { get; init; }
    /// <summary>The first scene opens in play (as after "continue") instead of on the main menu.</summary>
    public bool OpenInPlay { get; init; }
    /// <summary>Shows the frames-per-second readout.</summary>
    public bool ShowFps { get; init; }
    /// <summary>The build's configuration (service identifiers and the like).</summary>
    public GameConfig Config { get; init; } = GameConfig.Defaults;
}

/// <summary>
/// The one start path: puts the class-wide values back to their start-of-process state, registers
/// the scenes, applies the options, and loads the first scene.
/// </summary>
public static class GameSetup
{
    public const int GameSceneIndex = 0;
    public const int DemoSceneIndex = 1;
    public const int TargetFrameRate = 60;
    const int DefaultHeadlessSeed = 1234;

    /// <summary>
    /// Prepares <paramref name="world"/> for its first scene load. The world's services must be in
    /// place already: a chosen level is saved through its preferences.
    /// </summary>
    public static void Configure(World world, GameOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        GameStatics.ResetAll();
        if (world.GetSystem<GameConfiguration>() == null) world.AddSystem(new GameConfiguration(options.Config));
        world.RegisterScene(GameSceneIndex, w => GameScene.Build(w, options));
        world.RegisterScene(DemoSceneIndex, DemoScene.Build);
        world.targetFrameRate = TargetFrameRate;
        if (options.Level is int level) GlobalSettings.SetSavedLevel(world.Services, level);
        GameSceneManager.CurrentlyIsPlay = options.OpenInPlay;
    }

    /// <summary><see cref="Configure"/>, then the first scene is loaded (its creation hooks run before this returns).</summary>
    public static void Start(World world, GameOptions options, int sceneIndex = GameSceneIndex)
    {
        Configure(world, options);
        world.LoadSceneNow(sceneIndex);
    }

    /// <summary>
    /// A headless host running the game: <paramref name="services"/> may replace the world's services
    /// (a shared preference store, a file store) before anything reads them. No frame has run yet.
    /// </summary>
    public static HeadlessHost StartHeadless(GameOptions options, float frameTime = 1f / 60f, Action<World>? services = null,
        int sceneIndex = GameSceneIndex)
    {
        ArgumentNullException.ThrowIfNull(options);
        var host = new HeadlessHost(options.Seed ?? DefaultHeadlessSeed, frameTime);
        services?.Invoke(host.World);
        Start(host.World, options, sceneIndex);
        return host;
    }
}
