/*
 * Drives the pause, the menus and small interface widgets of the real scene through a headless
 * host. A test builds a GameHarness first, because that creates the UIManager and GameManager
 * instances the rest reads. It then acts by calling a widget directly, clicking through the
 * pointer or raising a navigation command, and steps frames before checking whatever depends on
 * time or input. Time scale, sound state and the manager instances are static, so they are shared
 * beyond a single harness.
 */
using Zupplo.Engine;
using Zupplo.Game.Core;
using Zupplo.Game.Progress;
using Zupplo.Game.Tests.Levels;
using Zupplo.Game.Tests.Support;
using Zupplo.Game.UI;
using static Zupplo.Game.Tests.Support.GameHarness;

namespace Zupplo.Game.Tests.UI;

/// <summary>The small widgets and the pause, in the real scene.</summary>
public class WidgetTests : LevelTestBase
{
    /// <summary>
    /// Looked up on each use, not cached, so after quitting to the menu replaces the scene it gives
    /// the current manager.
    /// </summary>
    static UIManager Ui => UIManager.Instance;

    [Fact]
    public void The_waiting_line_cycles_its_dots_and_a_new_showing_restarts_from_the_bare_text()
    {
        var h = new GameHarness();
        var label = Ui.pleaseWaitText!;
        // The label's coroutine needs the whole parent chain active, so the panel is switched on
        // before the label.
        label.transform.parent!.gameObject.SetActive(true); // the end-of-attempt panel
        label.gameObject.SetActive(true);
        var seen = new List<string> { label.text };
        for (int i = 0; i < 4; i++) { h.StepSeconds(PleaseWaitAnim.StepSeconds); seen.Add(label.text); }
        Assert.Equal(new[] { "PLEASE WAIT", "PLEASE WAIT. ", "PLEASE WAIT. .", "PLEASE WAIT. . .", "PLEASE WAIT" }, seen);

        // Stops mid-cycle on purpose: a run that merely continued would show two dots next, while
        // a restarted one shows the bare text and then one dot.
        h.StepSeconds(PleaseWaitAnim.StepSeconds); // ". " again
        var anim = label.GetComponent<PleaseWaitAnim>()!;
        var firstRun = anim.tc!;
        label.gameObject.SetActive(false);
        h.Step(1);
        label.gameObject.SetActive(true);
        Assert.Equal("PLEASE WAIT", label.text);
        h.StepSeconds(PleaseWaitAnim.StepSeconds);
        Assert.Equal("PLEASE WAIT. ", label.text);
        // The old run must have ended, or two coroutines would write the same label.
        Assert.False(firstRun.IsRunning);
        Assert.True(anim.tc!.IsRunning);
        h.StepSeconds(PleaseWaitAnim.StepSeconds);
        Assert.Equal("PLEASE WAIT. .", label.text);
    }

    [Fact]
    public void Two_listeners_added_for_one_event_both_fire_on_one_click()
    {
        var h = new GameHarness(inPlay: false);
        var tutorial = Ui.mainMenu!.transform.Find("Tutorial")!.gameObject;
        var trigger = tutorial.GetComponent<ClickTrigger>()!;
        // Drops the click action the scene attached, leaving the click to the two listeners added
        // below.
        trigger.onClick = null;
        var fired = new List<string>();
        trigger.AddListener(PointerEventType.PointerClick, _ => fired.Add("a"));
        trigger.AddListener(PointerEventType.PointerClick, _ => fired.Add("b"));
        h.Click(tutorial);
        Assert.Equal(new[] { "a", "b" }, fired);
    }

    [Fact]
    public void A_switch_shows_exactly_one_picture_whatever_it_was_told_before()
    {
        var h = new GameHarness();
        var toggle = Ui.soundBtn!;
        // Setting the same state twice must not flip the pictures, as a plain toggle would.
        toggle.Turn(true);
        toggle.Turn(true);
        Assert.True(toggle.on!.enabled);
        Assert.False(toggle.off!.enabled);
        toggle.Turn(false);
        Assert.False(toggle.on.enabled);
        Assert.True(toggle.off.enabled);
        _ = h;
    }

    [Fact]
    public void The_frame_readout_counts_frames_over_real_time_and_stands_still_while_time_is_frozen()
    {
        var h = new GameHarness();
        var fps = Ui.crystalWrapper!.transform.parent!.Find("FPS")!.GetComponent<MobileFPSUtil>()!;
        Assert.False(fps.gameObject.activeInHierarchy); // hidden unless asked for
        fps.gameObject.SetActive(true);
        // At 1/60 s a frame, 61 frames run just past one second, enough for a full count of 60.
        h.Step(61);
        Assert.Equal("FPS: 60", fps.display!.text);
        Time.timeScale = 0f;
        // Blanked as a marker: any refresh during the next 120 frames, two seconds' worth, would
        // overwrite it.
        fps.display.text = "";
        h.Step(120);
        Assert.Equal("", fps.display.text);
        Time.timeScale = 1f;
    }

    [Fact]
    public void The_mode_selector_clicks_every_time_and_keeps_the_last_mode()
    {
        var h = new GameHarness();
        var modes = new GameObject("Modes", h.World).AddComponent<ModesManager>();
        // Sounds are counted relative to this value, so anything played during scene start does
        // not matter.
        int before = h.World.Audio.PlayCount;
        modes.ComingSoonClicked();
        Assert.Equal(-1, modes.currentIndex);
        modes.LevelClicked();
        Assert.Equal(0, modes.currentIndex);
        Assert.Equal(before + 2, h.World.Audio.PlayCount);
        // With sound off the click still runs but must leave the play count unchanged.
        GlobalSettings.SOUND_STATE = 0;
        modes.LevelClicked();
        Assert.Equal(before + 2, h.World.Audio.PlayCount);
    }

    [Fact]
    public void The_pause_button_freezes_the_climb_and_back_resumes_it()
    {
        var h = new GameHarness();
        Assert.True(Shown(Ui.pauseButton));
        // 12 degrees needs a drag of sqrt(12 / 632.5), about 0.138 of the screen height.
        h.Launch(FractionFor(12f));
        h.Step(5);
        var y = h.BallPosition.Y;
        h.Click(Ui.pauseButton!);
        Assert.True(Ui.IsPaused);
        Assert.True(Shown(Ui.pauseMenu));
        Assert.Equal(0f, Time.timeScale);
        h.Step(30);
        // The click itself takes two frames, so the ball may still move a little after y was read;
        // the exact comparison comes from frozenAt below.
        Assert.True(h.BallPosition.Y - y < 3f, "the ball kept flying under the pause");
        float frozenAt = h.BallPosition.Y;
        h.Step(30);
        Assert.Equal(frozenAt, h.BallPosition.Y);

        h.World.Navigation.Raise(NavigationCommand.Back);
        h.Step(1);
        Assert.False(Ui.IsPaused);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(h.Gm.isPause);
        h.Step(5);
        Assert.NotEqual(frozenAt, h.BallPosition.Y);
    }

    [Fact]
    public void Back_closes_the_store_on_the_menu_and_the_pause_menu_gives_the_attempt_up()
    {
        var h = new GameHarness(inPlay: false);
        h.Click(Ui.mainMenu!.transform.Find("Store")!.gameObject);
        Assert.True(Shown(Ui.storeLayout));
        h.World.Navigation.Raise(NavigationCommand.Back);
        h.Step(1);
        Assert.False(Shown(Ui.storeLayout));
        Assert.False(h.Gm.isPause);
        h.World.Navigation.Raise(NavigationCommand.Pause);
        h.Step(1);
        Assert.False(Ui.IsPaused); // nothing to pause on the menu

        // The first drag from the menu starts play, which makes the same Pause command take effect
        // this time.
        h.Drag(0.2f).Release();
        h.World.Navigation.Raise(NavigationCommand.Pause);
        h.Step(1);
        Assert.True(Ui.IsPaused);
        // Kept from before quitting, to prove that the scene was rebuilt with a new manager and
        // not just hidden behind the menu.
        var gm = h.Gm;
        h.Click(Ui.pauseMenu!.transform.Find("Card")!.Find("QuitToMenu")!.gameObject);
        h.Step(1);
        Assert.NotSame(gm, GameManager.Instance);
        Assert.True(Shown(Ui.mainMenu));
        Assert.False(GameSceneManager.CurrentlyIsPlay);
        Assert.Equal(1f, Time.timeScale);
    }
}
