/*
 * Checks how AdsManager paces interstitials, polls for the banner and reports rewarded
 * advertisements, using a fake service that counts calls. Boot installs the fake before the first
 * frame; tests then call ShowInterstitialAds or ShowRewardAds and compare PlayCount,
 * TimerSecToShowAd and NotYetPlayAd with the calls the fake received. By default the fake answers
 * at once; with DeferCallbacks its answers queue in Pending until the test releases them, which
 * exposes the states in between. An interstitial is due on even counts, a missed one is caught up
 * later, and a 61 s cooldown follows a show.
 */
using Zupplo.Engine;
using Zupplo.Game.Services;
using Zupplo.Game.Tests.Support;

namespace Zupplo.Game.Tests.Services;

public class AdsManagerTests
{
    /// <summary>The game scene with a fresh fake service, set up by <paramref name="arrange"/> before the first frame.</summary>
    static (GameHarness H, FakeAdvertising Fake, AdsManager Ads) Boot(Action<FakeAdvertising>? arrange = null, GameConfig? config = null)
    {
        var fake = new FakeAdvertising();
        arrange?.Invoke(fake);
        // The service is handed over before the first frame because the manager sets itself up
        // during start. Its static Instance is read only after the harness has been built.
        var h = new GameHarness(beforeFirstFrame: g => g.World.Services.Ads = fake, config: config);
        return (h, fake, AdsManager.Instance!);
    }

    /// <summary>
    /// Long waits run in coarse frames of 0.25 s, so 30 s takes 120 frames. The old frame time is
    /// put back so that later steps keep their usual length.
    /// </summary>
    static void StepRealSeconds(GameHarness h, float seconds)
    {
        float frame = h.Host.FrameTime;
        h.Host.FrameTime = 0.25f;
        h.StepSeconds(seconds);
        h.Host.FrameTime = frame;
    }

    /// <summary>
    /// Odd requests only count and even ones show. During the cooldown an even request is counted
    /// and then taken back, so 3 goes to 4 and returns to 3; the turn is kept, and the first
    /// request after the cooldown shows.
    /// </summary>
    [Fact]
    public void The_turn_table_alternates_and_a_running_cooldown_steps_the_count_back()
    {
        var (h, fake, ads) = Boot();
        Assert.True(fake.IsInterstitialLoaded);

        ads.ShowInterstitialAds();
        Assert.Equal((1, 0), (ads.PlayCount, fake.CountOf("ShowInterstitial")));

        ads.ShowInterstitialAds();
        Assert.Equal((2, 1), (ads.PlayCount, fake.CountOf("ShowInterstitial")));
        Assert.Equal(61f, ads.TimerSecToShowAd);
        Assert.True(fake.IsInterstitialLoaded); // reloaded once closed

        ads.ShowInterstitialAds();
        Assert.Equal((3, 1), (ads.PlayCount, fake.CountOf("ShowInterstitial")));

        StepRealSeconds(h, 30f);
        for (int i = 0; i < 3; i++)
        {
            ads.ShowInterstitialAds();
            Assert.Equal((3, 1), (ads.PlayCount, fake.CountOf("ShowInterstitial")));
        }

        // 30 s + 31.5 s = 61.5 s, just past the 61 s cooldown.
        StepRealSeconds(h, 31.5f);
        Assert.True(ads.TimerSecToShowAd <= 0f);
        ads.ShowInterstitialAds();
        Assert.Equal((4, 2), (ads.PlayCount, fake.CountOf("ShowInterstitial")));
    }

    /// <summary>
    /// A due turn with nothing loaded sets NotYetPlayAd and asks for a load. The next request may
    /// then show although its count is odd.
    /// </summary>
    [Fact]
    public void A_showing_turn_without_an_interstitial_loads_one_and_the_next_request_catches_up()
    {
        var (_, fake, ads) = Boot(f => f.InterstitialLoadSucceeds = false);
        Assert.False(fake.IsInterstitialLoaded);
        int loads = fake.CountOf("LoadInterstitial");

        ads.ShowInterstitialAds();
        ads.ShowInterstitialAds();
        Assert.Equal(2, ads.PlayCount);
        Assert.True(ads.NotYetPlayAd);
        Assert.Equal(loads + 1, fake.CountOf("LoadInterstitial"));
        Assert.Equal(0, fake.CountOf("ShowInterstitial"));

        fake.IsInterstitialLoaded = true;
        ads.ShowInterstitialAds();
        Assert.Equal(1, fake.CountOf("ShowInterstitial"));
        // A show that catches up on an odd turn restarts the count at 0, whereas a show on an even
        // turn leaves the count as it is.
        Assert.Equal(0, ads.PlayCount);
        Assert.False(ads.NotYetPlayAd); // the close report came
        Assert.Equal(61f, ads.TimerSecToShowAd);
    }

    [Fact]
    public void An_off_turn_catch_up_waits_for_a_running_cooldown_and_for_a_loaded_interstitial()
    {
        var (h, fake, ads) = Boot(f => f.DeferCallbacks = true);
        fake.Pending.RunAll(); // initialised, everything loaded
        ads.ShowInterstitialAds();
        ads.ShowInterstitialAds(); // shown; its close report is held back
        Assert.Equal(1, fake.CountOf("ShowInterstitial"));
        fake.Pending.RunAll();
        fake.InterstitialLoadSucceeds = false;
        fake.IsInterstitialLoaded = false;
        // Lets the cooldown run out, so that only the missing interstitial holds back the
        // following requests.
        StepRealSeconds(h, 62f);
        ads.ShowInterstitialAds(); // 3: off turn, nothing pending
        ads.ShowInterstitialAds(); // 4: nothing loaded
        Assert.True(ads.NotYetPlayAd);

        ads.ShowInterstitialAds(); // 5: catch-up, still nothing loaded
        Assert.Equal((5, 1), (ads.PlayCount, fake.CountOf("ShowInterstitial")));

        fake.IsInterstitialLoaded = true;
        ads.ShowInterstitialAds(); // 6: a showing turn again, shows
        Assert.Equal((6, 2), (ads.PlayCount, fake.CountOf("ShowInterstitial")));
        // The flag is also set while an interstitial is on screen, and only its close report
        // clears it.
        Assert.True(ads.NotYetPlayAd); // until the close report
        fake.Pending.RunAll();
        Assert.False(ads.NotYetPlayAd);

        // A catch-up turn meeting the cooldown steps back as well.
        fake.IsInterstitialLoaded = false;
        ads.ShowInterstitialAds(); // 7: off turn
        // The cooldown from the show at 6 is still running, yet the count stays at 8: with nothing
        // loaded the turn is marked as missed instead of being stepped back.
        ads.ShowInterstitialAds(); // 8: nothing loaded
        fake.IsInterstitialLoaded = true;
        ads.ShowInterstitialAds(); // 9: catch-up within the cooldown
        Assert.Equal((8, 2), (ads.PlayCount, fake.CountOf("ShowInterstitial")));
    }

    /// <summary>
    /// The count still advances, but no advertisement is marked as missed, so nothing would be
    /// caught up later.
    /// </summary>
    [Fact]
    public void Without_an_initialised_client_a_showing_turn_does_nothing_more()
    {
        var (_, fake, ads) = Boot(f => f.InitializeSucceeds = false);
        Assert.False(fake.IsInitialized);
        ads.ShowInterstitialAds();
        ads.ShowInterstitialAds();
        Assert.Equal(2, ads.PlayCount);
        Assert.False(ads.NotYetPlayAd);
        Assert.Equal(0, fake.CountOf("LoadInterstitial"));
        Assert.Equal(0, fake.CountOf("ShowInterstitial"));
    }

    /// <summary>
    /// The cooldown counts unscaled time and the banner routine scaled time, so a paused game still
    /// works off the cooldown without asking for banners.
    /// </summary>
    [Fact]
    public void At_time_scale_0_the_cooldown_runs_down_while_the_banner_waits_stand_still()
    {
        var (h, fake, ads) = Boot(f => f.BannerLoadSucceeds = false);
        ads.ShowInterstitialAds();
        ads.ShowInterstitialAds();
        Assert.Equal(61f, ads.TimerSecToShowAd);

        // The banner routine: a poll of 0.5 s, a failed load, 3 s, and again.
        h.StepSeconds(0.6f);
        int loads = fake.CountOf("LoadBanner");
        // The first load fails at 0.5 s and the next comes at 0.5 + 3 + 0.5 = 4.0 s. Stepping from
        // 0.6 s to 4.1 s therefore catches exactly one.
        h.StepSeconds(3.5f);
        Assert.Equal(loads + 1, fake.CountOf("LoadBanner"));

        h.World.Time.timeScale = 0f;
        loads = fake.CountOf("LoadBanner");
        float before = ads.TimerSecToShowAd;
        h.StepSeconds(10f);
        Assert.Equal(loads, fake.CountOf("LoadBanner"));
        Assert.InRange(ads.TimerSecToShowAd, before - 10.05f, before - 9.95f);

        h.World.Time.timeScale = 1f;
        // In scaled time this runs from 4.1 s to 7.7 s and so passes the next load at 7.5 s.
        h.StepSeconds(3.6f);
        Assert.Equal(loads + 1, fake.CountOf("LoadBanner"));
    }

    [Fact]
    public void The_banner_is_asked_to_show_every_half_second_until_it_reports_shown_then_never_again()
    {
        var (h, fake, _) = Boot(f => f.DeferCallbacks = true);
        fake.Pending.RunNext("Initialize");
        fake.Pending.RunNext("LoadBanner"); // the initial load; its show has no use for the report
        // The finished load itself triggers this first show. Its report does not set
        // bannerIsShowUp; only a report to the polling routine does.
        Assert.Equal(1, fake.CountOf("ShowBanner"));
        fake.Pending.RunNext("ShowBanner");
        Assert.False(AdsManager.bannerIsShowUp);

        h.StepSeconds(1.6f); // polls at 0.5, 1.0 and 1.5 s
        Assert.Equal(4, fake.CountOf("ShowBanner"));
        fake.Pending.RunNext("ShowBanner");
        Assert.True(AdsManager.bannerIsShowUp);

        // The wait under way when the report came still ends in one more show, then the routine is over.
        h.StepSeconds(1f);
        int shows = fake.CountOf("ShowBanner");
        // Either count is fine, depending on whether the wait still under way ends in a show. What
        // matters is that the number stays the same afterwards.
        Assert.InRange(shows, 4, 5);
        h.StepSeconds(5f);
        Assert.Equal(shows, fake.CountOf("ShowBanner"));
    }

    [Fact]
    public void Set_up_passes_the_configured_consent_and_identifiers_and_initialises_once_per_process()
    {
        var android = new AdUnitIds("a-app", "a-banner", "a-inter", "a-reward");
        var ios = new AdUnitIds("i-app", "i-banner", "i-inter", "i-reward");
        var config = new GameConfig { Ads = new AdsConfig { UserConsent = true, Android = android, Ios = ios } };
        var (h, fake, ads) = Boot(config: config);
        Assert.Equal(true, fake.ConsentGranted);
        Assert.Equal(android, fake.AndroidIds);
        Assert.Equal(ios, fake.IosIds);
        // Consent and identifiers must reach the service before it is initialised, so the order of
        // the calls is checked as well.
        Assert.Equal(["SetUserConsent", "Configure", "Initialize"], fake.Calls.Take(3));

        ads.ShowInterstitialAds();
        h.World.LoadScene(GameSetup.GameSceneIndex);
        h.Step(2);
        h.World.LoadScene(GameSetup.GameSceneIndex);
        h.Step(2);
        var all = new List<AdsManager>();
        h.World.FindObjectsOfType(all);
        // The manager outlives both scene loads as the same single object, which is why the count
        // goes on and Initialize is not called again.
        Assert.Same(ads, Assert.Single(all));
        Assert.Same(ads, AdsManager.Instance);
        Assert.Equal(1, fake.CountOf("Initialize"));
        Assert.Equal(1, ads.PlayCount); // the pacing runs on across scenes
    }

    [Fact]
    public void Without_configuration_consent_stays_off()
    {
        var (_, fake, _) = Boot();
        Assert.Equal(false, fake.ConsentGranted);
        Assert.Equal(AdUnitIds.None, fake.AndroidIds);
    }

    [Fact]
    public void A_service_that_throws_during_set_up_leaves_the_game_running_without_advertisements()
    {
        var h = new GameHarness(beforeFirstFrame: g => g.World.Services.Ads = new ThrowingAdvertising());
        var ads = AdsManager.Instance!;
        Assert.Null(ads.google);
        // Longer than two rounds of the banner routine at 3.5 s each, so the routine too is shown
        // to cope with having no service.
        h.StepSeconds(8f);
        ads.ShowInterstitialAds();
        ads.ShowInterstitialAds();
        // Starts as null, so the final assertion also fails if the callback is never called.
        bool? isNull = null;
        ads.ShowRewardAds((_, n) => isNull = n);
        Assert.True(isNull);
    }

    [Fact]
    public void A_rewarded_request_before_initialisation_reports_nothing_shown_before_it_returns()
    {
        var (_, fake, ads) = Boot(f => f.DeferCallbacks = true);
        Assert.False(fake.IsInitialized);
        // The pair reads (watched to the end, nothing shown): (false, true) when no advertisement
        // came up, (false, false) when one was broken off, and (true, false) when it finished.
        var reports = new List<(bool, bool)>();
        ads.ShowRewardAds((v, n) => reports.Add((v, n)));
        Assert.Equal([(false, true)], reports);
        Assert.Equal(0, fake.CountOf("LoadRewarded"));
        Assert.Equal(0, fake.CountOf("ShowRewarded"));
    }

    [Fact]
    public void A_rewarded_request_with_nothing_loaded_reports_at_once_and_asks_for_a_load()
    {
        var (_, fake, ads) = Boot(f => f.RewardedLoadSucceeds = false);
        var reports = new List<(bool, bool)>();
        int loads = fake.CountOf("LoadRewarded");
        ads.ShowRewardAds((v, n) => reports.Add((v, n)));
        // The report does not wait for the load that this request starts, so the caller is not
        // left hanging on a service that cannot deliver.
        Assert.Equal([(false, true)], reports);
        Assert.Equal(loads + 1, fake.CountOf("LoadRewarded"));
    }

    /// <summary>
    /// Without a reward to give, the caller hears at once. The reload is still pending at that
    /// point, and its later answer must not bring a second report.
    /// </summary>
    [Theory]
    [InlineData(RewardedResult.Skipped)]
    [InlineData(RewardedResult.Failed)]
    public void A_rewarded_advertisement_not_watched_to_the_end_reports_at_once_and_reloads(RewardedResult result)
    {
        var (_, fake, ads) = Boot(f => f.DeferCallbacks = true);
        fake.Pending.RunAll();
        fake.RewardedOutcome = result;
        var reports = new List<(bool, bool)>();
        ads.ShowRewardAds((v, n) => reports.Add((v, n)));
        Assert.Empty(reports);
        fake.Pending.RunNext("ShowRewarded");
        Assert.Equal([(false, false)], reports);
        Assert.Equal(["LoadRewarded"], fake.Pending.Names);
        fake.Pending.RunAll();
        Assert.Single(reports);
    }

    /// <summary>
    /// After a finished advertisement the report is held until the next load answers. Success or
    /// failure of that load does not change the report, only whether another advertisement is
    /// ready.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_finished_advertisement_reports_only_when_the_next_load_reports_and_resets_the_pacing(bool nextLoadSucceeds)
    {
        var (_, fake, ads) = Boot(f => f.DeferCallbacks = true);
        fake.Pending.RunAll();
        ads.ShowInterstitialAds();
        ads.ShowInterstitialAds(); // shown
        fake.Pending.RunAll();
        ads.ShowInterstitialAds();
        Assert.Equal(3, ads.PlayCount);

        var reports = new List<(bool, bool)>();
        ads.ShowRewardAds((v, n) => reports.Add((v, n)));
        fake.Pending.RunNext("ShowRewarded");
        Assert.Empty(reports);
        // The pacing is reset as soon as the advertisement finishes, before the load answers and
        // the caller is told.
        Assert.Equal(0, ads.PlayCount);
        Assert.False(ads.NotYetPlayAd);
        Assert.Equal(["LoadRewarded"], fake.Pending.Names);

        fake.RewardedLoadSucceeds = nextLoadSucceeds;
        fake.Pending.RunNext("LoadRewarded");
        Assert.Equal([(true, false)], reports);
        Assert.Equal(nextLoadSucceeds, fake.IsRewardedLoaded);
    }

    [Fact]
    public void A_service_that_reports_twice_or_throws_still_reports_exactly_once()
    {
        var (_, fake, ads) = Boot();
        var twice = new TwiceReportingAdvertising(fake);
        // Swapped in after the normal set-up, so only the rewarded calls meet the doubled answers.
        ads.google = twice;
        var reports = new List<(bool, bool)>();
        ads.ShowRewardAds((v, n) => reports.Add((v, n)));
        Assert.Equal([(true, false)], reports);

        reports.Clear();
        // Makes the request get as far as ShowRewarded. With nothing loaded it would give the same
        // (false, true) without meeting the exception.
        fake.IsRewardedLoaded = true;
        ads.google = fake;
        fake.ShowRewardedThrows = new InvalidOperationException("sdk");
        ads.ShowRewardAds((v, n) => reports.Add((v, n)));
        Assert.Equal([(false, true)], reports);
    }

    /// <summary>Answers every rewarded show twice, Finished both times.</summary>
    sealed class TwiceReportingAdvertising(FakeAdvertising inner) : IAdvertising
    {
        public void SetUserConsent(bool granted) => inner.SetUserConsent(granted);
        public void Configure(AdUnitIds android, AdUnitIds ios) => inner.Configure(android, ios);
        public bool IsInitialized => true;
        public void Initialize(Action<bool> done) => done(true);
        public bool IsBannerLoaded => inner.IsBannerLoaded;
        public void LoadBanner(Action<bool> done) => inner.LoadBanner(done);
        public void ShowBanner(Action shown) => inner.ShowBanner(shown);
        public bool IsInterstitialLoaded => inner.IsInterstitialLoaded;
        public void LoadInterstitial(Action<bool> done) => inner.LoadInterstitial(done);
        public void ShowInterstitial(Action closed) => inner.ShowInterstitial(closed);
        public bool IsRewardedLoaded => true;
        /// <summary>
        /// Both answers arrive inside the call and contradict each other, so the manager has to act
        /// on the first and ignore the second.
        /// </summary>
        public void LoadRewarded(Action<bool> done) { done(true); done(false); }
        public void ShowRewarded(Action<RewardedResult> done) { done(RewardedResult.Finished); done(RewardedResult.Finished); }
    }

    /// <summary>
    /// Throws from each method, while the properties answer false. Set-up therefore fails at its
    /// very first call, SetUserConsent.
    /// </summary>
    sealed class ThrowingAdvertising : IAdvertising
    {
        static Exception Fail() => new InvalidOperationException("no service");
        public void SetUserConsent(bool granted) => throw Fail();
        public void Configure(AdUnitIds android, AdUnitIds ios) => throw Fail();
        public bool IsInitialized => false;
        public void Initialize(Action<bool> done) => throw Fail();
        public bool IsBannerLoaded => false;
        public void LoadBanner(Action<bool> done) => throw Fail();
        public void ShowBanner(Action shown) => throw Fail();
        public bool IsInterstitialLoaded => false;
        public void LoadInterstitial(Action<bool> done) => throw Fail();
        public void ShowInterstitial(Action closed) => throw Fail();
        public bool IsRewardedLoaded => false;
        public void LoadRewarded(Action<bool> done) => throw Fail();
        public void ShowRewarded(Action<RewardedResult> done) => throw Fail();
    }
}
