/*
 * Checks how a landing turns into points, a title and a score text. Most tests skip the flight:
 * they set the ball's vertical velocity, call ScorePoint and read the text back from the pool,
 * while the last one lands through the harness. The size of the vertical speed picks the grade, up
 * to 20 for PERFECT and up to 40 for GREAT, and the points are 10, 5 or 1 times the level. PERFECT
 * landings in a row are counted in GameManager.times, which the other grades set back to 0.
 */
using System.Numerics;
using Zupplo.Engine;
using Zupplo.Game.Core;
using Zupplo.Game.Levels;
using Zupplo.Game.Pooling;
using Zupplo.Game.Tests.Support;
using Zupplo.Game.UI;

namespace Zupplo.Game.Tests.Scoring;

public class GradingTests
{
    readonly GameHarness h = new();
    GameManager Gm => h.Gm;

    static Color Html(string hex) { Color.TryParseHtml(hex, out var c); return c; }

    /// <summary>The score text handed out last.</summary>
    static PlusScore LatestScoreText()
    {
        // The pool's list for this template keeps the latest text at its end, so read it before
        // another landing takes a text.
        var template = ScoreVfxManager.Instance!.scoreVfxs[0];
        return PoolManager.Instance!.poolDict[template.InstanceId].Last().gameObject.GetComponent<PlusScore>()!;
    }

    /// <summary>
    /// One tuple lets a single assertion compare both lines; the size is that of the title only.
    /// </summary>
    static (string score, string title, int size) Shown(PlusScore p) => (p.scoreText!.text, p.titleText!.text, p.titleText.fontSize);

    /// <summary>Grades a landing at vertical velocity <paramref name="vy"/> without flying there.</summary>
    PlusScore Score(float vy)
    {
        // ScorePoint grades by the velocity the body has at the call, so it must be set first.
        Gm.mainRb.velocity = new Vector3(0f, vy, 0f);
        Gm.ScorePoint();
        return LatestScoreText();
    }

    // ---- grades -----------------------------------------------------------------------------------

    [Theory]
    [InlineData(0f, "+30", "PERFECT", 30, "#F1361F")]
    [InlineData(-20f, "+30", "PERFECT", 30, "#F1361F")]
    [InlineData(20f, "+30", "PERFECT", 30, "#F1361F")]
    [InlineData(-20.01f, "+15", "GREAT", 15, "#F11FB9")]
    [InlineData(-40f, "+15", "GREAT", 15, "#F11FB9")]
    [InlineData(40f, "+15", "GREAT", 15, "#F11FB9")]
    [InlineData(-40.01f, "+3", "", 3, "#1E7AF0")]
    [InlineData(-300f, "+3", "", 3, "#1E7AF0")]
    public void ALandingIsGradedByItsVerticalSpeed(float vy, string line, string title, int points, string color)
    {
        // Level 3 makes the factor visible: a speed of 20 gives 10 × 3 = 30, while 20.01 is just
        // past the limit and gives 5 × 3 = 15. The sign does not matter.
        LevelManager.currentLevel = 3;
        int before = Gm.scoreNow;

        var text = Score(vy);

        Assert.Equal((line, title, 72), Shown(text));
        Assert.Equal(before + points, Gm.scoreNow);
        Assert.Equal(Gm.scoreNow, h.Ui.ShownScore);
        Assert.Equal(Html(color), text.scoreText!.color);
        Assert.Equal(Html(color), text.titleText!.color);
    }

    [Fact]
    public void PointsAndTheScoreHoldAtTheTopOfTheRangeOnTheHighestLevel()
    {
        LevelManager.currentLevel = int.MaxValue;

        // The first landing tests the product, which exceeds the int range at once; the second
        // tests the sum, as the score already stands at the maximum.
        Score(0f);
        Score(0f);

        Assert.Equal(int.MaxValue, Gm.scoreNow); // 10 × level and the sum would wrap to a negative score
        Assert.Equal(int.MaxValue, h.Ui.ShownScore);
    }

    [Fact]
    public void RunsOfPerfectLandingsEarnTheirTitles()
    {
        var expected = new Dictionary<int, (string title, int size)>
        {
            [1] = ("PERFECT", 72), [2] = ("PERFECT x2", 72), [3] = ("PERFECT x3", 72), [4] = ("PERFECT x4", 72),
            [5] = ("INSANE!", 80), [6] = ("PERFECT x6", 72), [9] = ("PERFECT x9", 72), [10] = ("FANTASTIC!!", 80),
            [11] = ("PERFECT x11", 72), [15] = ("IMPOSSIBLE!!!", 80), [16] = ("PERFECT x16", 72),
        };
        // The landings form one unbroken run. Only 5, 10 and 15 have a title of their own at size
        // 80; counts missing from the table, such as 7, must follow the general form.
        for (int n = 1; n <= 16; n++)
        {
            var (_, title, size) = Shown(Score(-5f));
            Assert.Equal(n, Gm.times);
            if (expected.TryGetValue(n, out var want)) Assert.Equal(want, (title, size));
            else Assert.Equal(($"PERFECT x{n}", 72), (title, size));
        }
    }

    [Theory]
    [InlineData(-30f)]
    [InlineData(-90f)]
    public void AnyOtherLandingEndsTheRun(float breakingSpeed)
    {
        // Four in a row, so that a run which did not end would make the next perfect landing the
        // fifth and show INSANE! instead of a plain PERFECT.
        for (int i = 0; i < 4; i++) Score(-5f);

        Score(breakingSpeed);
        Assert.Equal(0, Gm.times);

        Assert.Equal(("+10", "PERFECT", 72), Shown(Score(-5f)));
        Assert.Equal(1, Gm.times);
    }

    [Fact]
    public void TheTutorialLevelScoresNothingButStillShowsTheGrade()
    {
        // Level 0 multiplies the points of each grade by 0, so the text reads +0 while the title
        // is still chosen by speed.
        LevelManager.currentLevel = 0;
        int before = Gm.scoreNow;

        Assert.Equal(("+0", "PERFECT", 72), Shown(Score(-5f)));
        Assert.Equal(("+0", "GREAT", 72), Shown(Score(-30f)));
        Assert.Equal(before, Gm.scoreNow);
    }

    [Fact]
    public void ScoringALandingAllocatesNothingOnceItsTextsWereMade()
    {
        LevelManager.currentLevel = 7;
        // The speeds cover all three grades, so texts with a run count, without one and with an
        // empty title all come up.
        float[] speeds = { -5f, -5f, -30f, -90f, 10f, -5f, -5f, -5f, -5f, -5f };
        var platform = h.Platform(1).transform;
        void Land(int i)
        {
            // Restarting the run every 20 landings makes the sequence repeat exactly, so the
            // measured round asks only for titles and points that the first round has already
            // built.
            if (i % 20 == 0) Gm.times = 0;
            Gm.mainRb.velocity = new Vector3(0f, speeds[i % speeds.Length], 0f);
            Gm.ScorePoint();
            Gm.SpawnSparkle();
            Gm.SpawnDecalToPlatform(platform, 3f);
        }
        // A first round makes the texts and lets the platform's child list grow to hold its marks.
        for (int i = 0; i < 120; i++) Land(i);

        // The counter covers this thread only, so tests running in parallel do not disturb it.
        // Nothing but the landings may stand between the two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) Land(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    // ---- through the real landing -------------------------------------------------------------------

    [Fact]
    public void ALandingShowsItsScoreOnTheCanvasAndLeavesAMarkThatRidesWithThePlatform()
    {
        // A speed of 10 is PERFECT, so level 2 gives 10 × 2 = 20 points.
        LevelManager.currentLevel = 2;
        h.LandOn(1, verticalVelocity: -10f);

        Assert.True(h.Planted);
        Assert.Equal(20, Gm.scoreNow);
        var text = LatestScoreText();
        Assert.True(text.gameObject.activeInHierarchy);
        Assert.Same(Gm.canvas!.transform, text.transform.parent);
        Assert.Equal(("+20", "PERFECT", 72), Shown(text));

        var platform = h.Platform(1).transform;
        var mark = platform.GetComponentInChildren<Decal>();
        Assert.NotNull(mark);
        // At the ball's height when it tapped; the ball has since settled on the pole's tip.
        Assert.Equal(Gm.mainHit.point.X, mark.transform.position.X, 3);
        // The mark lies 0.005 off the hit point in Z, closer to the surface than the 0.01 used for
        // sparks.
        Assert.Equal(Gm.mainHit.point.Z - 0.005f, mark.transform.position.Z, 3);
        Assert.InRange(mark.transform.position.Y, Gm.main.transform.position.Y - 0.5f, Gm.main.transform.position.Y + 0.5f);

        var offset = mark.transform.position - platform.position;
        // No frame is stepped after the move, so the mark can only follow by being a child of the
        // platform.
        platform.position += new Vector3(3f, 1f, 0f);
        Assert.True(Vector3.Distance(platform.position + offset, mark.transform.position) < 1e-3f);
    }
}
