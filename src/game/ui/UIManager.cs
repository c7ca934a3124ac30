using System.Globalization;
using Zupplo.Engine;
using Zupplo.Game.Core;
using Zupplo.Game.Levels;
using Zupplo.Game.Progress;

namespace Zupplo.Game.UI;

/// <summary>
/// The screen flow in its smallest form: the first press starts play; a failed or finished attempt
/// waits for a fresh press and reloads the scene. A finished level moves on to the next one and pays
/// its crystals; a new best score is kept.
/// </summary>
public sealed class UIManager : Component, ILevelIndicator
{
    enum Waiting { None, Restart, Continue }

    public const int LevelCrystals = 50;

    public Text? scoreText, levelText, crystalText, messageText;
    public GameObject? messagePanel;
    public Image? levelBadge;
    /// <summary>The progress bar (its fill follows the ball's height up the tower) and its backdrop.</summary>
    public Image? fillLevel, fillLevelPh;
    [NonSerialized] public float levelProgress;

    [NonSerialized] Waiting waiting;
    [NonSerialized] int shownOnFrame;

    public static UIManager Instance =>
        Singleton<UIManager>.FindLazily() ?? throw new InvalidOperationException("No UIManager in the scene.");
    public static UIManager? InstanceOrNull => Singleton<UIManager>.FindLazily();

    /// <summary>The last score shown.</summary>
    public int ShownScore { get; private set; }
    /// <summary>An end-of-attempt panel is waiting for its press.</summary>
    public bool IsWaitingForPress => waiting != Waiting.None;

    protected override void Start()
    {
        var gm = GameManager.InstanceOrNull;
        if (GameSceneManager.CurrentlyIsPlay)
        {
            gm?.StartGame();
        }
        else
        {
            GameSceneManager.ScoreNow = 0;
            if (gm != null) gm.scoreNow = 0;
            UpdateScore(0);
            ShowMessage("Tap to play");
        }
        UpdateScore(GameSceneManager.ScoreNow);
        if (levelText != null)
            levelText.text = LevelManager.InstanceOrNull?.isTutorial == true ? "TUTORIAL" : "LEVEL " + LevelManager.currentLevel.ToString(CultureInfo.InvariantCulture);
        UpdateCrystals();
    }

    protected override void Update()
    {
        UpdateProgressLevel();
        if (!Input.GetPointerDown()) return;
        if (waiting != Waiting.None)
        {
            // The press that ended the attempt must not also dismiss the panel.
            if (Time.frameCount <= shownOnFrame) return;
            if (waiting == Waiting.Restart)
            {
                GameSceneManager.CurrentlyIsPlay = false;
                GameSceneManager.ReviveCount = 0;
                GameSceneManager.ScoreNow = 0;
            }
            waiting = Waiting.None;
            World.LoadScene(0);
            return;
        }
        if (!GameSceneManager.CurrentlyIsPlay) Play();
    }

    /// <summary>The first press on the main menu: starts play; the same press already holds the pole.</summary>
    public void Play()
    {
        if (!World.StartupFinished) return;
        var gm = GameManager.Instance;
        gm.ButtonDownFunc();
        GameSceneManager.CurrentlyIsPlay = true;
        gm.StartGame();
        ShowMessage(null);
    }

    public void ShowGameOver()
    {
        KeepBestScore(GameManager.Instance.scoreNow);
        ShowMessage("Tap to try again");
        Wait(Waiting.Restart);
    }

    public void ShowGameFinish()
    {
        var gm = GameManager.Instance;
        GameSceneManager.ScoreNow = gm.scoreNow;
        gm.gameIsDone = true;
        var settings = GlobalSettings.InstanceOrNull;
        settings?.IncrementLevelPlayCounter();
        settings?.IncrementLevel();
        KeepBestScore(gm.scoreNow);
        settings?.IncrementCrystal(LevelCrystals);
        UpdateCrystals();
        gm.OnGameFinish(LevelCrystals);
        ShowMessage("Level complete! Tap to continue");
        Wait(Waiting.Continue);
    }

    public void ShowGameFinishTutorial()
    {
        GameManager.Instance.gameIsDone = true;
        ShowMessage("Tutorial complete! Tap to continue");
        Wait(Waiting.Continue);
    }

    static void KeepBestScore(int score)
    {
        // Equal to the best is no new best.
        if (GlobalSettings.CURRENT_BEST_SCORE < score) GlobalSettings.InstanceOrNull?.UpdateBestScore(score);
    }

    void UpdateCrystals()
    {
        crystalText?.SetNumber(GlobalSettings.CRYSTAL_AMOUNT);
    }

    void ShowMessage(string? text)
    {
        if (messageText != null) messageText.text = text ?? "";
        messagePanel?.SetActive(text != null);
    }


    void Wait(Waiting what)
    {
        waiting = what;
        shownOnFrame = Time.frameCount;
    }

    /// <summary>Every frame: the share of the tower below the ball, from its start height to the finish platform.</summary>
    public void UpdateProgressLevel()
    {
        var gm = GameManager.InstanceOrNull;
        var finish = LevelManager.InstanceOrNull?.spawnedFinishPlatform;
        if (gm == null || finish == null || !finish.IsAlive) return;
        float ballY = gm.main.transform.position.Y;
        float startY = gm.startingPoint.transform.position.Y;
        float span = finish.transform.position.Y - startY;
        if (span <= 0f) return;
        float climbed = ballY - startY;
        climbed = climbed < 0f ? 0f : climbed > ballY ? ballY : climbed;
        levelProgress = climbed / span;
        if (fillLevel != null) fillLevel.fillAmount = levelProgress;
    }

    /// <summary>The world colouring tints the level badge with the scheme's top colour.</summary>
    public void SetLevelIndicatorColor(Color color)
    {
        if (levelBadge != null) levelBadge.color = color;
    }

    public void ShowDragTutorial() { }
    public void ShowTapTutorial() { }
    public void TriggerVibrate() { }
    public void StartTemporaryPauseRevive() { }
    public void UpdateScore(int score)
    {
        ShownScore = score;
        scoreText?.SetNumber(score);
    }
}
