/*
 * Checks the local leaderboard and review prompt against real files in a temporary folder, with a
 * fixed clock and a recorder for the overlays. Callbacks posted by LocalGameServices collect in a
 * list and run only in RunPosted, so a test calls that before it reads a result. Files and
 * Leaderboard build a new object on each access, so a second access has to read what the first one
 * wrote.
 */
using Zupplo.Desktop.Platform;
using Zupplo.Desktop.Platform.Services;
using Zupplo.Desktop.Tests.Platform;
using Zupplo.Engine;

namespace Zupplo.Desktop.Tests.Services;

/// <summary>The game's overlays as a recording stand-in.</summary>
internal sealed class RecordingOverlays : IServiceOverlays
{
    public List<(string Title, LeaderboardRow[] Rows)> Leaderboards { get; } = new();
    public List<Action<int>> Prompts { get; } = new();
    /// <summary>
    /// Copies the rows, so a later change to the caller's list cannot alter what was recorded.
    /// </summary>
    public void ShowLeaderboard(string title, IReadOnlyList<LeaderboardRow> rows) => Leaderboards.Add((title, rows.ToArray()));
    public void ShowReviewPrompt(Action<int> answered) => Prompts.Add(answered);
}

public sealed class LocalServicesTests : IDisposable
{
    const string Board = "zupplo.best_score";
    static readonly DateTimeOffset Day = new(2026, 12, 23, 18, 0, 0, TimeSpan.Zero);

    readonly TempFolder dir = new();
    readonly DiagnosticLog log = new();
    readonly FixedClock clock = new(Day);
    readonly List<Action> posted = new();
    readonly RecordingOverlays overlays = new();

    public void Dispose() => dir.Dispose();

    DiskFileStore Files => new(dir.Path, log, clock);
    LocalLeaderboard Leaderboard => new(Files, log);
    string LeaderboardPath => Path.Combine(dir.Path, LocalLeaderboard.FileName);

    /// <summary>
    /// The overlay goes in as a function, so passing null plays a game that has no overlay to
    /// offer.
    /// </summary>
    LocalGameServices Services(IServiceOverlays? shown) => new(Leaderboard, "ada", () => shown, posted.Add, log, clock);

    /// <summary>
    /// Takes a copy and empties the queue before running anything, so an action that posts another
    /// one does not disturb the loop; the new one waits for the next call.
    /// </summary>
    void RunPosted() { var now = posted.ToArray(); posted.Clear(); foreach (var a in now) a(); }

    [Fact]
    public void Scores_are_kept_best_first_with_their_dates_and_the_board_is_shown_in_the_overlay()
    {
        var gs = Services(overlays);
        Assert.Equal(0, gs.CheckAvailability());
        Assert.True(gs.IsSignedIn && gs.HasLastSignedInAccount); // the system user plays
        bool? signedIn = null;
        gs.SignIn(ok => signedIn = ok);
        RunPosted();
        Assert.True(signedIn);
        Assert.True(gs.HasLastSignedInAccount);

        var results = new List<bool>();
        // Each pair is a score and a day offset. The second 120 adds no row and leaves the earlier
        // date in place, and 0 is reported as accepted but gets no row, so five submissions give
        // three rows.
        foreach (var (score, days) in new[] { (120L, 0), (340L, 1), (120L, 2), (95L, 3), (0L, 4) })
        {
            // The clock moves before each submission while the callbacks wait until later, so the
            // distinct dates in the rows show that the time is taken at the call.
            clock.Now = Day.AddDays(days);
            gs.SubmitScore(Board, score, 0, results.Add);
        }
        gs.ShowLeaderboard(Board, results.Add);
        RunPosted();

        Assert.All(results, Assert.True);
        var (title, rows) = Assert.Single(overlays.Leaderboards);
        Assert.Equal("BEST SCORES", title);
        Assert.Equal(new[] { (1, "ada", 340L, Day.AddDays(1)), (2, "ada", 120L, Day), (3, "ada", 95L, Day.AddDays(3)) },
            rows.Select(r => (r.Rank, r.Player, r.Score, r.When)));
        // A new process reads the same board.
        Assert.Equal(3, new LocalLeaderboard(new DiskFileStore(dir.Path), null).Top(Board).Count);
        Assert.Empty(Leaderboard.Top("another board"));
    }

    [Fact]
    public void The_board_keeps_only_the_best_ten()
    {
        var board = Leaderboard;
        for (int i = 1; i <= 15; i++) board.Submit(Board, "ada", i * 10, Day.AddMinutes(i));
        // Range(6, 10) is 6 to 15, so the expected scores run from 150 down to 60, and 10 to 50
        // have dropped out.
        Assert.Equal(Enumerable.Range(6, 10).Reverse().Select(i => i * 10L), board.Top(Board).Select(e => e.Score));
    }

    /// <summary>
    /// The cases are JSON that breaks off, valid JSON of the wrong shape, an entry with nothing but
    /// a score, and a file of NUL characters.
    /// </summary>
    [Theory]
    [InlineData("{ \"boards\": [ { \"id\": ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"boards\": [ { \"id\": \"zupplo.best_score\", \"entries\": [ { \"score\": 5 } ] } ] }")]
    [InlineData("\0\0\0\0")]
    public void A_damaged_board_is_set_aside_and_the_previous_copy_is_used(string damage)
    {
        var board = Leaderboard;
        board.Submit(Board, "ada", 300, Day);
        board.Submit(Board, "ada", 500, Day.AddDays(1)); // the copy with 300 is now the backup
        // Overwrites the main file only. The 500 lived there and is lost, while the backup still
        // holds 300, which is what the next read returns.
        File.WriteAllText(LeaderboardPath, damage);

        Assert.Equal(new[] { 300L }, Leaderboard.Top(Board).Select(e => e.Score));
        Assert.Contains(dir.Entries(), e => e.StartsWith(LocalLeaderboard.FileName + ".corrupt-", StringComparison.Ordinal));
        Assert.Contains(log.Recent, l => l.Contains("Leaderboard file is damaged", StringComparison.Ordinal));

        // Play goes on: the next score is kept over the restored copy.
        Leaderboard.Submit(Board, "ada", 700, Day.AddDays(2));
        Assert.Equal(new[] { 700L, 300L }, Leaderboard.Top(Board).Select(e => e.Score));
    }

    [Fact]
    public void A_damaged_board_without_a_backup_starts_empty_and_keeps_the_damaged_copy()
    {
        File.WriteAllText(LeaderboardPath, "not json");

        Assert.Empty(Leaderboard.Top(Board));
        string aside = Assert.Single(dir.Entries(), e => e.Contains(".corrupt-", StringComparison.Ordinal));
        Assert.Equal("not json", File.ReadAllText(Path.Combine(dir.Path, aside)));
    }

    [Fact]
    public void Without_the_games_overlay_the_board_reports_it_was_not_shown()
    {
        var gs = Services(null);
        bool? shown = null;
        gs.ShowLeaderboard(Board, ok => shown = ok);
        RunPosted();
        Assert.False(shown);
    }

    [Fact]
    public void A_submission_that_cannot_be_saved_reports_failure()
    {
        // With a store that refuses writes the callback gets false, and the log gains an error
        // line.
        var gs = new LocalGameServices(new LocalLeaderboard(new MemoryFileStore { FailWrites = true }), "ada", () => overlays, posted.Add, log, clock);
        gs.SignIn(_ => { });
        bool? ok = null;
        gs.SubmitScore(Board, 10, 0, r => ok = r);
        RunPosted();
        Assert.False(ok);
        Assert.Contains(log.Recent, l => l.StartsWith("error: The score could not be kept", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(4, 4)]
    [InlineData(0, null)]
    public void The_review_answer_is_stored_locally(int answer, int? stored)
    {
        var review = new LocalReview(Files, () => overlays, log, clock);

        review.RequestReview();
        // Assert.Single returns the recorded callback, which is then called with the answer, as
        // the player's tap would do.
        Assert.Single(overlays.Prompts)(answer);

        Assert.Equal(stored, review.LastAnswer()?.Stars);
        Assert.Equal(stored != null, File.Exists(Path.Combine(dir.Path, LocalReview.FileName)));
    }
}
