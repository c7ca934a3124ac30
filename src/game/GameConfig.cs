using Zupplo.Engine;

namespace Zupplo.Game;

/// <summary>
/// Values the build fixes rather than the code: account identifiers of the platform services and
/// the like. A host hands one to <see cref="GameSetup.Configure(World, GameConfig?)"/>; without it
/// the game runs on these defaults (no identifiers).
/// </summary>
public sealed record GameConfig
{
    public AdsConfig Ads { get; init; } = new();
    public ServicesConfig Services { get; init; } = new();

    public static GameConfig Defaults { get; } = new();

    /// <summary>The configuration the world was set up with, or the defaults.</summary>
    public static GameConfig Of(World world) => world.GetSystem<GameConfiguration>()?.Config ?? Defaults;
}

/// <summary>The advertising service's set-up.</summary>
public sealed record AdsConfig
{
    /// <summary>
    /// Passed on to every mediation network. The game never asks the player, so it stays off
    /// (non-personalised advertising) unless a build that does ask sets it.
    /// </summary>
    public bool UserConsent { get; init; }
    public AdUnitIds Android { get; init; } = AdUnitIds.None;
    public AdUnitIds Ios { get; init; } = AdUnitIds.None;
}

/// <summary>Carries the configuration on the world, so each world (each test) has its own.</summary>
public sealed class GameConfiguration : WorldSystem
{
    public GameConfiguration(GameConfig config) => Config = config;
    public GameConfig Config { get; }
}

/// <summary>The game services, the privacy policy and the reminders.</summary>
public sealed record ServicesConfig
{
    public string PrivacyPolicyUrl { get; init; } = "https://zupplo.example/privacy";
    /// <summary>The identifier the game-services provider issued for the game's one leaderboard.</summary>
    public string LeaderboardId { get; init; } = "zupplo.best_score";
    /// <summary>Off: reminders are neither asked for nor shown.</summary>
    public bool Reminders { get; init; } = true;

    /// <summary>Why the values cannot be used, or null.</summary>
    public string? Problem()
    {
        if (!WebAddress.TryParse(PrivacyPolicyUrl, out _)) return "the privacy-policy address is not an http or https address";
        if (string.IsNullOrWhiteSpace(LeaderboardId)) return "no leaderboard identifier";
        return null;
    }
}
