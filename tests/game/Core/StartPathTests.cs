/*
 * Starts the game headless with different GameOptions and reads the outcome from singletons and
 * static fields. Those statics outlive a host, so the second test starts twice in one process to
 * show that the later start clears them. Some values must be right before the first step, others
 * are read after it.
 */
using Zupplo.Engine;
using Zupplo.Game.Core;
using Zupplo.Game.Levels;
using Zupplo.Game.Progress;
using Zupplo.Game.Tests.Levels;

namespace Zupplo.Game.Tests.Core;

/// <summary>The one start path: what the options choose, and that a start forgets the previous process's class-wide values.</summary>
public class StartPathTests : LevelTestBase
{
    [Theory]
    [InlineData(TowerSource.Generated, true)]
    [InlineData(TowerSource.Showcase, false)]
    public void The_options_choose_the_tower_and_either_one_has_a_finish_the_progress_bar_measures(TowerSource tower, bool generated)
    {
        var host = GameSetup.StartHeadless(new GameOptions { Tower = tower, Level = 4, OpenInPlay = true });
        host.Step(1);
        var lm = LevelManager.Instance;
        Assert.Equal(generated, lm.BuildsTower);
        // The showcase leaves this list empty, yet it still has to supply the finish platform used
        // below.
        Assert.Equal(generated, lm.spawnedPlatforms.Count > 0);
        Assert.Equal(4, GlobalSettings.CURRENT_LEVEL);
        Assert.Equal(4, host.World.Services.Preferences.GetInt(GlobalSettings.CURRENT_LEVEL_INFO, 0));

        var finish = lm.spawnedFinishPlatform;
        Assert.NotNull(finish);
        var gm = GameManager.Instance;
        var p = gm.main.transform.position;
        float startY = gm.startingPoint.transform.position.Y;
        // Puts the ball halfway in height between start and finish: from 0 to 100 it would stand
        // at 50, a progress of 0.5.
        gm.main.transform.position = p with { Y = startY + 0.5f * (finish.transform.position.Y - startY) };
        gm.sticked = false;
        Zupplo.Game.UI.UIManager.Instance.UpdateProgressLevel();
        Assert.Equal(0.5f, Zupplo.Game.UI.UIManager.Instance.levelProgress, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_start_resets_what_an_earlier_run_left_and_opens_in_play_only_when_asked(bool inPlay)
    {
        GameSetup.StartHeadless(new GameOptions { Tower = TowerSource.Showcase, OpenInPlay = true }).Step(1);
        // Values unlike those of a fresh start, so the checks below can only pass if the second
        // start resets them.
        GameSceneManager.ScoreNow = 40;
        GameSceneManager.ReviveCount = 1;
        LevelManager.currentLevel = 9;

        var host = GameSetup.StartHeadless(new GameOptions { Tower = TowerSource.Showcase, OpenInPlay = inPlay });
        Assert.Equal(inPlay, GameSceneManager.CurrentlyIsPlay);
        Assert.Equal(0, GameSceneManager.ScoreNow);
        Assert.Equal(0, GameSceneManager.ReviveCount);
        host.Step(1);
        Assert.Same(host.World, GameManager.Instance.World);
        Assert.Equal(1, LevelManager.currentLevel);
    }
}
