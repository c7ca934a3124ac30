namespace Zupplo.Engine;

/// <summary>One line of a leaderboard as shown to the player.</summary>
public readonly record struct LeaderboardRow(int Rank, string Player, long Score, DateTimeOffset When);

/// <summary>
/// Panels of the game's own that a platform service shows over the game where the platform has no
/// screen of its own (the desktop's leaderboard and review prompt). The game's scene registers
/// them in <see cref="PlatformServices.Overlays"/>; a headless world may have none.
/// </summary>
public interface IServiceOverlays
{
    void ShowLeaderboard(string title, IReadOnlyList<LeaderboardRow> rows);
    /// <summary>Asks for a rating; <paramref name="answered"/> gets 1 to 5 stars, or 0 when the prompt was closed.</summary>
    void ShowReviewPrompt(Action<int> answered);
}
