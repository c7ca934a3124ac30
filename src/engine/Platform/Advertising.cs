namespace Zupplo.Engine;

/// <summary>How a rewarded advertisement ended, as the advertising service reports it.</summary>
public enum RewardedResult { Failed, Skipped, Finished }

/// <summary>
/// The game's answer to a rewarded request: (false, true) nothing could be shown;
/// (false, false) shown but not watched to the end; (true, false) watched, the reward is due.
/// </summary>
public delegate void RewardedAdCallback(bool value, bool isNull);

/// <summary>The identifiers the ad network issued for one platform of the game.</summary>
public sealed record AdUnitIds(string AppId, string BannerUnitId, string InterstitialUnitId, string RewardedUnitId)
{
    /// <summary>No identifiers: a build without an ad network account.</summary>
    public static AdUnitIds None { get; } = new("", "", "", "");
}

/// <summary>
/// The advertising service: one client with a banner, an interstitial and a rewarded unit.
/// Every report arrives later on the main thread (a provider whose network answers on another
/// thread hands the report over first).
/// </summary>
public interface IAdvertising
{
    /// <summary>The user's consent as passed on to every mediation network; call before <see cref="Initialize"/>.</summary>
    void SetUserConsent(bool granted);
    /// <summary>The unit identifiers of both phone platforms (the service uses the one it runs on); call before <see cref="Initialize"/>.</summary>
    void Configure(AdUnitIds android, AdUnitIds ios);

    bool IsInitialized { get; }
    /// <summary>Reports whether the client could be initialised. There is no retry.</summary>
    void Initialize(Action<bool> done);

    bool IsBannerLoaded { get; }
    void LoadBanner(Action<bool> done);
    /// <summary>Reports once the banner is on screen; nothing is reported when it cannot be shown.</summary>
    void ShowBanner(Action shown);

    bool IsInterstitialLoaded { get; }
    void LoadInterstitial(Action<bool> done);
    /// <summary>Reports when the advertisement has been closed. May throw: callers catch and carry on.</summary>
    void ShowInterstitial(Action closed);

    bool IsRewardedLoaded { get; }
    void LoadRewarded(Action<bool> done);
    void ShowRewarded(Action<RewardedResult> done);
}

/// <summary>
/// An advertising service for tests. Loads succeed or fail as the outcome settings say at the
/// moment they report; showing an interstitial or a rewarded advertisement uses it up.
/// </summary>
public sealed class FakeAdvertising : FakeService, IAdvertising
{
    public bool InitializeSucceeds { get; set; } = true;
    public bool BannerLoadSucceeds { get; set; } = true;
    public bool InterstitialLoadSucceeds { get; set; } = true;
    public bool RewardedLoadSucceeds { get; set; } = true;
    /// <summary>What a shown rewarded advertisement reports.</summary>
    public RewardedResult RewardedOutcome { get; set; } = RewardedResult.Finished;
    /// <summary>When set, <see cref="ShowInterstitial"/> throws it (after recording the call).</summary>
    public Exception? ShowInterstitialThrows { get; set; }
    /// <summary>When set, <see cref="ShowRewarded"/> throws it (after recording the call).</summary>
    public Exception? ShowRewardedThrows { get; set; }

    public bool? ConsentGranted { get; private set; }
    public AdUnitIds? AndroidIds { get; private set; }
    public AdUnitIds? IosIds { get; private set; }
    public bool BannerShown { get; private set; }

    public bool IsInitialized { get; set; }
    public bool IsBannerLoaded { get; set; }
    public bool IsInterstitialLoaded { get; set; }
    public bool IsRewardedLoaded { get; set; }

    public void SetUserConsent(bool granted) { Record(nameof(SetUserConsent)); ConsentGranted = granted; }
    public void Configure(AdUnitIds android, AdUnitIds ios) { Record(nameof(Configure)); AndroidIds = android; IosIds = ios; }

    public void Initialize(Action<bool> done)
    {
        Record(nameof(Initialize));
        Answer(nameof(Initialize), () => { if (InitializeSucceeds) IsInitialized = true; done(InitializeSucceeds); });
    }

    public void LoadBanner(Action<bool> done)
    {
        Record(nameof(LoadBanner));
        Answer(nameof(LoadBanner), () => { bool ok = BannerLoadSucceeds; if (ok) IsBannerLoaded = true; done(ok); });
    }

    public void ShowBanner(Action shown)
    {
        Record(nameof(ShowBanner));
        if (!IsBannerLoaded) return;
        Answer(nameof(ShowBanner), () => { BannerShown = true; shown(); });
    }

    public void LoadInterstitial(Action<bool> done)
    {
        Record(nameof(LoadInterstitial));
        Answer(nameof(LoadInterstitial), () => { bool ok = InterstitialLoadSucceeds; if (ok) IsInterstitialLoaded = true; done(ok); });
    }

    public void ShowInterstitial(Action closed)
    {
        Record(nameof(ShowInterstitial));
        if (ShowInterstitialThrows is { } e) throw e;
        if (!IsInterstitialLoaded) return;
        IsInterstitialLoaded = false;
        Answer(nameof(ShowInterstitial), closed);
    }

    public void LoadRewarded(Action<bool> done)
    {
        Record(nameof(LoadRewarded));
        Answer(nameof(LoadRewarded), () => { bool ok = RewardedLoadSucceeds; if (ok) IsRewardedLoaded = true; done(ok); });
    }

    public void ShowRewarded(Action<RewardedResult> done)
    {
        Record(nameof(ShowRewarded));
        if (ShowRewardedThrows is { } e) throw e;
        if (!IsRewardedLoaded) { Answer(nameof(ShowRewarded), () => done(RewardedResult.Failed)); return; }
        IsRewardedLoaded = false;
        Answer(nameof(ShowRewarded), () => done(RewardedOutcome));
    }
}
