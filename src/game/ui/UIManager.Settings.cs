using Zupplo.Engine;
using Zupplo.Game.Progress;

namespace Zupplo.Game.UI;

/// <summary>
/// The settings overlay and the service buttons: the click of every button, the sound and
/// vibration switches, rate us, privacy policy, share, and the leaderboard button that signs in
/// to the game services and submits the best score.
/// </summary>
public sealed partial class UIManager
{
    public const string GmsUnavailableLog = "Google Api not avaliable on current device, trying to resolve";

    /// <summary>The identifier of the game's one leaderboard (configuration).</summary>
    public string LeaderboardId => GameConfig.Of(World).Services.LeaderboardId;

    /// <summary>The click of every button, while the sound is on.</summary>
    public void TriggerClickSound()
    {
        if (GlobalSettings.SOUND_STATE > 0) click?.Play();
    }

    /// <summary>On every release of the pole; the vibration switch drives no output on a desktop.</summary>
    public void TriggerVibrate() { }

    /// <summary>A fresh screen shows the stored switches, and the volume follows the sound switch.</summary>
    void ApplyStoredSwitches()
    {
        PP_URL = GameConfig.Of(World).Services.PrivacyPolicyUrl;
        soundBtn?.Turn(GlobalSettings.SOUND_STATE > 0);
        vibrateBtn?.Turn(GlobalSettings.VIBRATE_STATE > 0);
        World.Audio.masterVolume = GlobalSettings.SOUND_STATE > 0 ? 1f : 0f;
    }

    /// <summary>Clicks under the old state: switching off clicks, switching on is silent.</summary>
    public void SoundClicked()
    {
        TriggerClickSound();
        int next = GlobalSettings.SOUND_STATE <= 0 ? 1 : 0;
        GlobalSettings.Instance.TurnSound(next);
        soundBtn?.Turn(next > 0);
        World.Audio.masterVolume = GlobalSettings.SOUND_STATE;
    }

    public void VibrateClicked()
    {
        TriggerClickSound();
        int next = GlobalSettings.VIBRATE_STATE <= 0 ? 1 : 0;
        GlobalSettings.Instance.TurnVibrate(next);
        vibrateBtn?.Turn(next > 0);
    }

    /// <summary>
    /// Opens the overlay when its sound switch is not shown, closes it otherwise. Over a paused climb
    /// the pause panel comes back when they close, so play goes on only when the player says so.
    /// </summary>
    public void SettingsClicked()
    {
        TriggerClickSound();
        bool open = !IsShown(soundBtn?.gameObject);
        Show(settingsMenu, open);
        if (IsPaused) Show(pauseMenu, !open);
    }

    public void RateUs()
    {
        TriggerClickSound();
        World.Services.Review.RequestReview();
    }

    public void PrivacyPolicyClicked()
    {
        TriggerClickSound();
        World.Services.Url.Open(PP_URL);
    }

    public void ShareClicked() => TriggerClickSound();

    /// <summary>The leaderboard button: a request under way blocks a second one until it completes.</summary>
    public void GameCenterClicked()
    {
        TriggerClickSound();
        if (gcClicked || client == null) return;
        var services = client;
        if (services.CheckAvailability() != 0)
        {
            Debug.Log(GmsUnavailableLog);
            services.MakeAvailable(ok =>
            {
                if (!ok || !IsAlive || gcClicked) return;
                gcClicked = true;
                SubmitOrSignIn();
            });
            return;
        }
        gcClicked = true;
        SubmitOrSignIn();
    }

    void SubmitOrSignIn()
    {
        if (client!.HasLastSignedInAccount) SubmitHS();
        else SignInUserToGC();
    }

    /// <summary>
    /// Signs in a signed-out player; the guard clears when the sign-in completes, and the next press
    /// submits. With the player already signed in nothing is asked and the guard stays set until
    /// the scene is next loaded.
    /// </summary>
    public void SignInUserToGC()
    {
        var services = client;
        if (services == null || services.IsSignedIn) return;
        services.SignIn(_ => gcClicked = false);
    }

    /// <summary>Submits the best score with context 0; only a successful submission opens the leaderboard.</summary>
    public void SubmitHS()
    {
        var services = client;
        if (services == null) { gcClicked = false; return; }
        string id = LeaderboardId;
        services.SubmitScore(id, GlobalSettings.CURRENT_BEST_SCORE, 0, ok =>
        {
            gcClicked = false;
            if (ok && IsAlive) services.ShowLeaderboard(id);
        });
    }

    public void CheckGMS()
    {
        var services = client;
        if (services == null || services.CheckAvailability() == 0) return;
        Debug.Log(GmsUnavailableLog);
        services.MakeAvailable(_ => { });
    }
}
