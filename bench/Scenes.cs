using Zupplo.Engine.Hosting;
using Zupplo.Game;
using Zupplo.Game.Core;
using Zupplo.Game.Levels;

namespace Zupplo.Bench;

sealed partial class Figures
{
    static HeadlessHost NewGame(int seed, int scene, bool fixedTower = false, bool inPlay = true)
    {
        var options = new GameOptions { Tower = fixedTower ? TowerSource.Showcase : TowerSource.Generated, Seed = seed, OpenInPlay = inPlay };
        return GameSetup.StartHeadless(options, services: w => w.RethrowHookExceptions = false, sceneIndex: scene);
    }

    partial void AddScenes(List<Func<IEnumerable<(string, double, string)>>> sets)
    {
        sets.Add(Demo);
        sets.Add(Play);
        sets.Add(Landings);
        sets.Add(Level99);
        sets.Add(Menu);
    }

    /// <summary>A frame of the main menu over a freshly built tower (its hint pulsing, the pole waiting).</summary>
    IEnumerable<(string, double, string)> Menu()
    {
        var host = Warm(NewGame(5, GameSetup.GameSceneIndex, inPlay: false), 120);
        yield return ("frame_cost_menu", Measure.MedianFrameMicros(host, TimingFrames), "us");
        yield return ("alloc_per_frame_menu", Measure.AllocPerFrame(host, AllocFrames), "B");
    }

    /// <summary>The tower of level 99: generation, a reload that rebuilds it from the level file, and a frame with its movers.</summary>
    IEnumerable<(string, double, string)> Level99()
    {
        var host = LevelBench.Boot(99);
        yield return ("generate_level99", Measure.MedianMillis(() => { LevelBench.GenerateOnce(host); host.Step(1); }, ReloadRuns), "ms");
        yield return ("reload_level99", Measure.MedianMillis(() => LevelBench.ReloadOnce(host), ReloadRuns), "ms");
        host = Warm(LevelBench.Boot(99), 120);
        yield return ("frame_cost_level99", Measure.MedianFrameMicros(host, TimingFrames), "us");
        yield return ("alloc_per_frame_level99", Measure.AllocPerFrame(host, AllocFrames), "B");
    }

    /// <summary>200 landings with their poke marks, sparks and score texts, after the pools are filled.</summary>
    IEnumerable<(string, double, string)> Landings()
    {
        var host = NewGame(11, GameSetup.GameSceneIndex);
        var climber = new AutoPlayer(host.World);
        Action<int> script = _ => climber.BeforeFrame();
        Measure.SteadyAlloc(host, 6000, script); // until the pools are filled and every path has run once
        int start = climber.Landings;
        // A finished level writes the saves and the next tower's file: an end of attempt, not steady play.
        var (perFrame, _) = Measure.SteadyAlloc(host, 200_000, script, () => climber.Landings - start >= 200,
            () => GameManager.InstanceOrNull?.gameIsDone == true);
        yield return ("alloc_per_frame_landings", perFrame, "B");
    }

    IEnumerable<(string, double, string)> Demo()
    {
        var host = Warm(NewGame(1, GameSetup.DemoSceneIndex), 600);
        yield return ("frame_cost", Measure.MedianFrameMicros(host, TimingFrames), "us");
        yield return ("alloc_per_frame", Measure.AllocPerFrame(host, AllocFrames), "B");
        var game = Warm(NewGame(1, GameSetup.GameSceneIndex), 30);
        yield return ("reload", Measure.MedianMillis(() => game.World.LoadSceneNow(GameSetup.GameSceneIndex), ReloadRuns), "ms");
    }

    /// <summary>A scripted climb of the fixed tower that shows every reaction (press, drag, release, tap, repeated).</summary>
    IEnumerable<(string, double, string)> Play()
    {
        var host = NewGame(7, GameSetup.GameSceneIndex, fixedTower: true);
        var climber = new AutoPlayer(host.World);
        Action<int> script = _ => climber.BeforeFrame();
        Measure.SteadyAlloc(host, 3000, script); // warm every path: landings, misses, restarts
        yield return ("frame_cost_play", Measure.MedianFrameMicros(host, TimingFrames, script), "us");
        // The player now finishes this tower within the run: a finish writes the saves, an end of attempt.
        var (perFrame, frames) = Measure.SteadyAlloc(host, AllocFrames, script, between: () => GameManager.InstanceOrNull?.gameIsDone == true);
        yield return ("alloc_per_frame_play", perFrame, "B");
        yield return ("play_landings", climber.Landings, "landings");
        _ = frames;
    }
}
