/*
 * Checks the state a new GameHarness leaves before any input: the ball planted on the initial
 * platform, resting at the pole tip, with no boost.
 */
using System.Numerics;
using Zupplo.Game.Core;
using Zupplo.Game.Scene;
using Zupplo.Game.Tests.Support;

namespace Zupplo.Game.Tests.Core;

public class SceneStartTests
{
    [Fact]
    public void Ball_starts_planted_on_the_initial_platform_at_the_pole_tip()
    {
        var h = new GameHarness();
        var gm = h.Gm;
        Assert.True(h.Planted);
        Assert.True(gm.isNewGame);
        Assert.Same(h.Tower.InitialPlatform, gm.initialPf);
        Assert.Single(gm.mainLastRevivePos);
        Assert.Equal(gm.TipPosition, h.BallPosition);
        // The ball lies in the mcZAxis plane while the pole stays at z 0.
        Assert.Equal(gm.mcZAxis, h.BallPosition.Z, 3);
        Assert.Equal(0f, gm.pole.transform.position.Z, 3);
        Assert.Equal(7f, gm.dashMultiplier);
        Assert.False(gm.isBoosted);
    }
}
