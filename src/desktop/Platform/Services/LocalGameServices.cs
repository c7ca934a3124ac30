using Zupplo.Engine;

namespace Zupplo.Desktop.Platform.Services;

/// <summary>
/// Game services of this computer: the player is the system user, always available, and the
/// leaderboard is a local file shown in the game's own overlay. Nothing leaves the machine.
/// Results arrive on a following frame, as from a real service.
/// </summary>
public sealed class LocalGameServices : IGameServices
{
    readonly LocalLeaderboard leaderboard;
    readonly Func<IServiceOverlays?> overlays;
    readonly Action<Action> post;
    readonly DiagnosticLog log;
    readonly TimeProvider clock;

    public string PlayerName { get; }
    /// <summary>The system user is the player from the start: there is no account to sign in to.</summary>
    public bool IsSignedIn { get; private set; } = true;
    public bool HasLastSignedInAccount => IsSignedIn;

    public LocalGameServices(LocalLeaderboard leaderboard, string playerName, Func<IServiceOverlays?> overlays, Action<Action> post,
        DiagnosticLog log, TimeProvider? clock = null)
    {
        this.leaderboard = leaderboard;
        PlayerName = string.IsNullOrWhiteSpace(playerName) ? "Player" : playerName.Trim();
        this.overlays = overlays;
        this.post = post;
        this.log = log;
        this.clock = clock ?? TimeProvider.System;
    }

    /// <summary>The system user's name; "Player" when none is known.</summary>
    public static string SystemUserName()
    {
        try { return string.IsNullOrWhiteSpace(Environment.UserName) ? "Player" : Environment.UserName; }
        catch (InvalidOperationException) { return "Player"; }
    }

    public void SignIn(Action<bool> done)
    {
        IsSignedIn = true;
        post(() => done(true));
    }

    public void SubmitScore(string leaderboardId, long score, int context, Action<bool> done)
    {
        bool ok;
        if (!IsSignedIn) { log.Warn("A score was submitted before signing in; not kept"); ok = false; }
        else
        {
            try { leaderboard.Submit(leaderboardId, PlayerName, score, clock.GetUtcNow()); ok = true; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                log.Error($"The score could not be kept on the leaderboard: {e.Message}");
                ok = false;
            }
        }
        post(() => done(ok));
    }

    public void ShowLeaderboard(string leaderboardId, Action<bool>? done = null)
    {
        var panel = overlays();
        if (panel == null)
        {
            if (done != null) post(() => done(false));
            return;
        }
        var entries = leaderboard.Top(leaderboardId);
        var rows = new LeaderboardRow[entries.Count];
        for (int i = 0; i < rows.Length; i++) rows[i] = new LeaderboardRow(i + 1, entries[i].Player, entries[i].Score, entries[i].When);
        panel.ShowLeaderboard("BEST SCORES", rows);
        if (done != null) post(() => done(true));
    }

    public int CheckAvailability() => 0;

    public void MakeAvailable(Action<bool> done) => post(() => done(true));
}
