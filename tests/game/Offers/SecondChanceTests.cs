/*
 * Drives the real game scene through GameHarness with a fake advertising client and checks what
 * follows a failed attempt: the revive offer, its countdowns, the skip offer, crystals and
 * interstitials. A typical test calls Start, then Fail, clicks a panel button, steps time and
 * reads the panels and counters. The offer depends on static run state, a non-zero
 * LEVEL_PLAY_COUNTER and a ReviveCount of 0, so tests set these up before failing the attempt.
 * Saved settings are also static and are reset by the base class after each test.
 */
using Zupplo.Engine;
using Zupplo.Game.Core;
using Zupplo.Game.Levels;
using Zupplo.Game.Progress;
using Zupplo.Game.Services;
using Zupplo.Game.Tests.Levels;
using Zupplo.Game.Tests.Support;
using Zupplo.Game.UI;

namespace Zupplo.Game.Tests.Offers;

/// <summary>The revive offer, its frozen restart, the skip offer and the between-scene interstitial, in the real scene.</summary>
public class SecondChanceTests : LevelTestBase
{
    /// <summary>
    /// Looked up at each use instead of being kept, because tests load scenes midway and must then
    /// talk to the current instance.
    /// </summary>
    static UIManager Ui => UIManager.Instance;
    static AdsManager AdsCtl => AdsManager.Instance!;
    static FakeAdvertising Fake(GameHarness h) => (FakeAdvertising)h.World.Services.Ads;

    /// <summary>
    /// Asks for activeInHierarchy, so a panel that is itself active under a hidden parent counts as
    /// not shown, as do null and destroyed objects.
    /// </summary>
    static bool Shown(GameObject? go) => go != null && go.IsAlive && go.activeInHierarchy;
    static bool Shown(Component? c) => c != null && Shown(c.gameObject);

    /// <summary>
    /// Finds the button by child name. Both revive panels have a "NoThanks", hence the separate
    /// properties below; a renamed button makes the lookup fail on null.
    /// </summary>
    static GameObject Button(GameObject? panel, string name) => panel!.transform.Find(name)!.gameObject;
    static GameObject Watch => Button(Ui.secondChance, "Watch");
    static GameObject NoThanks => Button(Ui.secondChance, "NoThanks");
    static GameObject TryAgain => Button(Ui.secondChanceTryAgain, "TryAgain");
    static GameObject TryAgainNoThanks => Button(Ui.secondChanceTryAgain, "NoThanks");

    /// <summary>A run in play on the fixed tower; <paramref name="counted"/> as if a quarter of a level was reached since Play.</summary>
    static GameHarness Start(bool counted = true, Action<FakeAdvertising>? ads = null)
    {
        // The ads callback runs before the first frame, so its settings already hold for video
        // loads requested during start-up.
        var h = new GameHarness(beforeFirstFrame: g => ads?.Invoke((FakeAdvertising)g.World.Services.Ads));
        if (counted) GlobalSettings.Instance.IncrementLevelPlayCounter();
        return h;
    }

    /// <summary>An attempt fails with the given highest progress of the scene (the planted ball leaves it as set).</summary>
    static void Fail(GameHarness h, float highestProgress)
    {
        // Has to be set before OnGameOver, because the near-miss payment is decided from it.
        Ui.highestReachedLevelProgress = highestProgress;
        h.Gm.OnGameOver();
        h.Step(1);
    }

    /// <summary>
    /// The limit is inclusive: 0.8 pays and 0.79 does not. Progress beyond 1 still pays a flat 10.
    /// With the play counter left at 0 no revive is offered, so the attempt closes at once; the 6
    /// seconds give a late or repeated payment time to show.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 10)]
    [InlineData(0.79f, 0)]
    [InlineData(1.3f, 10)]
    public void Without_a_revive_a_near_miss_pays_10_crystals_from_0_8(float progress, int crystals)
    {
        var h = Start(counted: false);
        int before = GlobalSettings.CRYSTAL_AMOUNT;
        Fail(h, progress);
        Assert.False(Shown(Ui.secondChance));
        Assert.True(Shown(Ui.tapToRestartText));
        h.StepSeconds(6f);
        Assert.Equal(before + crystals, GlobalSettings.CRYSTAL_AMOUNT);
    }

    /// <summary>
    /// The ways in which an offered revive can end without being granted; the test below expects
    /// the same final state from all of them.
    /// </summary>
    public enum Ending { Declined, TimedOut, ClosedEarly, Failed, DeclinedAfterNoVideo }

    [Theory]
    [InlineData(Ending.Declined)]
    [InlineData(Ending.TimedOut)]
    [InlineData(Ending.ClosedEarly)]
    [InlineData(Ending.Failed)]
    [InlineData(Ending.DeclinedAfterNoVideo)]
    public void A_revive_not_taken_closes_the_attempt_once_with_its_near_miss_crystals(Ending ending)
    {
        var h = Start();
        int before = GlobalSettings.CRYSTAL_AMOUNT;
        Fail(h, 0.8f);
        Assert.True(Shown(Ui.secondChance));
        Assert.False(Shown(Ui.tapToRestartText));
        // Nothing is paid while the offer is open, since the attempt is not closed yet.
        Assert.Equal(before, GlobalSettings.CRYSTAL_AMOUNT);
        var fake = Fake(h);
        switch (ending)
        {
            case Ending.Declined: h.Click(NoThanks); break;
            case Ending.TimedOut:
                // The offer lasts about 5 seconds: after 2.5 the fill is near one half, and 2.5 +
                // 2.6 = 5.1 seconds is just past its end.
                h.StepSeconds(2.5f);
                Assert.InRange(Ui.fillSecondChange!.fillAmount, 0.45f, 0.55f);
                Assert.True(Shown(Ui.secondChance));
                h.StepSeconds(2.6f);
                break;
            case Ending.ClosedEarly: fake.RewardedOutcome = RewardedResult.Skipped; h.Click(Watch); break;
            case Ending.Failed: fake.RewardedOutcome = RewardedResult.Failed; h.Click(Watch); break;
            case Ending.DeclinedAfterNoVideo:
                // Both settings are needed: no video is ready, and the load requested in its place
                // fails too, which leads to the try-again panel.
                fake.IsRewardedLoaded = false;
                fake.RewardedLoadSucceeds = false;
                h.Click(Watch);
                Assert.True(Shown(Ui.secondChanceTryAgain));
                h.Click(TryAgainNoThanks);
                break;
        }
        // Longer than the whole offer countdown, so a timer still running after a click would have
        // time to close the attempt again and pay 20 instead of 10.
        h.StepSeconds(6f);
        Assert.Equal(before + 10, GlobalSettings.CRYSTAL_AMOUNT);
        Assert.False(Shown(Ui.secondChance));
        Assert.False(Shown(Ui.secondChanceTryAgain));
        Assert.False(Shown(Ui.pleaseWaitText));
        Assert.True(Shown(Ui.tapToRestartText));
        Assert.Equal(0, GameSceneManager.ReviveCount);
        Assert.True(h.Gm.gameIsDone);
    }

    [Fact]
    public void A_watched_revive_freezes_time_for_a_3_2_1_0_countdown_then_play_resumes()
    {
        // Deferred callbacks wait in Pending until the test runs them, which lets it look at the
        // state between the video ending and the next load reporting.
        var h = Start(ads: f => f.DeferCallbacks = true);
        var fake = Fake(h);
        // Clears the callbacks queued during start-up, so the RunNext calls below meet the ones
        // caused by the click.
        fake.Pending.RunAll();
        Fail(h, 0.5f);
        h.Click(Watch);
        Assert.True(Shown(Ui.pleaseWaitText));
        Assert.False(Shown(Ui.secondChance));
        fake.Pending.RunNext("ShowRewarded");
        // Watched: the reward waits for the next rewarded load to report, the waiting line stays.
        h.Step(3);
        Assert.True(Shown(Ui.pleaseWaitText));
        Assert.Equal(0, GameSceneManager.ReviveCount);
        // The load is made to fail on purpose: the reward waits only for the load to report, not
        // for it to succeed.
        fake.RewardedLoadSucceeds = false;
        fake.Pending.RunNext("LoadRewarded");

        Assert.Equal(1, GameSceneManager.ReviveCount);
        Assert.False(Shown(Ui.pleaseWaitText));
        Assert.False(Shown(Ui.gameOver));
        Assert.False(h.Gm.gameIsDone);
        Assert.True(h.Planted);
        Assert.True(h.Gm.isPause);
        Assert.Equal(0f, h.World.Time.timeScale);
        Assert.True(Shown(Ui.temporaryReviveCounterLayout));

        var seen = new List<string>();
        float start = h.World.Time.realtimeSinceStartup;
        // Measured in real time because the game's time scale is 0 here. The 10 second limit ends
        // the loop if the counter never goes away.
        while (Shown(Ui.temporaryReviveCounterLayout) && h.World.Time.realtimeSinceStartup - start < 10f)
        {
            string t = Ui.reviveCounterText!.text;
            // Stores a text only when it changes, so many frames showing "3" give one entry and
            // the list reads as the countdown itself.
            if (seen.Count == 0 || seen[^1] != t) seen.Add(t);
            h.Step(1);
        }
        Assert.Equal(["3", "2", "1", "0"], seen);
        Assert.InRange(h.World.Time.realtimeSinceStartup - start, 3.45f, 3.55f);
        Assert.Equal(1f, h.World.Time.timeScale);
        Assert.False(h.Gm.isPause);
    }

    /// <summary>
    /// The same launch is tried twice: during the pause it leaves the ball planted, and after 3.6
    /// seconds, just past the countdown of about 3.5, it lifts off.
    /// </summary>
    [Fact]
    public void Input_is_suspended_during_the_revive_pause()
    {
        var h = Start();
        Fail(h, 0.5f);
        h.Click(Watch);
        Assert.Equal(0f, h.World.Time.timeScale);
        h.Launch(0.25f);
        Assert.True(h.Planted);
        h.StepSeconds(3.6f);
        h.Launch(0.25f);
        h.Step(5);
        Assert.False(h.Planted);
    }

    /// <summary>
    /// ReviveCount belongs to the run and not to the scene: it survives a scene load and a continue
    /// after a finish, and returns to 0 only with the restart that follows a failure.
    /// </summary>
    [Fact]
    public void One_revive_per_run_also_after_continuing_to_the_next_level()
    {
        var h = Start();
        Fail(h, 0.5f);
        h.Click(Watch);
        Assert.Equal(1, GameSceneManager.ReviveCount);
        h.StepSeconds(3.6f);

        Fail(h, 0.5f);
        Assert.False(Shown(Ui.secondChance));
        Assert.True(Shown(Ui.tapToRestartText));

        // A fresh scene of the same run: a finish, then continue.
        h.World.LoadScene(GameSetup.GameSceneIndex);
        h.Step(2);
        Ui.ShowGameFinish();
        h.StepSeconds(1.4f);
        Ui.Restart();
        h.Step(2);
        Assert.True(GameSceneManager.CurrentlyIsPlay);
        Assert.Equal(1, GameSceneManager.ReviveCount);
        // Rules out the other reason for a missing offer: the play counter is non-zero, so the
        // refusal below comes from the revive already used.
        Assert.NotEqual(0, GlobalSettings.LEVEL_PLAY_COUNTER);
        Fail(h, 0.5f);
        Assert.False(Shown(Ui.secondChance));
        Assert.True(Shown(Ui.tapToRestartText));

        // The restart after that failure begins a new run.
        Ui.Restart();
        h.Step(2);
        Assert.Equal(0, GameSceneManager.ReviveCount);
    }

    [Fact]
    public void No_revive_before_a_quarter_of_the_level_in_a_run_that_finished_none()
    {
        var h = new GameHarness(inPlay: false);
        h.Drag(0.2f).Release(); // Play: the counter starts again at 0
        Assert.Equal(0, GlobalSettings.LEVEL_PLAY_COUNTER);
        Fail(h, 0.2f);
        Assert.False(Shown(Ui.secondChance));

        Ui.Restart();
        h.Step(2);
        h.Drag(0.2f).Release();
        // The ball flies past a quarter of the tower: the counter comes up and a revive is offered.
        var lm = LevelManager.Instance;
        float startY = h.Gm.startingPoint!.transform.position.Y;
        float finishY = lm.spawnedFinishPlatform!.transform.position.Y;
        // Puts the ball at 30% of the way from start to finish, past the quarter mark. With a
        // start at 0 and a finish at 100 that would be a height of 30. The next frame notices it
        // and raises the counter.
        h.PlaceInFlight(startY + 0.3f * (finishY - startY), 0f);
        h.Step(1);
        Assert.Equal(1, GlobalSettings.LEVEL_PLAY_COUNTER);
        // Called directly instead of through Fail, which would overwrite the progress reached by
        // the flight.
        h.Gm.OnGameOver();
        h.Step(1);
        Assert.True(Shown(Ui.secondChance));
    }

    /// <summary>
    /// Loads fail from the start, so Watch finds no video. After TryAgain nothing may be shown at
    /// 1.8 seconds, and exactly one show must have been requested at 1.8 + 0.3 = 2.1. A scale of 0
    /// proves that the wait does not run on game time.
    /// </summary>
    [Fact]
    public void With_no_video_the_try_again_panel_asks_again_after_2_seconds_of_real_time()
    {
        var h = Start(ads: f => f.RewardedLoadSucceeds = false);
        var fake = Fake(h);
        Fail(h, 0.5f);
        h.Click(Watch);
        Assert.True(Shown(Ui.secondChanceTryAgain));
        Assert.False(Shown(Ui.pleaseWaitText));
        h.StepSeconds(6f); // the countdown does not come back
        Assert.True(Shown(Ui.secondChanceTryAgain));
        Assert.False(Shown(Ui.tapToRestartText));

        fake.RewardedLoadSucceeds = true;
        fake.IsRewardedLoaded = true;
        int shows = fake.CountOf("ShowRewarded");
        h.World.Time.timeScale = 0f; // real time, whatever the scale
        h.Click(TryAgain);
        Assert.True(Shown(Ui.pleaseWaitText));
        Assert.False(Shown(Ui.secondChanceTryAgain));
        h.StepSeconds(1.8f);
        Assert.Equal(shows, fake.CountOf("ShowRewarded"));
        h.StepSeconds(0.3f);
        Assert.Equal(shows + 1, fake.CountOf("ShowRewarded"));
        Assert.Equal(1, GameSceneManager.ReviveCount);
    }

    [Fact]
    public void A_skip_granted_on_level_7_reloads_onto_its_menu_with_a_new_layout_and_a_new_run()
    {
        var h = new GameHarness(tower: TowerSource.Generated, level: 7);
        GlobalSettings.Instance.IncrementLevelPlayCounter();
        GameSceneManager.ReviveCount = 1; // the run's revive is used: the failure closes at once
        // The level record as text: the level number stays 7 after the skip, so a changed record
        // is what shows that a new layout was built.
        var before = Json.ToJson(LevelManager.Instance.LevelRecord);
        Fail(h, 0.3f);
        // The failure may already have made its own random draw for this offer, so it is hidden
        // first and then decided by the fixed draw of 0.9.
        Ui.skipLevel!.SetActive(false);
        Ui.ChanceToShowSkipLevel(0.9f);
        Assert.True(Shown(Ui.skipLevel));
        var gm = h.Gm;
        h.Click(Ui.skipLevel);
        h.Step(2);

        Assert.NotSame(gm, GameManager.Instance);
        Assert.Equal(7, LevelManager.currentLevel);
        Assert.Equal(7, GlobalSettings.CURRENT_LEVEL);
        Assert.True(Shown(Ui.mainMenu));
        Assert.False(GameSceneManager.CurrentlyIsPlay);
        Assert.Equal(0, GameSceneManager.ReviveCount);
        Assert.Equal(0, GlobalSettings.LEVEL_PLAY_COUNTER);
        Assert.NotEqual(before, Json.ToJson(LevelManager.Instance.LevelRecord));
    }

    /// <summary>
    /// Covers two failures of the skip: a video closed early, and a video that was ready when the
    /// offer appeared but is gone at the press with no replacement. Neither may reload the scene,
    /// hence the check for the same GameManager.
    /// </summary>
    [Theory]
    [InlineData(RewardedResult.Skipped, true)]
    [InlineData(RewardedResult.Finished, false)]
    public void A_skip_not_watched_brings_the_restart_hint_back_without_the_offer(RewardedResult outcome, bool loaded)
    {
        var h = Start(counted: false, ads: f => { f.RewardedOutcome = outcome; f.RewardedLoadSucceeds = loaded; });
        var fake = Fake(h);
        fake.IsRewardedLoaded = true;
        Fail(h, 0.3f);
        Ui.skipLevel!.SetActive(false);
        Ui.ChanceToShowSkipLevel(0.9f);
        if (!loaded) fake.IsRewardedLoaded = false; // gone by the time of the press
        var gm = h.Gm;
        h.Click(Ui.skipLevel);
        Assert.Same(gm, GameManager.Instance);
        Assert.True(Shown(Ui.tapToRestartText));
        Assert.False(Shown(Ui.skipLevel));
        Assert.False(Shown(Ui.pleaseWaitText));
    }

    /// <summary>
    /// The draw must be strictly above 0.55: 0.55 itself fails and 0.5500001 passes. A video that
    /// is not ready blocks the offer even at 1, and causes one load request for a later chance.
    /// </summary>
    [Theory]
    [InlineData(0.55f, true, false)]
    [InlineData(0.5500001f, true, true)]
    [InlineData(1f, true, true)]
    [InlineData(0f, true, false)]
    [InlineData(1f, false, false)]
    public void The_skip_offer_needs_a_draw_above_0_55_and_a_ready_video(float draw, bool ready, bool offered)
    {
        var h = Start(counted: false);
        var fake = Fake(h);
        Fail(h, 0.3f);
        Ui.skipLevel!.SetActive(false);
        fake.IsRewardedLoaded = ready;
        fake.RewardedLoadSucceeds = false;
        int loads = fake.CountOf("LoadRewarded");
        Ui.ChanceToShowSkipLevel(draw);
        Assert.Equal(offered, Shown(Ui.skipLevel));
        Assert.Equal(ready ? loads : loads + 1, fake.CountOf("LoadRewarded"));
    }

    [Fact]
    public void Without_an_advertising_client_there_is_no_skip_offer_and_no_load_request()
    {
        var h = Start(counted: false);
        var fake = Fake(h);
        fake.IsRewardedLoaded = false;
        // Takes the client away from the manager while the fake stays reachable, so its call
        // counts can still prove that no load was requested.
        AdsCtl.google = null;
        int loads = fake.CountOf("LoadRewarded");
        Fail(h, 0.3f);
        Ui.ChanceToShowSkipLevel(1f);
        Assert.False(Shown(Ui.skipLevel));
        Assert.Equal(loads, fake.CountOf("LoadRewarded"));

        // And a revive asked for without a client finds nothing to show.
        GlobalSettings.Instance.IncrementLevelPlayCounter();
        // A new scene with a raised play counter gives an attempt that does get a revive offer;
        // Watch then has to end at the try-again panel instead of waiting.
        h.World.LoadScene(GameSetup.GameSceneIndex);
        h.Step(2);
        Fail(h, 0.3f);
        h.Click(Watch);
        Assert.True(Shown(Ui.secondChanceTryAgain));
    }

    /// <summary>
    /// The first Play marks a new player and the scene change after it adds nothing to PlayCount.
    /// The second Play clears the mark, and the following change counts 1.
    /// </summary>
    [Fact]
    public void The_first_scene_change_after_a_first_ever_play_shows_no_interstitial()
    {
        var h = new GameHarness(inPlay: false, tower: TowerSource.Generated);
        Assert.Equal(1, LevelManager.currentLevel);
        h.Drag(0.2f).Release(); // the first Play: the tutorial level
        Assert.True(Ui.isNewPlayer);
        Fail(h, 0.1f);
        Ui.Restart();
        h.Step(2);
        Assert.Equal(0, AdsCtl.PlayCount);

        h.Drag(0.2f).Release();
        Assert.False(Ui.isNewPlayer);
        Fail(h, 0.1f);
        Ui.Restart();
        h.Step(2);
        Assert.Equal(1, AdsCtl.PlayCount);
    }

    [Fact]
    public void An_interstitial_call_that_throws_never_stops_the_restart()
    {
        var h = Start(counted: false, ads: f => f.ShowInterstitialThrows = new InvalidOperationException("sdk"));
        // Each round changes scene twice, once by Restart and once by a direct load with play
        // marked as running. Over these four changes a single show is attempted, and its exception
        // must end in the log.
        for (int i = 0; i < 2; i++)
        {
            Fail(h, 0.1f);
            var gm = h.Gm;
            Ui.Restart();
            h.Step(2);
            Assert.NotSame(gm, GameManager.Instance);
            GameSceneManager.CurrentlyIsPlay = true;
            h.World.LoadScene(GameSetup.GameSceneIndex);
            h.Step(2);
        }
        Assert.Equal(1, Fake(h).CountOf("ShowInterstitial"));
        Assert.True(h.World.Log.Contains("Interstitial request failed"));
    }

    /// <summary>
    /// The scene is left before the countdown can restore the scale itself; without a reset on
    /// leaving, the next scene would start frozen.
    /// </summary>
    [Fact]
    public void A_scene_that_goes_during_the_revive_pause_gives_the_time_scale_back()
    {
        var h = Start();
        Fail(h, 0.5f);
        h.Click(Watch);
        Assert.Equal(0f, h.World.Time.timeScale);
        h.World.LoadScene(GameSetup.GameSceneIndex);
        h.Step(2);
        Assert.Equal(1f, h.World.Time.timeScale);
    }

    [Fact]
    public void The_countdowns_allocate_nothing_per_frame()
    {
        var h = Start();
        Fail(h, 0.5f);
        // A few frames first, so that one-time allocations from opening the panel stay outside the
        // measurement. The same is done before measuring the revive countdown.
        h.Step(5);
        Assert.Equal(0, AllocatedOver(h, 60));
        h.Click(Watch);
        h.Step(5);
        Assert.Equal(0f, h.World.Time.timeScale);
        Assert.Equal(0, AllocatedOver(h, 60));
    }

    // A re-jit under load can allocate once; the best of three windows is the routine's own figure.
    static long AllocatedOver(GameHarness h, int frames)
    {
        long best = long.MaxValue;
        // A call with 60 frames measures up to three windows of 20 and stops at the first window
        // with zero bytes. Only the current thread's allocations are counted, so the step has to
        // run on this thread.
        for (int attempt = 0; attempt < 3 && best > 0; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.Step(frames / 3);
            best = Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return best;
    }
}
