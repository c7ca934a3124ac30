/*
 * Drives the menu, play, failure, finish, tutorial and store screens as a player would, with
 * clicks, drags and landings, and checks what is shown and what is stored. A restart or continue
 * reloads the scene, which replaces GameManager and UIManager, while GameSceneManager and
 * GlobalSettings carry values across. A tap that should reload is followed by one step before the
 * new scene is read. The last class flies the ball to check the progress bar and the play counter.
 */
using System.Numerics;
using Zupplo.Engine;
using Zupplo.Game.Core;
using Zupplo.Game.Levels;
using Zupplo.Game.Progress;
using Zupplo.Game.Scene;
using Zupplo.Game.Tests.Levels;
using Zupplo.Game.Tests.Support;
using Zupplo.Game.UI;
using static Zupplo.Game.Tests.Support.GameHarness;

namespace Zupplo.Game.Tests.Core;

/// <summary>The screens' state machine in the real scene, driven through the pointer across scene reloads.</summary>
public class ScreenFlowTests : LevelTestBase
{
    /// <summary>
    /// Reads the current instance on each use because a reload registers a new UIManager. Tests
    /// that store it in a local variable are holding the screens of the scene they started in.
    /// </summary>
    static UIManager Ui => UIManager.Instance;

    /// <summary>The end of an attempt on the fixed tower's red platform (the press that ends it is released).</summary>
    static void FailOnRed(GameHarness h)
    {
        h.PlaceInFront(FixedTower.Slot.Red, 25f).Press();
        Assert.True(h.Gm.gameIsDone);
        h.Host.Release();
        h.Step(1);
    }

    /// <summary>
    /// Starts 4 units under the finish at 40 units/s, which takes about 0.1 s of the 60 frames
    /// allowed. The height is a parameter because generated towers don't have the fixed tower's
    /// slots.
    /// </summary>
    static void ReachFinish(GameHarness h, float finishY)
    {
        h.PlaceInFlight(finishY - 4f, 40f);
        Assert.True(h.Host.StepUntil(() => h.Gm.gameIsDone, 60));
    }

    /// <summary>Anywhere on the panel away from its content: the restart button takes it.</summary>
    static void TapPanel(GameHarness h) => h.Click(Ui.restartBtn!, new Vector2(0.5f, 0.93f));

    /// <summary>
    /// Follows one run from menu to menu. A restart after a failure must leave play, clear the
    /// score and the revive count, and stay on the same level.
    /// </summary>
    [Fact]
    public void Menu_then_play_then_a_failure_then_restart_returns_to_the_menu_of_the_same_level()
    {
        var h = new GameHarness(inPlay: false);
        var ui = Ui;
        Assert.True(Shown(ui.mainMenu));
        Assert.True(Shown(ui.mainMenuBestscoreWrapper));
        Assert.True(Shown(ui.topBar));
        Assert.False(Shown(ui.gameOver));
        Assert.Equal("0", ui.scoreText!.text);

        // The press on the menu starts the game and already holds the pole: drag and release launch.
        Assert.Same(UiEventSystem.Current!.FindTriggerAt(PressPoint)!.gameObject, ui.mainMenu!.transform.GetChild(0).gameObject);
        // The menu's own trigger receives this press, yet the same gesture goes on to bend the
        // pole and launch the ball.
        h.Drag(0.2f).Release();
        Assert.True(GameSceneManager.CurrentlyIsPlay);
        Assert.False(Shown(ui.mainMenu));
        Assert.False(Shown(ui.mainMenuBestscoreWrapper));
        Assert.False(h.Planted);

        h.Step(60);
        FailOnRed(h);
        Assert.True(Shown(ui.gameOver));
        // The red platform is past a quarter of the tower: the run's revive is offered first.
        Assert.True(Shown(ui.secondChance));
        Assert.False(Shown(ui.tapToRestartText));
        TapPanel(h);
        Assert.Same(ui, Ui); // no restart while the offer is up
        ui.NoThanksSecondChance();
        Assert.True(Shown(ui.tapToRestartText));
        Assert.False(Shown(ui.tapToContinueText));

        // Kept only to show that the next tap reloads the scene; a reload is recognised by a
        // different GameManager instance.
        var gm = h.Gm;
        TapPanel(h);
        h.Step(1);
        Assert.NotSame(gm, GameManager.Instance);
        Assert.False(GameSceneManager.CurrentlyIsPlay);
        Assert.Equal(0, GameSceneManager.ReviveCount);
        Assert.True(Shown(Ui.mainMenu));
        Assert.Equal(0, GameManager.Instance.scoreNow);
        Assert.Equal(1, LevelManager.currentLevel);
    }

    /// <summary>
    /// Covers the other way out of an attempt: after a finish, the tap goes straight into play at
    /// the next level, without the menu and with the score kept.
    /// </summary>
    [Fact]
    public void A_finish_pays_and_moves_on_and_continuing_plays_the_next_level_with_the_carried_score()
    {
        var h = new GameHarness();
        h.LandOn(1).LandOn(3);
        int score = h.Gm.scoreNow;
        Assert.Equal(10, score);
        ReachFinish(h, FixedTower.HeightOf(FixedTower.Slot.Finish));

        var ui = Ui;
        Assert.Equal("100% completed!", ui.reachedText!.text);
        Assert.True(Shown(ui.reachedText));
        Assert.True(Shown(ui.confettiLeft) && Shown(ui.confettiRight));
        Assert.True(ui.confettiLeft!.isPlaying);
        Assert.True(Shown(ui.newhighscoreTitle));
        // The level, the crystals and the best score are stored when the finish is reached, before
        // any tap to continue.
        Assert.Equal(2, GlobalSettings.CURRENT_LEVEL);
        Assert.Equal(UIManager.LevelCrystals, GlobalSettings.CRYSTAL_AMOUNT);
        Assert.Equal("50", ui.crystalText!.text);
        Assert.Equal(score, GlobalSettings.CURRENT_BEST_SCORE);
        Assert.Equal(score, GameSceneManager.ScoreNow);

        // Taps during the first 1.25 s do nothing.
        var gm = h.Gm;
        TapPanel(h);
        // The early tap must have been dropped and not remembered, so the scene is still the same
        // 0.9 s later. Another 0.4 s makes 1.3 s, past the 1.25 s wait.
        h.StepSeconds(0.9f);
        Assert.Same(gm, GameManager.Instance);
        Assert.False(Shown(ui.tapToContinueText));
        h.StepSeconds(0.4f);
        Assert.True(Shown(ui.tapToContinueText));

        TapPanel(h);
        h.Step(1);
        Assert.NotSame(gm, GameManager.Instance);
        Assert.True(GameSceneManager.CurrentlyIsPlay);
        Assert.False(Shown(Ui.mainMenu));
        // The new manager starts with no score of its own; the 10 points come across the reload
        // through GameSceneManager.ScoreNow.
        Assert.Equal(score, GameManager.Instance.scoreNow);
        Assert.Equal(score.ToString(), Ui.scoreText!.text);
        Assert.Equal("2", Ui.levelStartText!.text);
        Assert.Equal("3", Ui.levelEndText!.text);
        Assert.True(h.Planted);
        Assert.False(GameManager.Instance.gameIsDone);
    }

    /// <summary>
    /// The first Play at level 1 is diverted to the tutorial, which runs as level 0. It gives no
    /// crystals and no level progress, and its end leads into level 1 without the menu.
    /// </summary>
    [Fact]
    public void A_first_ever_play_at_level_1_plays_the_tutorial_and_then_level_1_itself()
    {
        var h = new GameHarness(inPlay: false, tower: TowerSource.Generated, level: 1);
        var prefs = h.World.Services.Preferences;
        // The missing key is what marks a player who has never played, so the test makes sure of
        // it before the first press.
        Assert.False(prefs.HasKey(UIManager.NeverPlayKey));

        h.Drag(0.2f).Release();
        var ui = Ui;
        Assert.True(LevelManager.Instance.isTutorial);
        Assert.Equal(0, LevelManager.currentLevel);
        // The default of 1 makes a missing key fail the check, so a 0 here proves that the value
        // was written.
        Assert.Equal(0, prefs.GetInt(UIManager.NeverPlayKey, 1));
        // The two flags separate the ways into the tutorial: isNewPlayer for this automatic start,
        // isTutorialMenuPressed for the menu button.
        Assert.True(ui.isNewPlayer);
        Assert.False(ui.isTutorialMenuPressed);
        Assert.True(Shown(ui.tutorial));
        Assert.True(Shown(ui.tutorDragTitle) && !Shown(ui.tutorTapTitle));
        Assert.False(Shown(ui.topBar) || Shown(ui.crystalWrapper));
        Assert.Equal(UIManager.DragState, ui.tutorialHandAnim!.CurrentState);

        // Falling: the overlay switches to the tap.
        Assert.True(h.Host.StepUntil(() => h.Velocity.Y < 0f, 120));
        h.Step(1);
        Assert.Equal(UIManager.TapState, ui.tutorialHandAnim.CurrentState);
        Assert.True(Shown(ui.tutorTapTitle) && !Shown(ui.tutorDragTitle));

        ReachFinish(h, LevelManager.Instance.spawnedFinishPlatform!.transform.position.Y);
        Assert.False(Shown(ui.tutorial));
        Assert.EndsWith("% completed!", ui.reachedText!.text);
        Assert.NotEqual("100% completed!", ui.reachedText.text);
        Assert.False(Shown(ui.BestscoreWrapper));
        Assert.Equal(0, GlobalSettings.CRYSTAL_AMOUNT);
        Assert.Equal(1, GlobalSettings.CURRENT_LEVEL);

        // The finish panel ignores taps for 1.25 s, so the wait has to be longer than that.
        h.StepSeconds(1.3f);
        TapPanel(h);
        h.Step(1);
        Assert.True(GameSceneManager.CurrentlyIsPlay);
        Assert.False(LevelManager.Instance.isTutorial);
        Assert.Equal(1, LevelManager.currentLevel);
        Assert.False(Shown(Ui.mainMenu) || Shown(Ui.tutorial));
        Assert.True(Shown(Ui.topBar));

        // A later Play at level 1 plays level 1 itself. (The tutorial counted as a quarter: a revive is offered, and declined.)
        FailAnywhere(h);
        Assert.True(Shown(Ui.secondChance));
        Ui.NoThanksSecondChance();
        h.StepSeconds(0.2f);
        TapPanel(h);
        h.Step(1);
        Assert.True(Shown(Ui.mainMenu));
        // The preference was written by the first Play, so this press starts level 1 and not the
        // tutorial again.
        h.Drag(0.2f).Release();
        Assert.False(LevelManager.Instance.isTutorial);
        Assert.Equal(1, LevelManager.currentLevel);
    }

    /// <summary>
    /// Ends the attempt wherever the ball is, without moving it, so a progress ratio set by the
    /// test is still there when the failure is evaluated.
    /// </summary>
    static void FailAnywhere(GameHarness h)
    {
        h.Gm.OnGameOver();
        h.Step(1);
    }

    /// <summary>
    /// Level 2 is enough to rule out the tutorial. The preference stays absent, so playing a higher
    /// level does not count as the first play.
    /// </summary>
    [Fact]
    public void Play_on_level_2_never_starts_the_tutorial_and_leaves_the_preference_absent()
    {
        var h = new GameHarness(inPlay: false, tower: TowerSource.Generated, level: 2);
        h.Drag(0.2f).Release();
        Assert.False(LevelManager.Instance.isTutorial);
        Assert.False(h.World.Services.Preferences.HasKey(UIManager.NeverPlayKey));
        Assert.False(Ui.isNewPlayer);
    }

    /// <summary>
    /// Started from the button, the tutorial ends in the menu and not in play, and the stored level
    /// 3 is still the current one afterwards.
    /// </summary>
    [Fact]
    public void A_tutorial_started_from_the_menu_returns_to_the_menu()
    {
        var h = new GameHarness(inPlay: false, tower: TowerSource.Generated, level: 3);
        h.Click(Ui.mainMenu!.transform.Find("Tutorial")!.gameObject);
        Assert.True(LevelManager.Instance.isTutorial);
        Assert.True(Ui.isTutorialMenuPressed);
        Assert.True(Shown(Ui.tutorial));
        Assert.False(Shown(Ui.mainMenu));

        h.Drag(0.2f).Release();
        ReachFinish(h, LevelManager.Instance.spawnedFinishPlatform!.transform.position.Y);
        h.StepSeconds(1.3f);
        TapPanel(h);
        h.Step(1);
        Assert.False(GameSceneManager.CurrentlyIsPlay);
        Assert.True(Shown(Ui.mainMenu));
        Assert.False(LevelManager.Instance.isTutorial);
        Assert.Equal(3, LevelManager.currentLevel);
    }

    [Fact]
    public void Play_waits_for_the_end_of_start_up()
    {
        var h = new GameHarness(inPlay: false);
        // Cleared after the harness is built, so the scene itself is ready and only this flag
        // holds Play back. The full drag and release must leave both the menu and the planted ball
        // as they were.
        h.World.StartupFinished = false;
        h.Drag(0.2f).Release();
        Assert.False(GameSceneManager.CurrentlyIsPlay);
        Assert.True(Shown(Ui.mainMenu));
        Assert.True(h.Planted);
    }

    [Fact]
    public void The_store_pauses_the_pole_and_blocks_the_play_area_until_closed()
    {
        var h = new GameHarness(inPlay: false);
        h.Click(Ui.mainMenu!.transform.Find("Store")!.gameObject);
        Assert.True(Shown(Ui.storeLayout));
        Assert.True(h.Gm.isPause);
        // The same gesture starts play from the bare menu in other tests; with the store open it
        // must do nothing.
        h.Drag(0.2f).Release();
        Assert.False(GameSceneManager.CurrentlyIsPlay);

        var close = Ui.storeLayout!.transform.Find("Card")!.Find("Close")!.gameObject;
        h.Click(close);
        Assert.False(Shown(Ui.storeLayout));
        Assert.False(h.Gm.isPause);
        Assert.True(Shown(Ui.mainMenu));
    }

    /// <summary>
    /// The percentage is rounded up, so 0.001 (0.1 percent) already reads 1. The result is kept
    /// between 0 and 99: 1.2 reads 99, while -0.5 and NaN read 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.001f, 1)]
    [InlineData(0.5f, 50)]
    [InlineData(0.6f, 61)] // 0.6f × 100 lands just above 60 in single precision
    [InlineData(0.99f, 99)]
    [InlineData(1.2f, 99)] // a failure never reads 100
    [InlineData(-0.5f, 0)]
    [InlineData(float.NaN, 0)]
    public void The_completion_line_of_a_failure_rounds_up_and_stops_at_99(float highest, int expected)
    {
        // The calculation is checked alone first, then through the text on the failure panel, so a
        // wrong line can be traced to one or the other.
        Assert.Equal(expected, UIManager.CompletedPercent(highest));
        var h = new GameHarness();
        Ui.highestReachedLevelProgress = highest;
        FailAnywhere(h); // planted: the bar leaves the highest ratio alone
        Assert.Equal(expected + "% completed!", Ui.reachedText!.text);
    }

    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(10, 10, false)] // equal to the best is no new best
    [InlineData(25, 10, false)]
    public void A_failure_shows_the_new_best_title_only_above_the_stored_best(int best, int score, bool newBest)
    {
        var h = new GameHarness();
        // The best score must be stored before the failure, which compares the run's score with it
        // and replaces it only if the score is higher: best 0 and score 1 stores 1, best 25 and
        // score 10 keeps 25.
        GlobalSettings.CURRENT_BEST_SCORE = best;
        h.Gm.scoreNow = score;
        FailOnRed(h);
        Assert.Equal(newBest, Shown(Ui.newhighscoreTitle));
        // The title and the logo exclude each other; the best score itself is shown in both cases.
        Assert.Equal(!newBest, Shown(Ui.bestLogo));
        Assert.True(Shown(Ui.bestscoreText));
        Assert.Equal(Math.Max(best, score), GlobalSettings.CURRENT_BEST_SCORE);
        Assert.Equal(Math.Max(best, score).ToString(), Ui.bestscoreText!.text);
    }

    /// <summary>
    /// The limit of 0.8 is included: a run that got exactly that far is paid, and 0.79 gets
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 10)]
    [InlineData(0.79f, 0)]
    public void A_failure_that_came_close_pays_ten_crystals(float highest, int crystals)
    {
        var h = new GameHarness();
        Ui.highestReachedLevelProgress = highest;
        FailAnywhere(h);
        Assert.Equal(crystals, GlobalSettings.CRYSTAL_AMOUNT);
        Assert.Equal(crystals.ToString(), Ui.crystalText!.text);
    }

    [Theory]
    [InlineData(0.999f, false)]
    [InlineData(1f, true)]
    public void The_next_level_badge_takes_the_level_colour_only_at_the_full_ratio(float progress, bool tinted)
    {
        var h = new GameHarness();
        var colour = new Color(0.9f, 0.2f, 0.3f, 1f);
        Ui.SetLevelIndicatorColor(colour);
        Assert.Equal(colour, Ui.levelStart!.color);
        Assert.Equal(colour, Ui.fillLevel!.color);
        // The finish screen is called directly after setting the ratio, with no frame in between
        // that could recompute it from the ball's height.
        Ui.levelProgress = progress;
        Ui.ShowGameFinish();
        var number = Ui.levelEnd!.transform.GetChild(0).GetComponent<Text>()!;
        // The badge and its number swap roles: level colour with a white number at the full ratio,
        // otherwise white with a black number.
        Assert.Equal(tinted ? colour : Color.White, Ui.levelEnd.color);
        Assert.Equal(tinted ? Color.White : Color.Black, number.color);
        // The harness is needed only for the scene it sets up; the test itself works on Ui.
        _ = h;
    }
}

/// <summary>The progress bar and the counter of levels played, over real flights.</summary>
public class ProgressInPlayTests : LevelTestBase
{
    [Fact]
    public void The_bar_follows_the_flight_and_holds_its_value_while_planted()
    {
        var h = new GameHarness();
        var ui = UIManager.Instance;
        // A bend of 12 launches at 12 × 7 = 84 units/s, and the 20 frames that follow are a third
        // of a second of flight, enough to move the bar off zero.
        h.Launch(GameHarness.FractionFor(12f));
        h.Step(20);
        float inFlight = ui.fillLevel!.fillAmount;
        Assert.True(inFlight > 0f);
        h.LandOn(1);
        float landed = ui.fillLevel.fillAmount;
        Assert.True(landed > 0f);
        // The platform carries the ball up: the planted ball leaves the bar alone.
        h.Gm.BallHolder.position += new Vector3(0f, 20f, 0f);
        // Half a second with the ball 20 units higher would raise the bar if it were still being
        // updated, so the exact equality below shows that planting freezes it.
        h.Step(30);
        Assert.Equal(landed, ui.fillLevel.fillAmount);
        Assert.Equal(landed, ui.levelProgress);
    }

    /// <summary>
    /// Only a counter at 0 is raised, to 1; a counter already at 3 stays at 3.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 3)] // levels already finished in this run leave it alone
    public void Reaching_a_quarter_raises_the_play_counter_from_0_once(int before, int after)
    {
        var h = new GameHarness();
        GlobalSettings.CURRENT_LEVEL = 1;
        GlobalSettings.LEVEL_PLAY_COUNTER = before;
        float finishY = FixedTower.HeightOf(FixedTower.Slot.Finish);
        float startY = h.Gm.startingPoint.transform.position.Y;
        // This is 30 percent of the way from start to finish, past the quarter. With no speed and
        // no gravity the ball stays there while the steps run.
        h.PlaceInFlight(startY + 0.3f * (finishY - startY), 0f);
        h.Gm.Gravity = 0f;
        h.Step(2);
        Assert.Equal(after, GlobalSettings.LEVEL_PLAY_COUNTER);
        // Another 20 percent brings the ball to about half the height. The counter must not rise a
        // second time, and the highest ratio is checked against 0.45 to leave some room below 0.5.
        h.Gm.main.transform.position += new Vector3(0f, 0.2f * (finishY - startY), 0f);
        h.Step(2);
        Assert.Equal(after, GlobalSettings.LEVEL_PLAY_COUNTER);
        Assert.True(UIManager.Instance.highestReachedLevelProgress >= 0.45f);
    }
}
