using Zupplo.Engine.Hosting;
using Zupplo.Game.Core;
using Zupplo.Game.Levels;

namespace Zupplo.Game.Tests.Levels;

/// <summary>
/// Plays whole attempts through the pointer on many towers: any exception in a hook or routine
/// fails the run (the headless host rethrows), and the game must keep going from attempt to attempt.
/// </summary>
public class SoakTests
{
    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(7, 2, true)]
    [InlineData(25, 3, true)]
    [InlineData(38, 4, true)]
    [InlineData(45, 5, true)]
    [InlineData(99, 6, true)]
    [InlineData(1, 7, false)]
    public void The_game_plays_on_for_minutes_without_a_fault(int level, int seed, bool generated)
    {
        var host = GameSetup.StartHeadless(new GameOptions
        {
            Tower = generated ? TowerSource.Generated : TowerSource.Showcase,
            Level = level,
            Seed = seed,
        });
        var player = new AutoPlayer(host.World);

        for (int frame = 0; frame < 60 * 60; frame++) // a minute of play
        {
            player.BeforeFrame();
            host.World.Step(host.FrameTime);
        }

        Assert.Equal(0, host.World.HookErrorCount);
        Assert.True(player.Landings > 0, "the player never landed");
        Assert.True(GameManager.InstanceOrNull?.IsAlive == true);
        Assert.True(LevelManager.InstanceOrNull?.IsAlive == true);
    }
}
