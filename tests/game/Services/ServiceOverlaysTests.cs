/*
 * Exercises the leaderboard card and the review prompt on the real game scene, run headless from
 * the main menu. Each test takes a new harness and the overlay object registered in the world's
 * services, calls it directly, then reads its public texts, colours and flags. Frames are stepped
 * only where the outcome depends on time or on a scene load. Review answers are collected in a
 * list through the prompt's callback, so both their values and their number are checked.
 */
using Zupplo.Engine;
using Zupplo.Game.Tests.Support;
using Zupplo.Game.UI;

namespace Zupplo.Game.Tests.Services;

public class ServiceOverlaysTests
{
    static readonly DateTimeOffset Day = new(2026, 12, 20, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The type assertion also proves that the scene registered the real overlays, since the tests
    /// need members of that class.
    /// </summary>
    static (GameHarness h, ServiceOverlays o) Scene()
    {
        var h = new GameHarness(inPlay: false);
        var o = Assert.IsType<ServiceOverlays>(h.World.Services.Overlays);
        return (h, o);
    }

    [Fact]
    public void TheLeaderboardShowsEachRowAndTheEmptyNoteOnlyWithoutRows()
    {
        var (_, o) = Scene();
        Assert.False(o.LeaderboardShown);

        o.ShowLeaderboard("BEST SCORES", [new(1, "ada", 340, Day), new(2, "bo", 120, Day.AddDays(1))]);

        Assert.True(o.LeaderboardShown);
        Assert.Equal(("1", "ada", "340"), (o.rankTexts[0].text, o.playerTexts[0].text, o.scoreTexts[0].text));
        Assert.Equal(("2", "bo", "120"), (o.rankTexts[1].text, o.playerTexts[1].text, o.scoreTexts[1].text));
        Assert.Contains("2026", o.dateTexts[0].text);
        // Two rows were given, so the third slot, index 2, must be blank.
        Assert.Equal("", o.playerTexts[2].text);
        Assert.False(o.emptyText!.gameObject.activeSelf);

        o.CloseLeaderboard();
        // The same object is shown again, so "ada" from the first call must be cleared from row 0.
        o.ShowLeaderboard("BEST SCORES", []);
        Assert.Equal("", o.playerTexts[0].text);
        Assert.True(o.emptyText.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BothCardsAreBuiltHiddenAtTheFirstRequestForEitherAndOnlyOnce(bool leaderboardFirst)
    {
        var (h, o) = Scene();
        Assert.Equal(0, o.transform.childCount);
        Assert.False(o.LeaderboardShown || o.ReviewShown);
        // Closing before anything was shown must be harmless and must not build the cards.
        o.CloseLeaderboard();
        o.CloseReview();
        Assert.Equal(0, o.transform.childCount);

        if (leaderboardFirst) o.ShowLeaderboard("BEST SCORES", []); else o.ShowReviewPrompt(_ => { });
        string Names() => string.Join(",", Enumerable.Range(0, o.transform.childCount).Select(i => o.transform.GetChild(i).gameObject.name));
        // The child order is the same whichever card was requested first.
        Assert.Equal("Leaderboard,Review", Names());
        Assert.Equal((leaderboardFirst, !leaderboardFirst), (o.LeaderboardShown, o.ReviewShown));
        var panels = (o.leaderboardPanel, o.reviewPanel);
        h.Step(2);

        if (leaderboardFirst) o.ShowReviewPrompt(_ => { }); else o.ShowLeaderboard("BEST SCORES", []);
        Assert.True(o.LeaderboardShown && o.ReviewShown);
        Assert.Equal(panels, (o.leaderboardPanel, o.reviewPanel));
        Assert.Equal("Leaderboard,Review", Names());
        Assert.Equal(ServiceOverlays.Stars, o.starImages.Length);
        Assert.Equal(o.starOff, o.starImages[0].color);
    }

    [Fact]
    public void AStarAnswersThePromptOnceAndItClosesAfterThanking()
    {
        var (h, o) = Scene();
        var answers = new List<int>();

        o.ShowReviewPrompt(answers.Add);
        Assert.True(o.ReviewShown);
        o.StarClicked(4);
        // The second click comes while the thanks are showing and must add no answer.
        o.StarClicked(2);

        Assert.Equal(new[] { 4 }, answers);
        Assert.Equal(ServiceOverlays.ReviewThanks, o.reviewText!.text);
        // Answer 4 lights indexes 0 to 3, so index 3 is the last lit star and index 4 the first
        // unlit one.
        Assert.Equal(o.starOn, o.starImages[3].color);
        Assert.Equal(o.starOff, o.starImages[4].color);
        h.World.Time.timeScale = 0f; // the thanks close on real time
        h.StepSeconds(ServiceOverlays.ThanksSeconds + 0.1f);
        Assert.False(o.ReviewShown);
    }

    [Fact]
    public void ClosingAReplacingOrAReloadAnswersNone()
    {
        var (h, o) = Scene();
        var answers = new List<int>();

        o.ShowReviewPrompt(answers.Add);
        o.CloseReview();
        Assert.False(o.ReviewShown);
        o.ShowReviewPrompt(answers.Add);
        o.ShowReviewPrompt(answers.Add);
        h.World.LoadScene(0);
        h.Step(2);

        // One 0 each for the close, the prompt replaced by the next, and the prompt still open at
        // the reload.
        Assert.Equal(new[] { 0, 0, 0 }, answers);
        var again = Assert.IsType<ServiceOverlays>(h.World.Services.Overlays);
        Assert.NotSame(o, again);
        Assert.False(again.ReviewShown);
    }
}
