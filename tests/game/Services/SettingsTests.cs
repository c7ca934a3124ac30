/*
 * Checks the settings overlay and the leaderboard button of the main menu, from a press to the
 * stored preferences, the sound and the calls that reach the fake services. Menu starts the game
 * with in-memory preferences and a fixed config, and Named finds controls by their path, so the
 * tests depend on the object names in the scene. The leaderboard tests start from Leaderboard,
 * which defers the service callbacks: a press sends a request, Pending.RunAll delivers the
 * answers, and gcClicked on the UI tells whether a press is still being handled.
 */
using Zupplo.Engine;
using Zupplo.Game.Progress;
using Zupplo.Game.Tests.Support;
using Zupplo.Game.UI;

namespace Zupplo.Game.Tests.Services;

public class SettingsTests
{
    static readonly GameConfig Config = new() { Services = new ServicesConfig { PrivacyPolicyUrl = "https://example.org/privacy", LeaderboardId = "board-7" } };

    static GameHarness Menu(MemoryPreferences? prefs = null) => new(inPlay: false, preferences: prefs, config: Config);

    /// <summary>
    /// A wrong path stops the test here with the path in the message, rather than later with a bare
    /// null reference.
    /// </summary>
    static GameObject Named(GameObject root, string path) => root.transform.Find(path)?.gameObject ?? throw new InvalidOperationException($"No '{path}' under '{root.name}'.");

    static GameObject Switch(UIManager ui, string row) => Named(ui.settingsMenu!, "Card/" + row + "/Switch");

    /// <summary>The clicks heard since the count was taken.</summary>
    static int Clicks(GameHarness h) => h.World.Audio.PlayCount;

    static void OpenSettings(GameHarness h) => h.Click(Named(h.Ui.mainMenu!, "Settings"));

    [Fact]
    public void TheSoundSwitchClicksOnlyWhenTurningOffAndTheVolumeFollowsIt()
    {
        var prefs = new MemoryPreferences();
        var h = Menu(prefs);
        OpenSettings(h);
        Assert.True(GameHarness.Shown(h.Ui.settingsMenu));
        var ui = h.Ui;
        int before = Clicks(h);

        h.Click(Switch(ui, "Sound"));

        Assert.Equal(before + 1, Clicks(h));
        Assert.Equal(ui.click!.clip, h.World.Audio.LastClip);
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal((0, 0), (GlobalSettings.SOUND_STATE, prefs.GetInt("SOUND_INFO", -1)));
        Assert.Equal((false, true), (ui.soundBtn!.on!.enabled, ui.soundBtn.off!.enabled));
        Assert.Equal(0f, h.World.Audio.masterVolume);

        h.Click(Switch(ui, "Sound"));

        // Still one click in total: turning the sound back on is silent, unlike the vibration
        // switch, which clicks both ways.
        Assert.Equal(before + 1, Clicks(h));
        Assert.Equal((1, 1), (GlobalSettings.SOUND_STATE, prefs.GetInt("SOUND_INFO", -1)));
        Assert.Equal((true, false), (ui.soundBtn.on.enabled, ui.soundBtn.off.enabled));
        Assert.Equal(1f, h.World.Audio.masterVolume);
    }

    /// <summary>
    /// Stored values other than 0 and 1 are judged by sign: 5 and 7 show as on and -3 as off. The
    /// volume is 1 or 0, so a stored 5 does not scale it.
    /// </summary>
    [Theory]
    [InlineData(5, 1, true, true, 1f)]
    [InlineData(0, 0, false, false, 0f)]
    [InlineData(-3, 7, false, true, 0f)]
    public void AFreshScreenShowsTheStoredSwitches(int sound, int vibrate, bool soundOn, bool vibrateOn, float volume)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("SOUND_INFO", sound);
        prefs.SetInt("VIBRATE_INFO", vibrate);
        var h = Menu(prefs);
        var ui = h.Ui;

        Assert.Equal((soundOn, !soundOn), (ui.soundBtn!.on!.enabled, ui.soundBtn.off!.enabled));
        Assert.Equal((vibrateOn, !vibrateOn), (ui.vibrateBtn!.on!.enabled, ui.vibrateBtn.off!.enabled));
        Assert.Equal(volume, h.World.Audio.masterVolume);

        // Above 1 counts as on: the next press stores 0 (and clicks while it was on).
        int before = Clicks(h);
        ui.SoundClicked();
        // From -3 the press stores 1, not a value counted up from -3, and makes no sound.
        Assert.Equal(soundOn ? 0 : 1, prefs.GetInt("SOUND_INFO", -1));
        Assert.Equal(before + (soundOn ? 1 : 0), Clicks(h));
    }

    [Fact]
    public void TheVibrationSwitchIsStoredAndShownAndClicks()
    {
        var prefs = new MemoryPreferences();
        var h = Menu(prefs);
        OpenSettings(h);
        int before = Clicks(h);

        h.Click(Switch(h.Ui, "Vibrate"));
        Assert.Equal((0, false), (prefs.GetInt("VIBRATE_INFO", -1), h.Ui.vibrateBtn!.on!.enabled));
        h.Click(Switch(h.Ui, "Vibrate"));
        Assert.Equal((1, true), (prefs.GetInt("VIBRATE_INFO", -1), h.Ui.vibrateBtn.on.enabled));
        Assert.Equal(before + 2, Clicks(h));
        Assert.Equal(1, GlobalSettings.SOUND_STATE);
    }

    [Fact]
    public void TheSettingsButtonAndTheCloseButtonOpenAndCloseTheOverlay()
    {
        var h = Menu();
        Assert.False(GameHarness.Shown(h.Ui.settingsMenu));
        OpenSettings(h);
        Assert.True(GameHarness.Shown(h.Ui.settingsMenu));
        h.Click(Named(h.Ui.settingsMenu!, "Card/Close"));
        Assert.False(GameHarness.Shown(h.Ui.settingsMenu));
        h.Ui.SettingsClicked();
        Assert.True(GameHarness.Shown(h.Ui.settingsMenu));
        // SettingsClicked toggles, so the same call that opened the overlay now closes it.
        h.Ui.SettingsClicked();
        Assert.False(GameHarness.Shown(h.Ui.settingsMenu));
    }

    [Fact]
    public void RateUsAsksForAReviewPrivacyOpensTheConfiguredAddressShareOnlyClicks()
    {
        var h = Menu();
        OpenSettings(h);
        var review = (FakeReview)h.World.Services.Review;
        var url = (RecordingUrlOpener)h.World.Services.Url;
        int before = Clicks(h);

        h.Click(Named(h.Ui.settingsMenu!, "Card/RateUs"));
        h.Click(Named(h.Ui.settingsMenu!, "Card/PrivacyPolicy"));
        h.Click(Named(h.Ui.settingsMenu!, "Card/Share"));

        // Three presses leave two requests: Share adds its click to the count below and nothing to
        // either log.
        Assert.Equal(new[] { "RequestReview" }, review.Calls);
        Assert.Equal(new[] { "https://example.org/privacy" }, url.Opened);
        Assert.Equal(before + 3, Clicks(h));
        Assert.True(GameHarness.Shown(h.Ui.settingsMenu));
    }

    // ---- the leaderboard button -----------------------------------------------------------------

    static (GameHarness h, FakeGameServices gs) Leaderboard(int best = 1234)
    {
        var h = Menu();
        var gs = (FakeGameServices)h.World.Services.GameServices;
        // Answers now wait in gs.Pending until RunAll, which lets a test press again while a
        // request is still running.
        gs.DeferCallbacks = true;
        GlobalSettings.Instance.UpdateBestScore(best);
        return (h, gs);
    }

    static void Press(GameHarness h) => h.Click(Named(h.Ui.mainMenu!, "Leaderboard"));

    [Fact]
    public void WithoutAnAccountTheFirstPressSignsInAndTheNextSubmitsAndOpensTheBoard()
    {
        var (h, gs) = Leaderboard();

        Press(h);
        // The guard set by the first press swallows this one, so SignIn is counted once.
        Press(h); // while the sign-in runs
        Assert.Equal(1, gs.CountOf("SignIn"));
        Assert.Equal(0, gs.CountOf("SubmitScore"));
        gs.Pending.RunAll();
        Assert.Empty(gs.Submitted); // a sign-in submits nothing

        Press(h);
        Press(h); // while the submission runs
        // The board id comes from Config and the score from the best score that Leaderboard set;
        // the guard again kept the second press from submitting twice.
        Assert.Equal(new[] { new FakeGameServices.Submission("board-7", 1234, 0) }, gs.Submitted);
        gs.Pending.RunAll();

        Assert.Equal(new[] { "board-7" }, gs.ShownLeaderboards);
        Assert.False(h.Ui.gcClicked);
    }

    [Fact]
    public void AFailedSignInOrSubmissionClearsTheGuardAndShowsNoBoard()
    {
        var (h, gs) = Leaderboard();
        gs.SignInSucceeds = false;
        Press(h);
        gs.Pending.RunAll();
        Assert.False(h.Ui.gcClicked);

        gs.SignInSucceeds = true;
        // With a last account the press goes straight to the submission, so the failure that
        // follows is the submission's and not the sign-in's. That the press works at all shows the
        // guard was cleared.
        gs.HasLastSignedInAccount = true;
        gs.SubmitSucceeds = false;
        Press(h);
        gs.Pending.RunAll();

        Assert.Single(gs.Submitted);
        Assert.Equal(0, gs.CountOf("ShowLeaderboard"));
        Assert.False(h.Ui.gcClicked);
    }

    [Fact]
    public void SignedInWithoutALastAccountNothingIsAskedUntilTheSceneIsReloaded()
    {
        var (h, gs) = Leaderboard();
        gs.IsSignedIn = true;
        gs.ClearCalls();

        Press(h);
        Press(h);
        gs.Pending.RunAll();

        // The flow ends after the availability check, as there is neither an account to submit for
        // nor a sign-in to make. No callback is waiting, so RunAll leaves the guard set.
        Assert.Equal(new[] { "CheckAvailability" }, gs.Calls);
        Assert.True(h.Ui.gcClicked);

        h.World.LoadScene(0);
        h.Step(2);
        Assert.False(h.Ui.gcClicked);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void UnavailableServicesAreLoggedAndTheFlowGoesOnOnlyAfterTheyAreMadeAvailable(bool resolved)
    {
        var (h, gs) = Leaderboard();
        gs.AvailabilityStatus = 2;
        gs.MakeAvailableSucceeds = resolved;
        gs.HasLastSignedInAccount = true;

        Press(h);
        Assert.True(h.World.Log.Contains("Google Api not avaliable on current device, trying to resolve"));
        Assert.Equal(0, gs.CountOf("SubmitScore"));
        gs.Pending.RunAll();

        // One RunAll carries the whole chain when the services are made available: that answer
        // starts the submission, and its answer opens the board. When they are not, both counts
        // stay 0.
        Assert.Equal(resolved ? 1 : 0, gs.Submitted.Count);
        Assert.Equal(resolved ? 1 : 0, gs.ShownLeaderboards.Count);

        gs.AvailabilityStatus = 1;
        gs.ClearCalls();
        // Status 1 takes the same route as status 2 above: the check is followed by MakeAvailable.
        h.Ui.CheckGMS();
        Assert.Equal(new[] { "CheckAvailability", "MakeAvailable" }, gs.Calls);
    }
}
