using Zupplo.Engine;
using Zupplo.Game.Core;

namespace Zupplo.Game.UI;

// Pausing a climb (the HUD's pause button, the host's pause and back commands, the window going to
// the background) and the back command closing the top overlay.
public sealed partial class UIManager
{
    /// <summary>The pause overlay and the HUD button that opens it (shown while an attempt runs).</summary>
    public GameObject? pauseMenu, pauseButton;
    /// <summary>The leaderboard and rating prompt the desktop's services show; back closes them first.</summary>
    public ServiceOverlays? serviceOverlays;

    [NonSerialized] bool paused;

    public bool IsPaused => paused;

    /// <summary>An attempt is running and nothing else holds the screen: the moment a pause makes sense.</summary>
    bool CanPause()
    {
        var gm = GameManager.InstanceOrNull;
        return GameSceneManager.CurrentlyIsPlay && gm != null && !gm.gameIsDone && !IsShown(mainMenu) && !IsShown(storeLayout)
            && !IsShown(settingsMenu) && !IsShown(temporaryReviveCounterLayout) && !IsShown(gameOver);
    }

    /// <summary>The HUD's pause button.</summary>
    public void PauseClicked()
    {
        TriggerClickSound();
        Pause();
    }

    /// <summary>Freezes the climb under the pause overlay.</summary>
    public void Pause()
    {
        if (paused || !CanPause()) return;
        paused = true;
        var gm = GameManager.Instance;
        gm.isPause = true;
        Time.timeScale = 0f;
        Show(pauseMenu, true);
    }

    public void ResumeClicked()
    {
        TriggerClickSound();
        Resume();
    }

    public void Resume()
    {
        if (!paused) return;
        paused = false;
        Time.timeScale = 1f;
        var gm = GameManager.InstanceOrNull;
        if (gm != null) gm.isPause = false;
        Show(pauseMenu, false);
        // Settings opened over the pause go with it (Start resumes from either).
        Show(settingsMenu, false);
    }

    /// <summary>Back in play: the climb waits under the settings, and closing them leaves it paused.</summary>
    void PauseIntoSettings()
    {
        Pause();
        if (!paused) return;
        TriggerClickSound();
        Show(pauseMenu, false);
        Show(settingsMenu, true);
    }

    /// <summary>The pause overlay's way back to the menu: the attempt is given up (a new run starts there).</summary>
    public void QuitToMenuClicked()
    {
        TriggerClickSound();
        if (!paused) return;
        Resume();
        ResetGameState();
        ReloadLevel();
    }

    /// <summary>
    /// Per frame, from <see cref="Update"/>: back closes the top overlay, resumes from the pause panel,
    /// or opens the settings over a paused climb; pause toggles.
    /// </summary>
    void HandleNavigation()
    {
        var nav = World.Navigation;
        if (nav.WasRequested(NavigationCommand.Pause))
        {
            nav.Consume(NavigationCommand.Pause);
            if (paused) Resume(); else Pause();
        }
        if (!nav.WasRequested(NavigationCommand.Back)) return;
        if (serviceOverlays is { ReviewShown: true }) serviceOverlays.CloseReview();
        else if (serviceOverlays is { LeaderboardShown: true }) serviceOverlays.CloseLeaderboard();
        else if (IsShown(settingsMenu)) SettingsClicked();
        else if (IsShown(storeLayout)) CloseStoreClicked();
        else if (paused) Resume();
        else if (CanPause()) PauseIntoSettings();
        else return;
        nav.Consume(NavigationCommand.Back);
    }

    /// <summary>The window went to the background: a running climb waits under the pause overlay.</summary>
    protected override void OnApplicationPause(bool pausedByHost)
    {
        if (pausedByHost) Pause();
    }

    /// <summary>
    /// The window lost the focus (another window in front): the same. Coming back resumes nothing by
    /// itself; the player picks it up with Resume, back or pause.
    /// </summary>
    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus) Pause();
    }
}
