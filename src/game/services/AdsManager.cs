using System.Collections;
using Zupplo.Engine;
using Zupplo.Game.Core;

namespace Zupplo.Game.Services;

/// <summary>
/// The game's only contact with the advertising service, for the whole process: sets it up once,
/// keeps a banner on screen, paces the interstitials asked for between scenes (every second request
/// at most, 61 s of real time apart, a catch-up for a turn that found nothing loaded) and shows the
/// rewarded advertisements of the revive and skip offers.
/// </summary>
public sealed class AdsManager : Component
{
    public const float BannerPollSeconds = 0.5f;
    public const float BannerRetrySeconds = 3f;

    /// <summary>The advertising service's client; absent until the set-up ran.</summary>
    [NonSerialized] public IAdvertising? google;
    /// <summary>The service reported the banner shown; the banner routine has ended for good.</summary>
    public static bool bannerIsShowUp;

    [NonSerialized] int playCount;
    [NonSerialized] bool notYetPlayAd;
    [NonSerialized] float timerSecToShowAd;
    [NonSerialized] bool registered;
    readonly int minTimeToShowInterstitialAdsInSec = 61;

    // Made once so the banner polls and the reports allocate nothing.
    readonly WaitForSeconds bannerPoll = new(BannerPollSeconds);
    readonly WaitForSeconds bannerRetry = new(BannerRetrySeconds);
    readonly Action onBannerShown = static () => bannerIsShowUp = true;
    readonly Action noReport = static () => { };
    readonly Action<bool> loadIgnored = static _ => { };
    readonly Action<bool> onInitialized;
    readonly Action<bool> onInitialBannerLoaded;
    readonly Action onInterstitialClosed;

    public AdsManager()
    {
        onInitialized = OnInitialized;
        onInitialBannerLoaded = ok => { if (ok) google?.ShowBanner(noReport); };
        onInterstitialClosed = OnInterstitialClosed;
    }

    /// <summary>The registered controller (it registers on creation and lives on across scene loads), or null.</summary>
    public static AdsManager? Instance => Singleton<AdsManager>.Registered;

    public int PlayCount => playCount;
    public bool NotYetPlayAd => notYetPlayAd;
    /// <summary>Real seconds left before another interstitial may show; 0 or less means none.</summary>
    public float TimerSecToShowAd => timerSecToShowAd;
    public int MinTimeToShowInterstitialAdsInSec => minTimeToShowInterstitialAdsInSec;

    [StaticReset]
    static void ResetStatics() => bannerIsShowUp = false;

    // A copy that comes with a later scene load removes itself here and does nothing more.
    protected override void Awake() => registered = Singleton<AdsManager>.MakeSingleton(this, persistent: true);

    protected override void Start()
    {
        if (!registered) return;
        playCount = 0;
        AdsSetup();
        StartCoroutine(BannerRoutine());
    }

    // Real time, so the revive pause (time scale 0) still runs the cooldown down.
    protected override void Update()
    {
        if (timerSecToShowAd > 0f) timerSecToShowAd -= Time.unscaledDeltaTime;
    }

    /// <summary>
    /// Consent and identifiers from the build's configuration, then the client and its
    /// initialisation. A provider that throws leaves the game without advertisements, never stuck.
    /// </summary>
    public void AdsSetup()
    {
        var config = GameConfig.Of(World).Ads;
        var service = World.Services.Ads;
        try
        {
            service.SetUserConsent(config.UserConsent);
            service.Configure(config.Android, config.Ios);
            google = service;
            google.Initialize(onInitialized);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            World.Log.Warn($"Advertising set-up failed; the game runs without advertisements: {e.Message}");
        }
    }

    void OnInitialized(bool succeeded)
    {
        // No retry: the banner routine keeps polling and the other requests find no initialised client.
        if (!succeeded || google == null) return;
        google.LoadBanner(onInitialBannerLoaded);
        google.LoadInterstitial(loadIgnored);
        google.LoadRewarded(loadIgnored);
    }

    /// <summary>Shows a loaded banner every 0.5 s (scaled) until the service reports it shown; loads one and waits 3 s more when none is loaded.</summary>
    IEnumerator BannerRoutine()
    {
        while (!bannerIsShowUp)
        {
            yield return bannerPoll;
            var client = google;
            if (client != null && client.IsBannerLoaded)
            {
                client.ShowBanner(onBannerShown);
            }
            else
            {
                client?.LoadBanner(loadIgnored);
                yield return bannerRetry;
            }
        }
    }

    /// <summary>Counts a between-scene request; on its turn, with a loaded interstitial and no cooldown, shows one.</summary>
    public void ShowInterstitialAds()
    {
        int c = playCount;
        playCount = c + 1;
        var client = google;
        if ((playCount & 1) == 0)
        {
            if (client == null || !client.IsInitialized) return;
            if (!client.IsInterstitialLoaded)
            {
                client.LoadInterstitial(loadIgnored);
                notYetPlayAd = true;
                return;
            }
            if (timerSecToShowAd > 0f) { playCount = c; return; }
            timerSecToShowAd = minTimeToShowInterstitialAdsInSec;
            client.ShowInterstitial(onInterstitialClosed);
        }
        else
        {
            // notYetPlayAd is only set once the client was found initialised.
            if (!notYetPlayAd || client == null) return;
            if (!client.IsInterstitialLoaded) return;
            if (timerSecToShowAd > 0f) { playCount = c; return; }
            playCount = 0;
            timerSecToShowAd = minTimeToShowInterstitialAdsInSec;
            client.ShowInterstitial(onInterstitialClosed);
        }
    }

    void OnInterstitialClosed()
    {
        google?.LoadInterstitial(loadIgnored);
        notYetPlayAd = false;
    }

    /// <summary>
    /// Shows a loaded rewarded advertisement and reports exactly once: (false, true) at once when
    /// nothing can be shown; (false, false) when it was not watched to the end; (true, false) when
    /// it was, held back until the next rewarded load reports (whatever its outcome).
    /// </summary>
    public void ShowRewardAds(RewardedAdCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var client = google;
        if (client != null && client.IsInitialized && client.IsRewardedLoaded)
        {
            var report = new SingleReport(callback);
            try
            {
                client.ShowRewarded(result => OnRewardedResult(result, report));
                return;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Nothing was shown: the screens offer the retry rather than wait for ever.
                World.Log.Warn($"Rewarded advertisement could not be shown: {e.Message}");
                report.Send(false, true);
                return;
            }
        }
        callback(false, true);
        if (client != null && client.IsInitialized && !client.IsRewardedLoaded) client.LoadRewarded(loadIgnored);
    }

    void OnRewardedResult(RewardedResult result, SingleReport report)
    {
        // A service that reports twice must not pay twice.
        if (!report.TakeResult()) return;
        var client = google;
        if (result == RewardedResult.Finished)
        {
            if (client != null) client.LoadRewarded(_ => report.Send(true, false));
            else report.Send(true, false);
            playCount = 0;
            notYetPlayAd = false;
        }
        else
        {
            report.Send(false, false);
            client?.LoadRewarded(loadIgnored);
        }
    }

    /// <summary>One rewarded request's callback: the first result counts, and it reports once.</summary>
    sealed class SingleReport
    {
        readonly RewardedAdCallback callback;
        bool resultTaken, sent;
        public SingleReport(RewardedAdCallback callback) => this.callback = callback;
        public bool TakeResult() { if (resultTaken) return false; resultTaken = true; return true; }
        public void Send(bool value, bool isNull)
        {
            if (sent) return;
            sent = true;
            callback(value, isNull);
        }
    }
}
