using System.Collections;
using Zupplo.Engine;
using Zupplo.Game.Core;
using Zupplo.Game.Levels;
using Zupplo.Game.Progress;

namespace Zupplo.Game.UI;

/// <summary>
/// The controller of every screen of the scene: the main menu, the tutorial overlay, the HUD, the
/// store and settings overlays and the end-of-attempt panel. It keeps no state variable of its own:
/// the state is which panels are shown, together with the cross-scene values of
/// <see cref="GameSceneManager"/> that decide how the next scene opens. Every scene reference is
/// set by the scene builder. The HUD lives in UIManager.Hud.cs.
/// </summary>
public sealed partial class UIManager : Component, ILevelIndicator
{
    public ParticleSystem? confettiLeft, confettiRight;
    public GameObject? crystalWrapper;
    public Text? crystalText;
    public GameObject? tutorTapTitle, tutorDragTitle;
    public GameObject? tutorial;
    public Animator? tutorialHandAnim;
    public GameObject? temporaryReviveCounterLayout;
    public GameObject? storeLayout;
    public Text? reviveCounterText;
    public Text? reachedText;
    public GameObject? settingsMenu;
    /// <summary>While shown, <see cref="Restart"/> retries.</summary>
    public GameObject? tapToRestartText;
    /// <summary>While shown, <see cref="Restart"/> continues.</summary>
    public GameObject? tapToContinueText;
    public AudioSource? click;
    public Text? scoreText;
    public ToggleBtn? soundBtn, vibrateBtn;
    public GameObject? mainMenu;
    /// <summary>The end-of-attempt panel, for failures and finishes alike.</summary>
    public GameObject? gameOver;
    public GameObject? secondChance;
    public GameObject? secondChanceTryAgain;
    public GameObject? skipLevel;
    public Image? fillSecondChange;
    public Image? fillLevel, fillLevelPh;
    public Image? levelStart, levelEnd;
    public Text? levelStartText, levelEndText;
    public GameObject? topBar;
    public GameObject? mainMenuBestscoreWrapper;
    public Text? mainmenuBestscoreText;
    public GameObject? BestscoreWrapper, newhighscoreTitle, bestLogo;
    public Text? bestscoreText;
    public Text? pleaseWaitText;
    public GameObject? restartBtn;
    /// <summary>The tutorial level of this scene was started from the menu's button: continuing after it leads back to the menu.</summary>
    public bool isTutorialMenuPressed;
    // The registered controller lives in Singleton<UIManager> (see Instance).
    [NonSerialized] public Routine? stprRoutine;
    [NonSerialized] public float levelProgress;
    [NonSerialized] public float highestReachedLevelProgress;
    public int maxReviveCountPerPlay = 1;
    /// <summary>Set by a device's first Play: the next between-scene advertisement is skipped.</summary>
    public bool isNewPlayer;
    [NonSerialized] public Routine? scRoutine;
    [NonSerialized] public Color levelColor;
    [NonSerialized] public Routine? secondChanceTryAgainClickedRoutineVar;
    /// <summary>The privacy-policy address (configuration).</summary>
    public static string PP_URL = "";
    [NonSerialized] public IGameServices? client;
    [NonSerialized] public bool gcClicked;

    /// <summary>Crystals of a finished level.</summary>
    public const int LevelCrystals = 50;
    /// <summary>Crystals of a failed attempt that came close, and how close it must come.</summary>
    public const int NearMissCrystals = 10;
    public const float NearMissProgress = 0.8f;
    /// <summary>Device preference: 1 (or absent) until a Play has started the tutorial on this device.</summary>
    public const string NeverPlayKey = "NeverPlay";
    public const string DragState = "drag", TapState = "tap";
    public const float TapToContinueDelay = 1.25f;

    static readonly WaitForSeconds tapToContinueWait = new(TapToContinueDelay);
    // One text per percentage, made on first use: an attempt's end builds no string.
    static readonly string?[] completedTexts = new string?[101];

    public static UIManager Instance =>
        Singleton<UIManager>.FindLazily() ?? throw new InvalidOperationException("No UIManager in the scene.");
    public static UIManager? InstanceOrNull => Singleton<UIManager>.FindLazily();

    /// <summary>The last score shown.</summary>
    public int ShownScore { get; private set; }

    /// <summary>Creation: the game-services client is taken once per scene.</summary>
    protected override void Awake() => client = World.Services.GameServices;

    /// <summary>Before the first frame: the panels of a fresh scene, then Playing or the main menu by <see cref="GameSceneManager.CurrentlyIsPlay"/>.</summary>
    protected override void Start()
    {
        levelStartText?.SetNumber(LevelManager.currentLevel);
        levelEndText?.SetNumber(Mathx.SaturatingAdd(LevelManager.currentLevel, 1));
        Setup();
        var gm = GameManager.InstanceOrNull;
        if (GameSceneManager.CurrentlyIsPlay)
        {
            gm?.StartGame();
            Show(mainMenu, false);
            CloseMainMenuBestscore();
            Show(pauseButton, true);
        }
        else
        {
            GameSceneManager.ScoreNow = 0;
            if (gm != null) gm.scoreNow = 0;
            UpdateScore(0);
        }
    }

    /// <summary>Every frame: the progress bar, then the host's back and pause commands.</summary>
    protected override void Update()
    {
        UpdateProgressLevel();
        HandleNavigation();
    }

    /// <summary>Every panel of a fresh scene: the main menu up, every overlay down, the counters filled.</summary>
    public void Setup()
    {
        Show(pleaseWaitText, false);
        Show(mainMenu, true);
        Show(tutorial, false);
        Show(storeLayout, false);
        Show(settingsMenu, false);
        Show(gameOver, false);
        Show(skipLevel, false);
        Show(secondChance, false);
        Show(secondChanceTryAgain, false);
        ApplyStoredSwitches();
        Show(pauseMenu, false);
        Show(pauseButton, false);
        UpdateCrystalUI();
        CloseBestscore();
        UpdateScore(GameSceneManager.ScoreNow);
        ShowMainMenuBestscore();
    }

    // ---- the main menu ---------------------------------------------------------------------------

    /// <summary>
    /// The first press on the main menu's play area. The press that starts the game is also the
    /// first press on the pole; a device's first Play at level 1 plays the tutorial level first.
    /// </summary>
    public void Play()
    {
        if (!World.StartupFinished) return;
        var gm = GameManager.Instance;
        gm.ButtonDownFunc();
        if (LevelManager.currentLevel == 1 && LevelManager.InstanceOrNull is { BuildsTower: true } && NeverPlayed())
        {
            isNewPlayer = true;
            Tutorial();
            World.Services.Preferences.SetInt(NeverPlayKey, 0);
            World.Services.Preferences.Save();
        }
        // Already 0 (and saved so) after most attempts: no save, so a Play allocates nothing.
        if (GlobalSettings.LEVEL_PLAY_COUNTER != 0) GlobalSettings.InstanceOrNull?.ResetLevelPlayCounter();
        CloseMainMenuBestscore();
        ResetGameState();
        isTutorialMenuPressed = false;
        GameSceneManager.CurrentlyIsPlay = true;
        Show(mainMenu, false);
        Show(pauseButton, true);
        gm.StartGame();
    }

    bool NeverPlayed() => World.Services.Preferences.GetInt(NeverPlayKey, 1) == 1;

    /// <summary>The menu's tutorial button.</summary>
    public void TutorialClicked()
    {
        TriggerClickSound();
        Tutorial();
    }

    /// <summary>Replaces the tower by the tutorial level and plays it with its overlay.</summary>
    public void Tutorial()
    {
        GameSceneManager.CurrentlyIsPlay = true;
        isTutorialMenuPressed = true;
        LevelManager.InstanceOrNull?.CreateTutorialLevel();
        Show(tutorial, true);
        Show(crystalWrapper, false);
        Show(topBar, false);
        Show(mainMenu, false);
        Show(pauseButton, true);
        GameManager.InstanceOrNull?.StartGame();
        ShowDragTutorial();
    }

    /// <summary>A new run: no revive used, and the next scene opens on the menu.</summary>
    public void ResetGameState()
    {
        GameSceneManager.ReviveCount = 0;
        GameSceneManager.CurrentlyIsPlay = false;
    }

    public void StoreClicked()
    {
        TriggerClickSound();
        var gm = GameManager.InstanceOrNull;
        if (gm != null) gm.isPause = true;
        Show(storeLayout, true);
    }

    public void CloseStoreClicked()
    {
        TriggerClickSound();
        var gm = GameManager.InstanceOrNull;
        if (gm != null) gm.isPause = false;
        Show(storeLayout, false);
    }

    /// <summary>The click sound, for the store's item buttons and the mode selector.</summary>
    public void TriggerClick() => TriggerClickSound();

    // ---- the tutorial overlay --------------------------------------------------------------------

    /// <summary>On every press of the tutorial level: the hand shows the drag.</summary>
    public void ShowDragTutorial()
    {
        tutorialHandAnim?.Play(DragState);
        Show(tutorDragTitle, true);
        Show(tutorTapTitle, false);
    }

    /// <summary>Every physics step of the tutorial level while the ball falls: the hand shows the tap.</summary>
    public void ShowTapTutorial()
    {
        tutorialHandAnim?.Play(TapState);
        Show(tutorTapTitle, true);
        Show(tutorDragTitle, false);
    }

    // ---- end of an attempt -----------------------------------------------------------------------

    /// <summary>A failed attempt: the panel with the completion line and the best score, then the revive offer or the closing step.</summary>
    public void ShowGameOver()
    {
        StopCoroutine(scRoutine);
        scRoutine = null;
        ShowGameOverWindow();
        KeepBestScore();
        bool offered = false;
        if (GameSceneManager.ReviveCount != maxReviveCountPerPlay && GlobalSettings.LEVEL_PLAY_COUNTER != 0)
            OfferSecondChance(ref offered);
        if (!offered) CloseFailedAttempt();
    }

    /// <summary>
    /// Where the revive offer plugs in: start its countdown (keep the handle in <see cref="scRoutine"/>)
    /// and set <paramref name="offered"/>. Without it a failed attempt closes at once.
    /// </summary>
    partial void OfferSecondChance(ref bool offered);

    /// <summary>The end-of-attempt panel with "P% completed!", P the highest progress of the scene, at most 99.</summary>
    public void ShowGameOverWindow()
    {
        Show(pauseButton, false);
        Show(restartBtn, true);
        Show(gameOver, true);
        if (reachedText == null) return;
        reachedText.gameObject.SetActive(true);
        reachedText.text = CompletedText(CompletedPercent(highestReachedLevelProgress));
    }

    /// <summary>The completion percentage of a failed attempt: the ceiling of the clamped ratio × 100, in single precision.</summary>
    public static int CompletedPercent(float highestProgress)
    {
        float clamped = highestProgress < 0f ? 0f : highestProgress > 0.99f ? 0.99f : highestProgress;
        if (float.IsNaN(clamped)) clamped = 0f;
        float product = clamped * 100f;
        return (int)MathF.Ceiling(product);
    }

    public static string CompletedText(int percent)
    {
        percent = Math.Clamp(percent, 0, 100);
        return completedTexts[percent] ??= percent.ToString(System.Globalization.CultureInfo.InvariantCulture) + "% completed!";
    }

    /// <summary>A normal level reached its finish: the level number goes up, 50 crystals, confetti, and the continue hint after a moment.</summary>
    public void ShowGameFinish()
    {
        var gm = GameManager.Instance;
        GameSceneManager.ScoreNow = gm.scoreNow;
        ShowGameFinishWindow();
        gm.gameIsDone = true;
        var settings = GlobalSettings.InstanceOrNull;
        settings?.IncrementLevelPlayCounter();
        settings?.IncrementLevel();
        Show(secondChance, false);
        Show(secondChanceTryAgain, false);
        Show(skipLevel, false);
        KeepBestScore();
        if (levelProgress >= 1f) SetLevelEndColor();
        settings?.IncrementCrystal(LevelCrystals);
        UpdateCrystalUI();
        gm.OnGameFinish(LevelCrystals);
        PlayConfetti(confettiLeft);
        PlayConfetti(confettiRight);
        StopAllCoroutines();
        StartCoroutine(ShowTapToContinue());
    }

    public void ShowGameFinishWindow()
    {
        Show(pauseButton, false);
        Show(restartBtn, true);
        Show(gameOver, true);
        if (reachedText == null) return;
        reachedText.gameObject.SetActive(true);
        reachedText.text = CompletedText(100);
    }

    /// <summary>The tutorial level reached its finish: its percentage, no rewards, and the continue hint after a moment.</summary>
    public void ShowGameFinishTutorial()
    {
        CloseBestscore();
        GameManager.Instance.gameIsDone = true;
        ShowGameOverWindow();
        Show(tutorial, false);
        Show(secondChance, false);
        Show(secondChanceTryAgain, false);
        Show(skipLevel, false);
        StopAllCoroutines();
        StartCoroutine(ShowTapToContinue());
    }

    /// <summary>The continue hint comes up after a moment of scaled time, so a finishing tap cannot skip the panel.</summary>
    public IEnumerator ShowTapToContinue()
    {
        yield return tapToContinueWait;
        Show(tapToContinueText, true);
    }

    /// <summary>A tap on the end-of-attempt panel: continues or retries once the matching hint shows, and does nothing before.</summary>
    public void Restart()
    {
        if (IsShown(tapToContinueText))
        {
            TryShowBetweenSceneAds();
            ContinueToNextLevel();
        }
        else if (IsShown(tapToRestartText))
        {
            TryShowBetweenSceneAds();
            ResetGameState();
            ReloadLevel();
        }
    }

    /// <summary>After a finish: the next scene plays at once, except after a tutorial started from the menu.</summary>
    public void ContinueToNextLevel()
    {
        if (!IsShown(tapToContinueText)) return;
        GameSceneManager.CurrentlyIsPlay = !isTutorialMenuPressed;
        ReloadLevel();
    }

    void ReloadLevel()
    {
        var lm = LevelManager.InstanceOrNull;
        if (lm != null) lm.ReloadLevel();
        else World.LoadScene(GameSetup.GameSceneIndex);
    }

    void KeepBestScore()
    {
        int s = GameManager.Instance.scoreNow;
        // Equal to the best is no new best.
        if (GlobalSettings.CURRENT_BEST_SCORE < s)
        {
            GlobalSettings.InstanceOrNull?.UpdateBestScore(s);
            ShowNewBestscore();
            CloseMainMenuBestscore();
        }
        else ShowCurrentBestscore();
    }

    static void PlayConfetti(ParticleSystem? effect)
    {
        if (effect == null) return;
        effect.gameObject.SetActive(true);
        effect.Play();
    }

    // ---- handed over to the second-chance flow: the closing step and what it needs -----------------

    /// <summary>
    /// The closing step of a failed attempt without a revive: crystals for a near miss, the restart
    /// hint, and by chance the skip offer.
    /// </summary>
    public void CloseFailedAttempt()
    {
        if (highestReachedLevelProgress >= NearMissProgress)
        {
            GlobalSettings.InstanceOrNull?.IncrementCrystal(NearMissCrystals);
            UpdateCrystalUI();
            GameManager.InstanceOrNull?.OnGameFinish(NearMissCrystals);
        }
        Show(secondChance, false);
        Show(secondChanceTryAgain, false);
        Show(tapToRestartText, true);
        ChanceToShowSkipLevel();
    }

    /// <summary>Before every scene change: an interstitial may show, except right after a device's first Play.</summary>
    public void TryShowBetweenSceneAds()
    {
        if (isNewPlayer)
        {
            isNewPlayer = false;
            return;
        }
        ShowBetweenSceneAd();
    }

    partial void ShowBetweenSceneAd();

    /// <summary>After a granted revive (from <see cref="GameManager.OnRevive"/>): the frozen countdown before play resumes.</summary>
    public void StartTemporaryPauseRevive() => StartRevivePause();

    partial void StartRevivePause();

    // ---- helpers -----------------------------------------------------------------------------------

    static void Show(GameObject? go, bool on) => go?.SetActive(on);
    static void Show(Component? c, bool on) => c?.gameObject.SetActive(on);

    /// <summary>Active together with all its parents.</summary>
    static bool IsShown(GameObject? go) => go != null && go.IsAlive && go.activeInHierarchy;
}
