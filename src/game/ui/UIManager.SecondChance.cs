using System.Collections;
using Zupplo.Engine;
using Zupplo.Game.Core;
using Zupplo.Game.Levels;
using Zupplo.Game.Progress;
using Zupplo.Game.Services;

namespace Zupplo.Game.UI;

// The revive offer and its frozen restart, the skip offer, and the interstitial before a scene change.
public sealed partial class UIManager
{
    /// <summary>Seconds of the revive offer's countdown (scaled time).</summary>
    public const float SecondChanceSeconds = 5f;
    /// <summary>Real seconds the try-again panel waits before it asks for a video again.</summary>
    public const float SecondChanceRetrySeconds = 2f;
    /// <summary>The revive pause counts down from this many real seconds and ends below <see cref="RevivePauseEnd"/>: about 3.5 s frozen.</summary>
    public const float RevivePauseSeconds = 4f;
    public const float RevivePauseEnd = 0.5f;
    /// <summary>A closing step offers the skip on a draw above this, while a rewarded video is ready.</summary>
    public const float SkipLevelChance = 0.55f;

    static readonly WaitForSecondsRealtime secondChanceRetryWait = new(SecondChanceRetrySeconds);
    // Set while the revive pause holds the time scale at 0, so a scene that goes mid-pause gives time back.
    [NonSerialized] bool revivePauseHoldsTime;

    partial void OfferSecondChance(ref bool offered)
    {
        scRoutine = StartCoroutine(SecondChanceRoutine(), scRoutine);
        offered = true;
    }

    /// <summary>The revive offer: its ring empties over 5 s of scaled time, then the attempt closes.</summary>
    public IEnumerator SecondChanceRoutine()
    {
        Show(skipLevel, false);
        Show(tapToRestartText, false);
        Show(secondChance, true);
        const float total = SecondChanceSeconds;
        float remaining = total;
        do
        {
            remaining -= Time.deltaTime;
            if (fillSecondChange != null) fillSecondChange.fillAmount = remaining / total;
            yield return null;
        }
        while (remaining > 0f);
        scRoutine = null;
        CloseFailedAttempt();
    }

    /// <summary>The revive offer's watch button: the countdown stops and a rewarded video is asked for.</summary>
    public void SecondChance()
    {
        StopRoutine(ref scRoutine);
        Show(pleaseWaitText, true);
        Show(secondChance, false);
        Show(secondChanceTryAgain, false);
        Show(tapToRestartText, false);
        ShowRewardAds(SecondChanceSuccessful);
    }

    /// <summary>The revive video's result: nothing shown → the try-again panel; not watched → declined; watched → revive.</summary>
    public void SecondChanceSuccessful(bool value, bool isNull)
    {
        // A result that arrives after its scene has gone belongs to no attempt.
        if (!IsAlive) return;
        Show(pleaseWaitText, false);
        if (isNull)
        {
            Show(secondChanceTryAgain, true);
            return;
        }
        if (!value)
        {
            NoThanksSecondChance();
            return;
        }
        GameSceneManager.ReviveCount++;
        CloseGameOverWindow();
        GameManager.InstanceOrNull?.ReviveFeedback();
    }

    /// <summary>Takes the end-of-attempt panel down for a revive.</summary>
    public void CloseGameOverWindow()
    {
        CloseBestscore();
        Show(secondChance, false);
        Show(secondChanceTryAgain, false);
        Show(reachedText, false);
        Show(gameOver, false);
        StopRoutine(ref scRoutine);
    }

    /// <summary>The try-again panel's button: the waiting line, then after 2 s of real time the video is asked for again.</summary>
    public void SecondChanceTryAgainClicked()
    {
        Show(pleaseWaitText, true);
        Show(secondChanceTryAgain, false);
        StopRoutine(ref secondChanceTryAgainClickedRoutineVar);
        secondChanceTryAgainClickedRoutineVar = StartCoroutine(SecondChanceTryAgainClickedRoutine(), secondChanceTryAgainClickedRoutineVar);
    }

    IEnumerator SecondChanceTryAgainClickedRoutine()
    {
        yield return secondChanceRetryWait;
        secondChanceTryAgainClickedRoutineVar = null;
        SecondChance();
    }

    /// <summary>Declines the revive (the offer or the try-again panel): the attempt closes.</summary>
    public void NoThanksSecondChance()
    {
        StopRoutine(ref scRoutine);
        CloseFailedAttempt();
    }

    partial void StartRevivePause()
    {
        StopRoutine(ref stprRoutine);
        stprRoutine = StartCoroutine(StartTemporaryPauseReviveRoutine(), stprRoutine);
    }

    /// <summary>
    /// The frozen moment after a revive: input off, the bar at the revive point, time scale 0 and a
    /// 3-2-1-0 countdown on real time; then time and input come back.
    /// </summary>
    IEnumerator StartTemporaryPauseReviveRoutine()
    {
        var gm = GameManager.InstanceOrNull;
        if (gm != null) gm.isPause = true;
        ForceUpdateProgressLevelUI();
        Time.timeScale = 0f;
        revivePauseHoldsTime = true;
        Show(temporaryReviveCounterLayout, true);
        float remaining = RevivePauseSeconds;
        int shown = -1;
        do
        {
            remaining -= Time.unscaledDeltaTime;
            // Set on a change only: a label that was read back would make its string again.
            int n = Math.Max(0, (int)MathF.Floor(remaining));
            if (n != shown) { reviveCounterText?.SetNumber(n); shown = n; }
            yield return null;
        }
        while (remaining >= RevivePauseEnd);
        Show(temporaryReviveCounterLayout, false);
        Time.timeScale = 1f;
        revivePauseHoldsTime = false;
        if (gm != null && gm.IsAlive) gm.isPause = false;
        stprRoutine = null;
    }

    protected override void OnDestroy()
    {
        // The time scale belongs to the world and outlives the scene.
        if (revivePauseHoldsTime || paused) World.Time.timeScale = 1f;
    }

    /// <summary>
    /// The closing step's chance of a skip offer: shown on a draw above 0.55 while a rewarded video
    /// is ready; a client without one is asked to load one. Without a client: no offer, no request.
    /// </summary>
    public void ChanceToShowSkipLevel() => ChanceToShowSkipLevel(World.Random.value);

    /// <summary><see cref="ChanceToShowSkipLevel()"/> with the draw given (0 to 1).</summary>
    public void ChanceToShowSkipLevel(float r)
    {
        var google = AdsManager.Instance?.google;
        if (r > SkipLevelChance && google != null && google.IsRewardedLoaded) Show(skipLevel, true);
        if (google != null && !google.IsRewardedLoaded) google.LoadRewarded(static _ => { });
    }

    /// <summary>The skip offer's button: the waiting line while a rewarded video is asked for.</summary>
    public void SkipLevel()
    {
        Show(tapToRestartText, false);
        Show(pleaseWaitText, true);
        Show(skipLevel, false);
        ShowRewardAds(SkipLevelSuccessful);
    }

    /// <summary>The skip video's result: not watched → the restart hint; watched → a new layout of this level, on the menu.</summary>
    public void SkipLevelSuccessful(bool value, bool isNull)
    {
        if (!IsAlive) return;
        Show(pleaseWaitText, false);
        if (!value)
        {
            Show(tapToRestartText, true);
            return;
        }
        GlobalSettings.InstanceOrNull?.ResetLevelPlayCounter();
        LevelManager.InstanceOrNull?.CreateLevel(true);
        TryShowBetweenSceneAds();
        ResetGameState();
        ReloadLevel();
    }

    partial void ShowBetweenSceneAd()
    {
        // Whatever the advertising service does, the scene change that follows must happen.
        try { AdsManager.Instance?.ShowInterstitialAds(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            World.Log.Warn($"Interstitial request failed: {e.Message}");
        }
    }

    /// <summary>Without the advertising controller nothing can be shown, reported at once like the service would.</summary>
    static void ShowRewardAds(RewardedAdCallback callback)
    {
        var ads = AdsManager.Instance;
        if (ads != null) ads.ShowRewardAds(callback);
        else callback(false, true);
    }

    void StopRoutine(ref Routine? handle)
    {
        if (handle != null) StopCoroutine(handle);
        handle = null;
    }
}
