using System.Numerics;
using Zupplo.Desktop.Platform;
using Zupplo.Engine;
using Zupplo.Engine.Hosting;
using Zupplo.Game;
using Zupplo.Game.Core;
using Zupplo.Game.Progress;
using Zupplo.Game.Services;
using Zupplo.Game.UI;

namespace Zupplo.Desktop.Tests.Platform;

/// <summary>The game's advertising policy on the house advertisements, headless, through the pointer as the window would feed it.</summary>
[Collection(GameStaticsCollection.Name)]
public class HouseAdsInGameTests
{
    static Vector2 Viewport(Vector2 pixel) => new(pixel.X / HouseAdLayout.Width, 1f - pixel.Y / HouseAdLayout.Height);

    static (HeadlessHost Host, HouseAdvertising Ads) Start(HouseAdsSettings settings)
    {
        var ads = new HouseAdvertising(settings, seed: 1);
        var host = GameSetup.StartHeadless(new GameOptions { Tower = TowerSource.Showcase, Seed = 5, OpenInPlay = true }, services: w =>
        {
            w.Services.Ads = ads;
            w.AddSystem(ads);
            w.Pointer.Filter = ads;
        });
        host.Step(1);
        return (host, ads);
    }

    static void Click(HeadlessHost host, Vector2 viewport)
    {
        host.Press(viewport.X, viewport.Y).Step(1);
        host.Release().Step(1);
    }

    [Fact]
    public void A_revive_watched_on_a_house_card_is_granted_once_the_next_load_reports()
    {
        var (host, ads) = Start(new HouseAdsSettings { LoadSeconds = 0.5, RewardedSeconds = 2 });
        host.StepSeconds(1.2f); // set up, then the three loads
        Assert.True(ads.IsRewardedLoaded);
        host.StepSeconds(1f);
        Assert.True(ads.BannerVisible); // shown by the set-up's own load
        Assert.False(AdsManager.bannerIsShowUp); // the routine's next poll comes 3.5 s after its first
        host.StepSeconds(2f);
        Assert.True(AdsManager.bannerIsShowUp);

        GlobalSettings.Instance.IncrementLevelPlayCounter();
        GameManager.Instance.OnGameOver();
        host.Step(1);
        var ui = UIManager.Instance;
        ui.SecondChance();
        Assert.Equal(HouseAdvertising.CardKind.Rewarded, ads.Card);

        // A press on the card never reaches the game; the reward needs the whole countdown and a collect.
        Click(host, new Vector2(0.5f, 0.6f));
        host.StepSeconds(2.1f);
        Assert.True(ads.RewardEarned);
        Assert.Equal(0, GameSceneManager.ReviveCount);
        Click(host, Viewport(HouseAdLayout.Collect.Center));
        Assert.Equal(HouseAdvertising.CardKind.None, ads.Card);
        Assert.True(ui.pleaseWaitText!.gameObject.activeInHierarchy); // the next load is under way
        host.StepSeconds(0.6f);
        Assert.Equal(1, GameSceneManager.ReviveCount);
        Assert.False(GameManager.Instance.gameIsDone);
    }

    [Theory]
    [InlineData(HouseInitOutcome.Fail)]
    [InlineData(HouseInitOutcome.Never)]
    public void Without_a_set_up_service_the_revive_becomes_the_try_again_offer_and_the_restart_still_works(HouseInitOutcome init)
    {
        var (host, _) = Start(new HouseAdsSettings { LoadSeconds = 0.2, Init = init });
        host.StepSeconds(1f);
        GlobalSettings.Instance.IncrementLevelPlayCounter();
        GameManager.Instance.OnGameOver();
        host.Step(1);
        var ui = UIManager.Instance;
        ui.SecondChance();
        Assert.True(ui.secondChanceTryAgain!.activeInHierarchy);
        ui.NoThanksSecondChance();
        // Restarts with a service that never came up: every one reloads (the second asks for an interstitial).
        for (int i = 0; i < 2; i++)
        {
            var gm = GameManager.Instance;
            ui = UIManager.Instance;
            if (i > 0)
            {
                gm.OnGameOver();
                host.Step(1);
                if (ui.secondChance!.activeInHierarchy) ui.NoThanksSecondChance();
            }
            ui.Restart();
            host.Step(2);
            Assert.NotSame(gm, GameManager.Instance);
        }
        Assert.Equal(2, AdsManager.Instance!.PlayCount);
    }
}
