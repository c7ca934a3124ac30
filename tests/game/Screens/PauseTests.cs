using Zupplo.Engine;
using Zupplo.Game.Tests.Support;
using Zupplo.Game.UI;

namespace Zupplo.Game.Tests.Screens;

public class PauseTests
{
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
        h.Step(3);
        Assert.NotEqual(before, h.BallPosition);
        Assert.False(h.Planted);
    }

    [Fact]
    public void On_the_menu_back_closes_the_leaderboard_before_the_store_and_losing_focus_pauses_nothing()
    {
        var h = new GameHarness(inPlay: false);
        var services = h.World.FindObjectOfType<ServiceOverlays>()!;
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

        h.World.NotifyFocus(false);
        h.Step(1);
        Assert.False(h.Ui.IsPaused);
        Assert.Equal(1f, Time.timeScale);
    }
}
