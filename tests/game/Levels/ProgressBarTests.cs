/*
 * Checks the climb share the UI reports: a booted level supplies the start and finish heights, the
 * ball is moved between them, and a direct call to UpdateProgressLevel must give the matching
 * number and bar fill.
 */
using Zupplo.Game.Core;
using Zupplo.Game.Levels;

namespace Zupplo.Game.Tests.Levels;

public class ProgressBarTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-20f, 0f)]   // below the start: nothing climbed
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(1.2f, 1.2f)] // above the finish: more than 1
    public void The_bar_shows_the_share_of_the_tower_below_the_ball(float share, float expected)
    {
        var host = LevelBench.Boot(5);
        var gm = GameManager.Instance;
        var ui = Zupplo.Game.UI.UIManager.Instance;
        float startY = gm.startingPoint.transform.position.Y;
        float finishY = LevelManager.Instance.spawnedFinishPlatform!.transform.position.Y;
        // Negative cases are plain offsets, so -20 puts the ball 20 units below the start; the
        // others interpolate, so 0.5 is halfway up.
        float y = share < 0f ? startY + share : startY + share * (finishY - startY);
        var p = gm.main.transform.position;
        gm.main.transform.position = new System.Numerics.Vector3(p.X, y, p.Z);
        gm.sticked = false; // the bar follows the ball in flight only
        ui.UpdateProgressLevel();
        Assert.Equal(expected, ui.levelProgress, 3);
        // Only the fill is capped: 1.2 stays 1.2 in levelProgress but fills the bar to 1.
        Assert.Equal(Math.Min(expected, 1f), ui.fillLevel!.fillAmount, 3);
        _ = host;
    }
}
