namespace Zupplo.Engine;

/// <summary>
/// The platform's game services: the player's sign-in and the leaderboards, with the
/// availability check that some platforms need before either works. Results arrive later on
/// the main thread.
/// </summary>
public interface IGameServices
{
    bool IsSignedIn { get; }
    /// <summary>Whether a previous sign-in left an account to use without asking again.</summary>
    bool HasLastSignedInAccount { get; }
    void SignIn(Action<bool> done);
    void SubmitScore(string leaderboardId, long score, int context, Action<bool> done);
    void ShowLeaderboard(string leaderboardId, Action<bool>? done = null);
    /// <summary>0 when the services can be used; otherwise a platform status code.</summary>
    int CheckAvailability();
    /// <summary>Asks the platform to install or update what the services need.</summary>
    void MakeAvailable(Action<bool> done);
}

/// <summary>The platform's in-app review prompt. Whether it is shown is up to the platform.</summary>
public interface IReviewService
{
    void RequestReview();
}

public sealed class FakeGameServices : FakeService, IGameServices
{
    public readonly record struct Submission(string LeaderboardId, long Score, int Context);

    readonly List<Submission> submitted = new();
    readonly List<string> shown = new();

    public bool SignInSucceeds { get; set; } = true;
    public bool SubmitSucceeds { get; set; } = true;
    public bool ShowSucceeds { get; set; } = true;
    public bool MakeAvailableSucceeds { get; set; } = true;
    public int AvailabilityStatus { get; set; }

    public bool IsSignedIn { get; set; }
    public bool HasLastSignedInAccount { get; set; }
    /// <summary>Every score the game asked to submit, whether or not the submission succeeded.</summary>
    public IReadOnlyList<Submission> Submitted => submitted;
    /// <summary>Leaderboards actually shown.</summary>
    public IReadOnlyList<string> ShownLeaderboards => shown;

    public void SignIn(Action<bool> done)
    {
        Record(nameof(SignIn));
        Answer(nameof(SignIn), () =>
        {
            bool ok = SignInSucceeds;
            if (ok) { IsSignedIn = true; HasLastSignedInAccount = true; }
            done(ok);
        });
    }

    public void SubmitScore(string leaderboardId, long score, int context, Action<bool> done)
    {
        Record(nameof(SubmitScore));
        submitted.Add(new Submission(leaderboardId, score, context));
        Answer(nameof(SubmitScore), () => done(SubmitSucceeds));
    }

    public void ShowLeaderboard(string leaderboardId, Action<bool>? done = null)
    {
        Record(nameof(ShowLeaderboard));
        Answer(nameof(ShowLeaderboard), () =>
        {
            bool ok = ShowSucceeds;
            if (ok) shown.Add(leaderboardId);
            done?.Invoke(ok);
        });
    }

    public int CheckAvailability() { Record(nameof(CheckAvailability)); return AvailabilityStatus; }

    public void MakeAvailable(Action<bool> done)
    {
        Record(nameof(MakeAvailable));
        Answer(nameof(MakeAvailable), () =>
        {
            bool ok = MakeAvailableSucceeds;
            if (ok) AvailabilityStatus = 0;
            done(ok);
        });
    }
}

public sealed class FakeReview : FakeService, IReviewService
{
    public void RequestReview() => Record(nameof(RequestReview));
}
