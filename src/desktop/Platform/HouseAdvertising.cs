using System.Numerics;
using Zupplo.Engine;

namespace Zupplo.Desktop.Platform;

/// <summary>
/// The desktop's advertising service: house advertisements for the game itself, drawn inside the
/// window (a banner strip along the bottom, an interstitial card, a rewarded card that counts down).
/// No network, nothing tracked, nothing from anyone else. Requests report after the configured
/// delay, at the start of a frame on the main thread; fill rate and set-up outcome come from the
/// settings. While a card is up it owns every new press, so no press meant for it reaches the game
/// and none meant for the game reaches it.
/// </summary>
public sealed class HouseAdvertising : WorldSystem, IAdvertising, IPointerFilter, INavigationFilter
{
    public enum CardKind { None, Interstitial, Rewarded }

    enum Owner { None, Game, Ads }
    enum Button { None, Close, Collect }

    readonly List<(double Due, Action Run)> pending = new(16);
    readonly System.Random random;
    readonly Action<string>? logError;
    double now;
    Owner pressOwner;
    Button pressedButton;
    bool rawDown;
    Action? interstitialClosed;
    Action<RewardedResult>? rewardedDone;

    public HouseAdvertising(HouseAdsSettings settings, int? seed = null, Action<string>? logError = null)
    {
        Settings = settings;
        random = seed is int s ? new System.Random(s) : new System.Random();
        this.logError = logError;
    }

    public HouseAdsSettings Settings { get; }
    /// <summary>The window has the focus; a rewarded card only counts down while it does.</summary>
    public bool Focused { get; set; } = true;
    bool windowFocused = true, windowMinimized, unattended;

    /// <summary>
    /// Follows the window's focus and minimise as the host reports them to the world, so a replay,
    /// which reports them again, counts a rewarded card down alike. An unattended run (scripted, or
    /// playing itself) has nobody to look away: its cards count as watched in focus.
    /// </summary>
    public void FollowWindow(World world, bool unattendedRun)
    {
        unattended = unattendedRun;
        world.FocusNotified += f => { windowFocused = f; UpdateFocused(); };
        world.PauseNotified += m => { windowMinimized = m; UpdateFocused(); };
        UpdateFocused();
    }

    void UpdateFocused() => Focused = unattended || (windowFocused && !windowMinimized);
    /// <summary>Nobody is at the window (the game plays itself): cards close themselves as soon as a player could close them.</summary>
    public bool AutoDismiss { get; set; }

    public bool ConsentGranted { get; private set; }
    public bool IsInitialized { get; private set; }
    public bool IsBannerLoaded { get; private set; }
    public bool IsInterstitialLoaded { get; private set; }
    public bool IsRewardedLoaded { get; private set; }

    /// <summary>The banner strip is on screen.</summary>
    public bool BannerVisible { get; private set; }
    public CardKind Card { get; private set; }
    /// <summary>Real seconds since the card opened.</summary>
    public double CardAge { get; private set; }
    /// <summary>Seconds of the rewarded card watched with the window focused.</summary>
    public double Watched { get; private set; }
    /// <summary>Cards opened so far (the overlay picks each card's message by it).</summary>
    public int CardsShown { get; private set; }
    /// <summary>Real seconds the provider has run.</summary>
    public double Now => now;

    public bool CloseButtonShown => Card == CardKind.Rewarded || (Card == CardKind.Interstitial && CardAge >= Settings.CloseAfterSeconds);
    public bool RewardEarned => Card == CardKind.Rewarded && Watched >= Settings.RewardedSeconds;
    /// <summary>Whole seconds left on the open card's countdown (rewarded: the reward; interstitial: the close button).</summary>
    public int SecondsLeft => Card switch
    {
        CardKind.Rewarded => (int)Math.Ceiling(Math.Max(0, Settings.RewardedSeconds - Watched)),
        CardKind.Interstitial => (int)Math.Ceiling(Math.Max(0, Settings.CloseAfterSeconds - CardAge)),
        _ => 0,
    };

    public void SetUserConsent(bool granted) => ConsentGranted = granted;
    // House advertisements need no account: the identifiers are accepted and not used.
    public void Configure(AdUnitIds android, AdUnitIds ios) { }

    public void Initialize(Action<bool> done)
    {
        switch (Settings.Init)
        {
            case HouseInitOutcome.Ok: Later(Settings.LoadSeconds, () => { IsInitialized = true; done(true); }); break;
            case HouseInitOutcome.Fail: Later(Settings.LoadSeconds, () => done(false)); break;
            case HouseInitOutcome.Never: break;
        }
    }

    public void LoadBanner(Action<bool> done) => Later(Settings.LoadSeconds, () => { bool ok = Fills() || IsBannerLoaded; IsBannerLoaded = ok; done(ok); });
    public void LoadInterstitial(Action<bool> done) => Later(Settings.LoadSeconds, () => { bool ok = Fills() || IsInterstitialLoaded; IsInterstitialLoaded = ok; done(ok); });
    public void LoadRewarded(Action<bool> done) => Later(Settings.LoadSeconds, () => { bool ok = Fills() || IsRewardedLoaded; IsRewardedLoaded = ok; done(ok); });

    bool Fills() => IsInitialized && (Settings.Fill >= 1 || random.NextDouble() < Settings.Fill);

    public void ShowBanner(Action shown)
    {
        if (!IsBannerLoaded) return;
        BannerVisible = true;
        Later(0, shown);
    }

    public void ShowInterstitial(Action closed)
    {
        if (!IsInterstitialLoaded || Card != CardKind.None) return;
        IsInterstitialLoaded = false;
        Open(CardKind.Interstitial);
        interstitialClosed = closed;
    }

    public void ShowRewarded(Action<RewardedResult> done)
    {
        if (!IsRewardedLoaded || Card != CardKind.None) { Later(0, () => done(RewardedResult.Failed)); return; }
        IsRewardedLoaded = false;
        Open(CardKind.Rewarded);
        rewardedDone = done;
    }

    void Open(CardKind kind)
    {
        Card = kind;
        CardsShown++;
        CardAge = 0;
        Watched = 0;
        pressedButton = Button.None;
        // A press the game holds stays the game's; the card takes the next one.
        if (pressOwner == Owner.Ads) pressOwner = Owner.None;
    }

    void Close(RewardedResult result)
    {
        var kind = Card;
        Card = CardKind.None;
        if (kind == CardKind.Interstitial && interstitialClosed is { } closed)
        {
            interstitialClosed = null;
            Later(0, closed);
        }
        else if (kind == CardKind.Rewarded && rewardedDone is { } done)
        {
            rewardedDone = null;
            Later(0, () => done(result));
        }
    }

    void Later(double seconds, Action run) => pending.Add((now + seconds, run));

    /// <summary>Step 1 of every frame (time scale 0 too): the cards' clocks, then the reports that are due.</summary>
    public override void AfterPointerSampled() => Tick(World.Time.unscaledDeltaTime);

    public void Tick(double realSeconds)
    {
        if (realSeconds > 0) now += realSeconds;
        if (Card != CardKind.None)
        {
            CardAge += Math.Max(0, realSeconds);
            if (Card == CardKind.Rewarded && Focused && realSeconds > 0)
                Watched = Math.Min(Settings.RewardedSeconds, Watched + realSeconds);
            if (AutoDismiss && Card == CardKind.Interstitial && CloseButtonShown) Close(RewardedResult.Skipped);
            else if (AutoDismiss && RewardEarned) Close(RewardedResult.Finished);
        }
        for (int i = 0; i < pending.Count;)
        {
            if (pending[i].Due > now) { i++; continue; }
            var run = pending[i].Run;
            pending.RemoveAt(i);
            try { run(); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A fault in the game's report must not take the window down with it.
                logError?.Invoke($"An advertising report failed: {e}");
            }
        }
    }

    /// <summary>
    /// The raw pointer, before the game sees it. A press belongs to whoever it began on: an open
    /// card or the banner strip keep it for themselves; the game gets the rest.
    /// </summary>
    public bool Route(bool down, Vector2 viewportPosition)
    {
        var pixel = HouseAdLayout.ToPixels(viewportPosition);
        if (down && !rawDown)
        {
            if (Card != CardKind.None)
            {
                pressOwner = Owner.Ads;
                pressedButton = ButtonAt(pixel);
            }
            else pressOwner = BannerVisible && HouseAdLayout.Banner.Contains(pixel) ? Owner.Ads : Owner.Game;
        }
        else if (!down && rawDown)
        {
            if (pressOwner == Owner.Ads && pressedButton != Button.None && ButtonAt(pixel) == pressedButton) Press(pressedButton);
            pressedButton = Button.None;
        }
        rawDown = down;
        bool game = down && pressOwner == Owner.Game;
        if (!down) pressOwner = Owner.None;
        return game;
    }

    /// <summary>
    /// The keyboard or a gamepad while a card is up (a card takes every key): back closes it once it
    /// can be closed (a rewarded card early, without the reward); activate closes an interstitial
    /// once it can be closed and collects an earned reward.
    /// </summary>
    public void HandleKeys(bool back, bool activate)
    {
        if (Card == CardKind.Interstitial && CloseButtonShown && (back || activate)) Close(RewardedResult.Skipped);
        else if (Card == CardKind.Rewarded && (back || (activate && RewardEarned))) Close(RewardEarned ? RewardedResult.Finished : RewardedResult.Skipped);
    }

    /// <summary>A card up takes every command: back and activate act on it, the others go nowhere.</summary>
    public bool Take(NavigationCommand command)
    {
        if (Card == CardKind.None) return false;
        HandleKeys(command == NavigationCommand.Back, command == NavigationCommand.Activate);
        return true;
    }

    Button ButtonAt(Vector2 pixel)
    {
        if (CloseButtonShown && HouseAdLayout.CloseHit.Contains(pixel)) return Button.Close;
        if (RewardEarned && HouseAdLayout.Collect.Contains(pixel)) return Button.Collect;
        return Button.None;
    }

    void Press(Button button)
    {
        if (Card == CardKind.Interstitial && button == Button.Close) Close(RewardedResult.Skipped);
        else if (Card == CardKind.Rewarded) Close(RewardEarned ? RewardedResult.Finished : RewardedResult.Skipped);
    }
}

/// <summary>Where the house advertisements sit in the internal picture (pixels, y down); drawing and presses share it.</summary>
public static class HouseAdLayout
{
    public const float Width = 540f, Height = 960f;
    public const float BannerHeight = 76f;

    public readonly record struct Box(float X, float Y, float W, float H)
    {
        public bool Contains(Vector2 p) => p.X >= X && p.X <= X + W && p.Y >= Y && p.Y <= Y + H;
        public Vector2 Center => new(X + W * 0.5f, Y + H * 0.5f);
    }

    public static Box Banner { get; } = new(0f, Height - BannerHeight, Width, BannerHeight);
    public static Box Card { get; } = new(40f, 150f, Width - 80f, 620f);
    public static Box Close { get; } = new(Card.X + Card.W - 62f, Card.Y + 14f, 48f, 48f);
    /// <summary>The close button's press area: larger than its picture, as a finger needs.</summary>
    public static Box CloseHit { get; } = new(Close.X - 14f, Close.Y - 14f, Close.W + 28f, Close.H + 28f);
    public static Box Collect { get; } = new(Card.X + 70f, Card.Y + Card.H - 100f, Card.W - 140f, 70f);

    /// <summary>Viewport (0..1 from the bottom left) to internal pixels.</summary>
    public static Vector2 ToPixels(Vector2 viewport) => new(viewport.X * Width, (1f - viewport.Y) * Height);
}
