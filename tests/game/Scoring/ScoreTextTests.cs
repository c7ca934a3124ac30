/*
 * Tests the score text on its own, with a bare host, a canvas and one instance of the text
 * template instead of the game scene. The constructor builds these anew for each test. Setup
 * places the text and starts its motion, and the tests step the host through parts of its life of
 * about one second.
 */
using System.Numerics;
using Zupplo.Engine;
using Zupplo.Engine.Hosting;
using Zupplo.Game.Pooling;
using Zupplo.Game.Scene;
using Zupplo.Game.UI;

namespace Zupplo.Game.Tests.Scoring;

public class ScoreTextTests
{
    readonly HeadlessHost host = new();
    readonly Canvas canvas;
    readonly GameObject popup;
    readonly PlusScore plus;
    readonly CanvasGroup group;

    public ScoreTextTests()
    {
        canvas = Ui.CreateCanvas();
        popup = host.World.Instantiate(EffectTemplates.CreateScoreText(), canvas.transform);
        plus = popup.GetComponent<PlusScore>()!;
        group = popup.GetComponent<CanvasGroup>()!;
    }

    [Fact]
    public void SetupLeavesNothingFromAnEarlierUse()
    {
        plus.Setup(new Vector3(10, 20, 30), "+50", "INSANE!", Color.Red, 80);
        host.StepSeconds(0.05f); // mid-pop: scaled up and moved by its motion

        plus.Setup(new Vector3(-4, 7, 99), "+5", "GREAT", Color.White, 72);

        // Read without a step in between, so Setup itself must undo the scale and position left by
        // the earlier motion.
        Assert.Equal(Vector3.One, popup.transform.localScale);
        Assert.Equal(new Vector2(-4, 7), plus.rectTransform!.anchoredPosition);
        Assert.Equal(("+5", "GREAT"), (plus.scoreText!.text, plus.titleText!.text));
        Assert.All(new[] { plus.scoreText, plus.titleText }, t => Assert.Equal((Color.White, 72), (t.color, t.fontSize)));
    }

    [Fact]
    public void ItRisesFadesAndHandsItselfBackAfterASecond()
    {
        plus.Setup(Vector3.Zero, "+10", "PERFECT", Color.Red, 72);

        host.StepSeconds(0.8f);
        Assert.True(popup.activeSelf);
        Assert.True(plus.rectTransform!.anchoredPosition.Y > 100f);
        Assert.InRange(group.alpha, 0.01f, 0.99f);

        // This makes 1.05 s in all, just past the end. The object is switched off rather than
        // destroyed, so that a pool can hand it out again.
        host.StepSeconds(0.25f);
        Assert.False(popup.activeSelf);
    }

    [Fact]
    public void ARestartMidWayBeginsAgainFromWhereItIsPut()
    {
        var entry = new ObjectInstance(popup);
        entry.ForceReuse(Vector3.Zero, Quaternion.Identity, canvas.transform);
        plus.Setup(Vector3.Zero, "+10", "PERFECT", Color.Red, 72);
        host.StepSeconds(0.9f);

        entry.ForceReuse(Vector3.Zero, Quaternion.Identity, canvas.transform);
        plus.Setup(new Vector3(0, -300, 0), "+20", "PERFECT x2", Color.Red, 72);
        Assert.Equal(1f, group.alpha);
        // 0.9 s + 0.5 s would be past the end of the first use, so a text still active shows that
        // the restart dropped the old countdown.
        host.StepSeconds(0.5f);

        Assert.True(popup.activeSelf);
        Assert.InRange(plus.rectTransform!.anchoredPosition.Y, -300f, -100f);
    }
}
