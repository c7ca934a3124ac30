/*
 * Checks how losing focus, the Back and Pause commands and the settings' close button pause and
 * resume play. Ui.IsPaused and Time.timeScale have to agree: the scale is 0 while paused and 1
 * otherwise. The ball's position shows whether the climb really stands still. Commands go in
 * through World.Navigation, and a frame is stepped before their effect is read.
 */
using Zupplo.Engine;
using Zupplo.Game.Core;
using Zupplo.Game.Tests.Support;
using Zupplo.Game.UI;

namespace Zupplo.Game.Tests.Screens;

public class PauseTests
{
    /// <summary>
    /// Gives a climb with the ball still rising, so that what follows truly happens in mid-flight.
    /// If the launch fails, the test stops here rather than at a misleading later assertion.
    /// </summary>
    static GameHarness InFlight()
    {
        var h = new GameHarness();
        h.Launch(GameHarness.FractionFor(20f));
        h.Step(5);
        Assert.True(h.Velocity.Y > 0f);
        return h;
    }

    [Theory]
    [InlineData(NavigationCommand.Back)]
    [InlineData(NavigationCommand.Pause)]
    public void Losing_focus_mid_flight_freezes_play_until_the_player_picks_it_up(NavigationCommand key)
    {
        var h = InFlight();
        h.World.NotifyFocus(false);
        h.Step(1);
        // Taken after the frame that handled the loss of focus, so any movement from here on would
        // be a leak in the pause.
        var before = h.BallPosition;
        Assert.True(h.Ui.IsPaused);
        Assert.True(h.Ui.pauseMenu!.activeInHierarchy);
        Assert.Equal(0f, Time.timeScale);

        h.World.NotifyFocus(true); // coming back does not resume by itself
        h.StepSeconds(2f);
        Assert.Equal(before, h.BallPosition);
        Assert.True(h.Ui.IsPaused);

        h.World.Navigation.Raise(key);
        h.Step(1);
        Assert.False(h.Ui.IsPaused);
        Assert.Equal(1f, Time.timeScale);
        // Just a few frames: enough for the ball to move, too few for it to have landed, which the
        // last assertion relies on.
        h.Step(3);
        Assert.NotEqual(before, h.BallPosition);
        Assert.False(h.Planted);
    }

    /// <summary>
    /// The ways out of the settings. Back and CloseButton return to the pause menu, while Start
    /// resumes play at once.
    /// </summary>
    public enum SettingsExit { Back, CloseButton, Start }

    [Theory]
    [InlineData(SettingsExit.Back)]
    [InlineData(SettingsExit.CloseButton)]
    [InlineData(SettingsExit.Start)]
    public void Back_in_flight_opens_the_settings_over_a_frozen_climb_and_closing_them_leaves_it_paused(SettingsExit exit)
    {
        var h = InFlight();
        h.World.Navigation.Raise(NavigationCommand.Back);
        h.Step(1);
        var before = h.BallPosition;
        Assert.True(h.Ui.IsPaused);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(GameHarness.Shown(h.Ui.settingsMenu));
        // The game is paused, yet its pause menu stays hidden as long as the settings are open; it
        // appears once they are closed.
        Assert.False(GameHarness.Shown(h.Ui.pauseMenu));
        h.StepSeconds(1f);
        Assert.Equal(before, h.BallPosition);

        // Focus lost meanwhile changes nothing.
        h.World.NotifyFocus(false);
        h.World.NotifyFocus(true);
        h.Step(1);
        Assert.True(GameHarness.Shown(h.Ui.settingsMenu));

        switch (exit)
        {
            case SettingsExit.Back: h.World.Navigation.Raise(NavigationCommand.Back); h.Step(1); break;
            case SettingsExit.CloseButton: h.Click(h.Ui.settingsMenu!.transform.Find("Card")!.Find("Close")!.gameObject); break;
            // Start is raised as the Pause command, which closes the settings and ends the pause
            // in one step.
            case SettingsExit.Start: h.World.Navigation.Raise(NavigationCommand.Pause); h.Step(1); break;
        }
        Assert.False(GameHarness.Shown(h.Ui.settingsMenu));
        if (exit == SettingsExit.Start)
        {
            Assert.False(h.Ui.IsPaused);
            Assert.False(GameHarness.Shown(h.Ui.pauseMenu));
            return;
        }
        Assert.True(h.Ui.IsPaused);
        Assert.True(GameHarness.Shown(h.Ui.pauseMenu));
        h.StepSeconds(1f);
        Assert.Equal(before, h.BallPosition);

        // The same command that opened the settings in flight now resumes, since its effect
        // depends on which menu is showing.
        h.World.Navigation.Raise(NavigationCommand.Back);
        h.Step(4);
        Assert.False(h.Ui.IsPaused);
        Assert.Equal(1f, Time.timeScale);
        Assert.NotEqual(before, h.BallPosition);
    }

    [Fact]
    public void On_the_menu_back_closes_the_leaderboard_before_the_store_and_losing_focus_pauses_nothing()
    {
        var h = new GameHarness(inPlay: false);
        var services = h.World.FindObjectOfType<ServiceOverlays>()!;
        // The leaderboard is opened before the store and must still close first, so the order is
        // not simply last opened, first closed.
        services.ShowLeaderboard("BEST SCORES", []);
        h.Ui.StoreClicked();
        h.Step(1);
        h.World.Navigation.Raise(NavigationCommand.Back);
        h.Step(1);
        Assert.False(services.LeaderboardShown);
        Assert.True(h.Ui.storeLayout!.activeSelf);
        h.World.Navigation.Raise(NavigationCommand.Back);
        h.Step(1);
        Assert.False(h.Ui.storeLayout.activeSelf);

        // Nothing left to close: the menu stays as it is.
        h.World.Navigation.Raise(NavigationCommand.Back);
        h.Step(1);
        Assert.True(GameHarness.Shown(h.Ui.mainMenu));
        Assert.False(GameHarness.Shown(h.Ui.settingsMenu));
        Assert.False(GameSceneManager.CurrentlyIsPlay);

        // Outside play a loss of focus must leave the time scale at 1, or the menu would stand
        // still with no pause menu to leave.
        h.World.NotifyFocus(false);
        h.Step(1);
        Assert.False(h.Ui.IsPaused);
        Assert.Equal(1f, Time.timeScale);
    }
}
