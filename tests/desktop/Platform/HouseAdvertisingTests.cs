/*
 * Drives the house advertising provider directly, without a game or a window. Time moves through
 * Tick, the pointer through Route and keys through HandleKeys. The usual path is Initialize, a
 * Tick, the loads, another Tick, then a Show call. Reports to callbacks arrive in a later Tick,
 * which is why many tests add a short 0.016 second frame before checking a result. The last tests
 * cover the banner's height and the parsing of the settings text.
 */
using System.Numerics;
using Zupplo.Desktop.Platform;
using Zupplo.Engine;

namespace Zupplo.Desktop.Tests.Platform;

public class HouseAdvertisingTests
{
    /// <summary>
    /// Turns layout pixels, counted from the top, into 0 to 1 viewport coordinates counted from the
    /// bottom: pixel y 0 becomes 1 and the full height becomes 0.
    /// </summary>
    static Vector2 Viewport(Vector2 pixel) => new(pixel.X / HouseAdLayout.Width, 1f - pixel.Y / HouseAdLayout.Height);
    static readonly Vector2 CloseButton = Viewport(HouseAdLayout.Close.Center);
    static readonly Vector2 CollectButton = Viewport(HouseAdLayout.Collect.Center);
    /// <summary>
    /// A point away from the close button and the banner, used for presses that should hit no
    /// control.
    /// </summary>
    static readonly Vector2 MidScreen = new(0.5f, 0.6f);
    static readonly Vector2 OnBanner = Viewport(HouseAdLayout.Banner.Center);

    /// <summary>A provider set up and with all three units loaded.</summary>
    static HouseAdvertising Ready(HouseAdsSettings? settings = null)
    {
        // Own settings need a LoadSeconds of at most 1, or the one-second ticks below end before
        // the loads do. The fixed seed makes the fill draws repeatable.
        var ads = new HouseAdvertising(settings ?? new HouseAdsSettings { LoadSeconds = 0.5 }, seed: 3);
        ads.Initialize(_ => { });
        // Set-up has to complete before the loads are requested, because a load asked for earlier
        // is reported as failed.
        ads.Tick(1);
        ads.LoadBanner(_ => { });
        ads.LoadInterstitial(_ => { });
        ads.LoadRewarded(_ => { });
        ads.Tick(1);
        Assert.True(ads.IsBannerLoaded && ads.IsInterstitialLoaded && ads.IsRewardedLoaded);
        return ads;
    }

    /// <summary>A press and release at one point; returns whether the game saw the pointer held.</summary>
    static bool Click(HouseAdvertising ads, Vector2 at)
    {
        bool game = ads.Route(true, at);
        // The buttons need the release as well as the press, both on the button, so a press alone
        // would leave the card open.
        ads.Route(false, at);
        return game;
    }

    [Theory]
    [InlineData(HouseInitOutcome.Ok, true)]
    [InlineData(HouseInitOutcome.Fail, false)]
    [InlineData(HouseInitOutcome.Never, null)]
    public void Set_up_reports_its_configured_outcome_after_the_load_delay(HouseInitOutcome outcome, bool? expected)
    {
        var ads = new HouseAdvertising(new HouseAdsSettings { Init = outcome, LoadSeconds = 1.5 });
        bool? reported = null;
        ads.Initialize(ok => reported = ok);
        // 1.4 s is short of the 1.5 s delay and the next 0.2 s passes it. The further 10 s would
        // reveal a report that came late in the Never case, where null is expected.
        ads.Tick(1.4);
        Assert.Null(reported);
        ads.Tick(0.2);
        ads.Tick(10);
        Assert.Equal(expected, reported);
        Assert.Equal(expected == true, ads.IsInitialized);
    }

    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(1.0, 200)]
    public void The_fill_rate_decides_how_many_loads_find_an_advertisement(double fill, int expected)
    {
        var ads = new HouseAdvertising(new HouseAdsSettings { LoadSeconds = 0, Fill = fill }, seed: 5);
        ads.Initialize(_ => { });
        ads.Tick(0.1);
        int filled = 0;
        for (int i = 0; i < 200; i++)
        {
            // Showing and closing uses up the loaded advertisement, so the next load is a fresh
            // draw. When nothing is loaded, as in the first round or with a fill of 0, no card
            // opens and the click has no card to close.
            ads.ShowRewarded(_ => { });
            ads.Route(true, CloseButton); ads.Route(false, CloseButton);
            ads.LoadRewarded(ok => { if (ok) filled++; });
            ads.Tick(0.01);
        }
        Assert.Equal(expected, filled);
    }

    [Fact]
    public void A_partial_fill_rate_fills_about_that_share_and_nothing_before_set_up()
    {
        var ads = new HouseAdvertising(new HouseAdsSettings { LoadSeconds = 0, Fill = 0.7 }, seed: 11);
        bool? early = null;
        // A load before set-up is neither queued nor ignored: it reports false on the next Tick.
        ads.LoadInterstitial(ok => early = ok);
        ads.Tick(0.1);
        Assert.False(early);
        ads.Initialize(_ => { });
        ads.Tick(0.1);
        int filled = 0;
        for (int i = 0; i < 400; i++)
        {
            ads.ShowInterstitial(() => { });
            // Unlike a rewarded card, an interstitial cannot be closed at once. Without this wait
            // the card would stay open and the following rounds could not draw again.
            ads.Tick(5);
            Click(ads, CloseButton);
            ads.LoadInterstitial(ok => { if (ok) filled++; });
            ads.Tick(0.01);
        }
        // 400 draws at 0.7 give 280 on average with a standard deviation of about 9, so the range
        // of 40 either way is over four deviations wide.
        Assert.InRange(filled, 240, 320);
    }

    [Fact]
    public void A_rewarded_card_closed_early_reports_skipped_on_the_next_frame()
    {
        var ads = Ready();
        RewardedResult? result = null;
        ads.ShowRewarded(r => result = r);
        Assert.Equal(HouseAdvertising.CardKind.Rewarded, ads.Card);
        ads.Tick(2);
        // False means the game did not see the press, although the card it hit closes in the same
        // click.
        Assert.False(Click(ads, CloseButton));
        Assert.Equal(HouseAdvertising.CardKind.None, ads.Card);
        Assert.Null(result); // results come at the start of a frame, not inside the press
        ads.Tick(0.016);
        Assert.Equal(RewardedResult.Skipped, result);
        // Closing early still spends the advertisement, so another load is needed before the next
        // show.
        Assert.False(ads.IsRewardedLoaded);
    }

    [Fact]
    public void A_rewarded_card_watched_to_the_end_reports_finished_when_collected()
    {
        var ads = Ready();
        RewardedResult? result = null;
        ads.ShowRewarded(r => result = r);
        Click(ads, CollectButton); // not there yet: nothing happens
        ads.Tick(0.016);
        Assert.Equal(HouseAdvertising.CardKind.Rewarded, ads.Card);
        // The countdown reaching zero only earns the reward. Finished is reported after Collect is
        // clicked and another Tick has run.
        ads.Tick(ads.Settings.RewardedSeconds);
        Assert.True(ads.RewardEarned);
        Assert.Null(result); // the end of the countdown alone reports nothing
        Click(ads, CollectButton);
        ads.Tick(0.016);
        Assert.Equal(RewardedResult.Finished, result);
    }

    [Fact]
    public void Time_without_the_window_focus_never_earns_the_reward()
    {
        var ads = Ready();
        RewardedResult? result = null;
        ads.ShowRewarded(r => result = r);
        ads.Tick(1);
        ads.Focused = false;
        ads.Tick(60);
        Assert.False(ads.RewardEarned);
        // The default countdown is 5 seconds: one focused second leaves 4, and the 60 seconds
        // without focus take nothing off.
        Assert.Equal(4, ads.SecondsLeft);
        Assert.Null(result);
        ads.Focused = true;
        Click(ads, CloseButton);
        ads.Tick(0.016);
        Assert.Equal(RewardedResult.Skipped, result);
    }

    [Fact]
    public void An_interstitial_offers_its_close_button_only_after_the_delay()
    {
        var ads = Ready(new HouseAdsSettings { LoadSeconds = 0.5, CloseAfterSeconds = 2 });
        int closed = 0;
        ads.ShowInterstitial(() => closed++);
        ads.Tick(1.5);
        Assert.False(ads.CloseButtonShown);
        // At 1.5 of 2 seconds the button is not there yet, so a click on its place must do
        // nothing. The later ticks bring the total to 2.1.
        Click(ads, CloseButton);
        ads.Tick(0.1);
        Assert.Equal(HouseAdvertising.CardKind.Interstitial, ads.Card);
        ads.Tick(0.5);
        Assert.True(ads.CloseButtonShown);
        Click(ads, MidScreen); // elsewhere on the card: nothing
        Assert.Equal(HouseAdvertising.CardKind.Interstitial, ads.Card);
        Click(ads, CloseButton);
        ads.Tick(0.016);
        // One click gives exactly one closed report, and the interstitial has to be loaded again.
        Assert.Equal((HouseAdvertising.CardKind.None, 1), (ads.Card, closed));
        Assert.False(ads.IsInterstitialLoaded);
    }

    [Fact]
    public void When_the_game_plays_itself_cards_close_themselves_once_a_player_could()
    {
        var ads = Ready(new HouseAdsSettings { LoadSeconds = 0.5, CloseAfterSeconds = 2, RewardedSeconds = 3 });
        ads.AutoDismiss = true;
        int closed = 0;
        ads.ShowInterstitial(() => closed++);
        // 1.9 s is just under the 2 s close delay. The next 0.2 s closes the card, and the short
        // tick after it delivers the report.
        ads.Tick(1.9);
        Assert.Equal(HouseAdvertising.CardKind.Interstitial, ads.Card);
        ads.Tick(0.2);
        ads.Tick(0.016);
        Assert.Equal((HouseAdvertising.CardKind.None, 1), (ads.Card, closed));

        ads.LoadRewarded(_ => { });
        ads.Tick(1);
        RewardedResult? result = null;
        ads.ShowRewarded(r => result = r);
        // A rewarded card is held for its whole 3 s countdown and then collected, so automatic
        // play ends in Finished, not Skipped.
        ads.Tick(3.1);
        ads.Tick(0.016);
        Assert.Equal(RewardedResult.Finished, result);
    }

    [Fact]
    public void Keys_close_a_card_only_as_its_buttons_would()
    {
        var ads = Ready(new HouseAdsSettings { LoadSeconds = 0.5, CloseAfterSeconds = 2, RewardedSeconds = 3 });
        int closed = 0;
        ads.ShowInterstitial(() => closed++);
        // Both keys are tried at once while the close button is hidden, and neither may close the
        // card.
        ads.HandleKeys(back: true, activate: true);
        Assert.Equal(HouseAdvertising.CardKind.Interstitial, ads.Card); // no close button yet
        ads.Tick(2.1);
        // On an interstitial the activate key works as the close button once that is shown.
        ads.HandleKeys(back: false, activate: true);
        ads.Tick(0.016);
        Assert.Equal(1, closed);

        var results = new List<RewardedResult>();
        ads.LoadRewarded(_ => { });
        ads.Tick(1);
        ads.ShowRewarded(results.Add);
        ads.HandleKeys(back: false, activate: true); // nothing earned yet
        ads.Tick(1);
        // On a rewarded card the back key closes early and gives Skipped, while the activate key
        // collects and works only after the countdown.
        ads.HandleKeys(back: true, activate: false);
        ads.Tick(0.016);
        ads.LoadRewarded(_ => { });
        ads.Tick(1);
        ads.ShowRewarded(results.Add);
        ads.Tick(3.1);
        ads.HandleKeys(back: false, activate: true);
        ads.Tick(0.016);
        Assert.Equal([RewardedResult.Skipped, RewardedResult.Finished], results);
    }

    [Fact]
    public void A_press_begun_on_a_card_or_the_banner_never_reaches_the_game()
    {
        var ads = Ready();
        // The banner is loaded but not shown, so its area still belongs to the game.
        Assert.True(Click(ads, OnBanner)); // no banner on screen yet
        ads.ShowBanner(() => { });
        Assert.True(ads.BannerVisible);
        Assert.False(Click(ads, OnBanner));
        Assert.True(Click(ads, MidScreen));

        ads.ShowInterstitial(() => { });
        // The pointer goes down in the middle and stays down. The five-second tick brings up the
        // close button, so the drag that follows does reach a live button.
        Assert.False(ads.Route(true, MidScreen));
        ads.Tick(5);
        // Dragged onto the close button: a press must begin and end there to close the card.
        Assert.False(ads.Route(true, CloseButton));
        ads.Route(false, CloseButton);
        Assert.Equal(HouseAdvertising.CardKind.Interstitial, ads.Card);
        Assert.False(ads.Route(true, CloseButton));
        Assert.False(ads.Route(false, CloseButton));
        Assert.Equal(HouseAdvertising.CardKind.None, ads.Card);
        Assert.True(Click(ads, MidScreen));
    }

    /// <summary>
    /// Who owns a press is settled when it begins. The game goes on seeing the pointer held after
    /// the card opens, so it is not left with a cut-off press, and the release over the close
    /// button does not count as a click on the card.
    /// </summary>
    [Fact]
    public void A_press_the_game_holds_when_a_card_opens_stays_the_games_and_cannot_close_the_card()
    {
        var ads = Ready();
        Assert.True(ads.Route(true, CloseButton));
        RewardedResult? result = null;
        ads.ShowRewarded(r => result = r);
        Assert.True(ads.Route(true, CloseButton));
        Assert.False(ads.Route(false, CloseButton));
        ads.Tick(0.016);
        Assert.Equal(HouseAdvertising.CardKind.Rewarded, ads.Card);
        Assert.Null(result);
    }

    [Fact]
    public void Showing_what_is_not_loaded_reports_failed_or_nothing()
    {
        var ads = new HouseAdvertising(new HouseAdsSettings());
        RewardedResult? result = null;
        ads.ShowRewarded(r => result = r);
        ads.ShowInterstitial(() => throw new InvalidOperationException("never closed"));
        bool shown = false;
        ads.ShowBanner(() => shown = true);
        // Of the three requests, the rewarded one must get an answer, Failed. The interstitial and
        // the banner stay silent, so a caller cannot count on their callbacks when nothing is
        // loaded.
        ads.Tick(0.016);
        Assert.Equal(RewardedResult.Failed, result);
        Assert.Equal(HouseAdvertising.CardKind.None, ads.Card);
        Assert.False(shown);
        Assert.False(ads.BannerVisible);
    }

    [Fact]
    public void A_report_that_throws_is_logged_and_the_rest_still_arrive()
    {
        var errors = new List<string>();
        // With no load delay both reports fall due in the same Tick, the throwing one first. The
        // load may well report failure, being requested before set-up; what counts is that its
        // callback still runs.
        var ads = new HouseAdvertising(new HouseAdsSettings { LoadSeconds = 0 }, logError: errors.Add);
        bool second = false;
        ads.Initialize(_ => throw new InvalidOperationException("game fault"));
        ads.LoadBanner(_ => second = true);
        ads.Tick(0.016);
        Assert.Single(errors);
        Assert.True(second);
    }

    [Fact]
    public void The_banner_stays_inside_the_strip_the_screens_keep_clear()
    {
        // The banner's share of the layout height, scaled to the canvas reference height. It must
        // be at least 100 units and no taller than the strip the game's screens leave free.
        float canvasUnits = HouseAdLayout.BannerHeight / HouseAdLayout.Height * Canvas.DefaultReferenceSize.Y;
        Assert.InRange(canvasUnits, 100f, Zupplo.Game.Scene.UiStyle.BannerReserve);
    }

    /// <summary>
    /// A key left out keeps the value from the settings passed in, here the default 1.0 for fill
    /// and load. Spaces around names and values and upper-case keys are accepted.
    /// </summary>
    [Theory]
    [InlineData("fill=0.7,load=1.5,init=ok", 0.7, 1.5, HouseInitOutcome.Ok)]
    [InlineData("init=never", 1.0, 1.0, HouseInitOutcome.Never)]
    [InlineData(" INIT = fail , fill=0 ", 0.0, 1.0, HouseInitOutcome.Fail)]
    public void Settings_are_read_from_the_command_line_form(string settings, double fill, double load, HouseInitOutcome init)
    {
        Assert.True(HouseAdsSettings.TryParse(settings, new HouseAdsSettings(), out var s, out var error), error);
        Assert.Equal((fill, load, init), (s.Fill, s.LoadSeconds, s.Init));
    }

    /// <summary>
    /// NaN needs its own care: it parses as a number and every ordering comparison with it is
    /// false, so a check for "below 0 or above 1" would let it in. A repeated key, a key without a
    /// value and empty text are errors too, not silently skipped.
    /// </summary>
    [Theory]
    [InlineData("fill=1.2")]
    [InlineData("fill=NaN")]
    [InlineData("load=-1")]
    [InlineData("load=100")]
    [InlineData("reward=0")]
    [InlineData("init=maybe")]
    [InlineData("colour=red")]
    [InlineData("fill")]
    [InlineData("fill=0.5,fill=0.6")]
    [InlineData("")]
    public void Bad_settings_are_refused_with_a_reason(string settings)
    {
        Assert.False(HouseAdsSettings.TryParse(settings, new HouseAdsSettings(), out _, out var error));
        // The message has to name the command-line option, so that a user can tell which argument
        // was wrong.
        Assert.Contains("--ads", error);
    }
}
