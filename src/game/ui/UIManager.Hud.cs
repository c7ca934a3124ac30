using Zupplo.Engine;
using Zupplo.Game.Core;
using Zupplo.Game.Levels;
using Zupplo.Game.Progress;

namespace Zupplo.Game.UI;

// The HUD: the progress bar with its level badges, the score, the crystals and the best-score blocks.
public sealed partial class UIManager
{
    /// <summary>The progress ratio that makes a revive possible in a run that has finished no level yet.</summary>
    public const float PlayCountedProgress = 0.25f;
    static readonly Color BarBackdrop = new(1f, 1f, 1f, 0.3f);

    /// <summary>
    /// Every frame, while the ball flies: the share of the tower below the ball (not capped at 1),
    /// the highest share of the scene, and the bar. A planted ball leaves the bar as it was.
    /// </summary>
    public void UpdateProgressLevel()
    {
        var gm = GameManager.InstanceOrNull;
        if (gm == null || gm.IsSticked() || gm.gameIsDone) return;
        if (!TryProgressRatio(gm, out float ratio)) return;
        levelProgress = ratio;
        if (highestReachedLevelProgress < levelProgress) highestReachedLevelProgress = levelProgress;
        if (GlobalSettings.LEVEL_PLAY_COUNTER == 0 && highestReachedLevelProgress >= PlayCountedProgress)
            GlobalSettings.InstanceOrNull?.IncrementLevelPlayCounter();
        if (fillLevel != null) fillLevel.fillAmount = levelProgress;
    }

    /// <summary>At the start of the revive pause: the bar shows where the ball is now, whatever its state; nothing is stored.</summary>
    public void ForceUpdateProgressLevelUI()
    {
        var gm = GameManager.InstanceOrNull;
        if (gm == null || !TryProgressRatio(gm, out float ratio)) return;
        if (fillLevel != null) fillLevel.fillAmount = ratio;
    }

    /// <summary>clamp(ballY − startY, 0, ballY) / (finishY − startY); false without a finish platform above the start.</summary>
    static bool TryProgressRatio(GameManager gm, out float ratio)
    {
        ratio = 0f;
        var finish = LevelManager.InstanceOrNull?.spawnedFinishPlatform;
        if (finish == null || !finish.IsAlive || gm.main == null || gm.startingPoint == null) return false;
        float ballY = gm.main.transform.position.Y;
        float startY = gm.startingPoint.transform.position.Y;
        float span = finish.transform.position.Y - startY;
        // A finish at or below the start would divide by zero or run backwards.
        if (!(span > 0f)) return false;
        float climbed = ballY - startY;
        climbed = climbed < 0f ? 0f : climbed > ballY ? ballY : climbed;
        ratio = climbed / span;
        return true;
    }

    public void UpdateScore(int score)
    {
        ShownScore = score;
        scoreText?.SetNumber(score);
    }

    public void UpdateCrystalUI() => crystalText?.SetNumber(GlobalSettings.CRYSTAL_AMOUNT);

    public void ShowMainMenuBestscore()
    {
        Show(mainMenuBestscoreWrapper, true);
        Show(mainmenuBestscoreText, true);
        mainmenuBestscoreText?.SetNumber(GlobalSettings.CURRENT_BEST_SCORE);
    }

    public void CloseMainMenuBestscore()
    {
        Show(mainMenuBestscoreWrapper, false);
        Show(mainmenuBestscoreText, false);
    }

    /// <summary>The new-best title over the best score (the caller has stored it).</summary>
    public void ShowNewBestscore()
    {
        Show(BestscoreWrapper, true);
        Show(bestLogo, false);
        Show(newhighscoreTitle, true);
        Show(bestscoreText, true);
        bestscoreText?.SetNumber(GlobalSettings.CURRENT_BEST_SCORE);
    }

    public void ShowCurrentBestscore()
    {
        Show(BestscoreWrapper, true);
        Show(newhighscoreTitle, false);
        Show(bestLogo, true);
        Show(bestscoreText, true);
        bestscoreText?.SetNumber(GlobalSettings.CURRENT_BEST_SCORE);
    }

    public void CloseBestscore()
    {
        Show(BestscoreWrapper, false);
        Show(bestLogo, false);
        Show(newhighscoreTitle, false);
        Show(bestscoreText, false);
    }

    /// <summary>Once per scene, from the world colouring: the bar and the current level wear the scheme's colour, the next level is white.</summary>
    public void SetLevelIndicatorColor(Color color)
    {
        levelColor = color;
        if (fillLevelPh != null) fillLevelPh.color = BarBackdrop;
        if (fillLevel != null) fillLevel.color = color;
        Tint(levelStart, color, Color.White);
        Tint(levelEnd, Color.White, Color.Black);
    }

    /// <summary>A finish reached at the full ratio: the next level's badge takes the level colour.</summary>
    public void SetLevelEndColor() => Tint(levelEnd, levelColor, Color.White);

    /// <summary>A badge and the number label on its first child.</summary>
    static void Tint(Image? badge, Color badgeColor, Color numberColor)
    {
        if (badge == null) return;
        badge.color = badgeColor;
        if (badge.transform.childCount == 0) return;
        var label = badge.transform.GetChild(0).GetComponent<Text>();
        if (label != null) label.color = numberColor;
    }
}
