using Zupplo.Engine;
using Zupplo.Game.Core;
using Zupplo.Game.Levels;

namespace Zupplo.Game.UI;

/// <summary>
/// The screen flow in its smallest form: the first press starts play; a failed or finished attempt
/// waits for a fresh press and reloads the scene.
/// </summary>
public sealed class UIManager : Component
{
    enum Waiting { None, Restart, Continue }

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
        }
        UpdateScore(GameSceneManager.ScoreNow);
    }

    protected override void Update()
    {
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
    }

    public void ShowGameOver() => Wait(Waiting.Restart);

    public void ShowGameFinish()
    {
        var gm = GameManager.Instance;
        gm.gameIsDone = true;
        GameSceneManager.ScoreNow = gm.scoreNow;
        Wait(Waiting.Continue);
    }

    public void ShowGameFinishTutorial()
    {
        GameManager.Instance.gameIsDone = true;
        Wait(Waiting.Continue);
    }

    void Wait(Waiting what)
    {
        waiting = what;
        shownOnFrame = Time.frameCount;
    }

    public void ShowDragTutorial() { }
    public void ShowTapTutorial() { }
    public void TriggerVibrate() { }
    public void StartTemporaryPauseRevive() { }
    public void UpdateScore(int score) => ShownScore = score;
}
