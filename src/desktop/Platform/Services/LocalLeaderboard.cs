using System.Text.Json;
using Zupplo.Engine;

namespace Zupplo.Desktop.Platform.Services;

/// <summary>A score on the local leaderboard.</summary>
public sealed record LeaderboardEntry(string Player, long Score, DateTimeOffset When);

/// <summary>
/// The leaderboards of this computer, in "leaderboard.json" in the data folder: the best scores of
/// each board with who made them and when. Written like the other saves (a temporary file renamed
/// over the old one, the previous copy kept); a damaged file is set aside and the backup used.
/// </summary>
public sealed class LocalLeaderboard
{
    public const string FileName = "leaderboard.json";
    public const int MaxEntries = 10;
    public const int MaxFileBytes = 256 * 1024;
    const int MaxPlayerLength = 64;

    sealed record Board(string Id, List<LeaderboardEntry> Entries);
    sealed record LeaderboardFile(List<Board> Boards);

    static readonly JsonSerializerOptions JsonOptions = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    readonly IFileStore files;
    readonly DiagnosticLog? log;

    public LocalLeaderboard(IFileStore files, DiagnosticLog? log = null)
    {
        this.files = files;
        this.log = log;
    }

    /// <summary>The board's best scores, highest first (the earlier of equal scores first).</summary>
    public IReadOnlyList<LeaderboardEntry> Top(string leaderboardId)
    {
        foreach (var b in Load().Boards) if (b.Id == leaderboardId) return b.Entries;
        return [];
    }

    /// <summary>
    /// Adds a score; a score the player already holds on the board keeps its first date, and a score
    /// of 0 or less ranks nothing. Throws IOException when it cannot be saved.
    /// </summary>
    public void Submit(string leaderboardId, string player, long score, DateTimeOffset when)
    {
        if (score <= 0) return;
        if (player.Length > MaxPlayerLength) player = player[..MaxPlayerLength];
        var file = Load();
        var board = file.Boards.Find(b => b.Id == leaderboardId);
        if (board == null) file.Boards.Add(board = new Board(leaderboardId, new()));
        if (board.Entries.Exists(e => e.Player == player && e.Score == score)) return;
        board.Entries.Add(new LeaderboardEntry(player, score, when));
        Order(board.Entries);
        if (board.Entries.Count > MaxEntries) board.Entries.RemoveRange(MaxEntries, board.Entries.Count - MaxEntries);
        files.WriteAllTextAtomic(FileName, JsonSerializer.Serialize(file, JsonOptions));
    }

    static void Order(List<LeaderboardEntry> entries) =>
        entries.Sort((a, b) => a.Score != b.Score ? b.Score.CompareTo(a.Score) : a.When.CompareTo(b.When));

    LeaderboardFile Load()
    {
        // The file first, then (once it has been set aside) the backup the last good write kept.
        for (int attempt = 0; attempt < 2; attempt++)
        {
            if (!SafeExists()) return Empty();
            string? problem;
            try
            {
                string text = files.ReadAllText(FileName);
                if (text.Length > MaxFileBytes) problem = $"{text.Length} characters is more than a leaderboard holds";
                else if (TryParse(text, out var parsed, out problem)) return parsed;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = e.Message; }
            string? aside = null;
            try { aside = files.SetAside(FileName); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log?.Warn($"Could not set aside the leaderboard: {e.Message}"); }
            bool restored = aside != null && SafeRestore();
            log?.Warn($"Leaderboard file is damaged ({problem}); set aside as {aside ?? "(nothing)"}, {(restored ? "using its backup" : "starting empty")}.");
            if (!restored) return Empty();
        }
        return Empty();
    }

    bool SafeExists()
    {
        try { return files.Exists(FileName); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    bool SafeRestore()
    {
        try { return files.RestoreBackup(FileName); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    static LeaderboardFile Empty() => new(new List<Board>());

    static bool TryParse(string text, out LeaderboardFile file, out string? problem)
    {
        file = Empty();
        problem = null;
        try
        {
            var read = JsonSerializer.Deserialize<LeaderboardFile>(text, JsonOptions);
            if (read?.Boards == null) { problem = "no boards"; return false; }
            foreach (var b in read.Boards)
            {
                if (b?.Id == null || b.Entries == null) { problem = "a board without an id or entries"; return false; }
                foreach (var e in b.Entries)
                    if (e?.Player == null) { problem = "an entry without a player"; return false; }
                Order(b.Entries);
            }
            file = read;
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException) { problem = e.Message; return false; }
    }
}
