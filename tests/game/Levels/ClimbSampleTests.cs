using Zupplo.Game.Core;

namespace Zupplo.Game.Tests.Levels;

/// <summary>
/// A small sample of the climb check: the auto player, watching and acting through the pointer
/// only, climbs these generated towers from the main menu to the finish; a tower it cannot climb
/// is a tower a player cannot climb either.
/// </summary>
public class ClimbSampleTests
{
    [Theory]
    [InlineData(1, 1, 0)]
    [InlineData(1, 2, 50)]
    [InlineData(4, 3, 0)]
    [InlineData(12, 4, 0)]
    [InlineData(23, 5, 50)]
    public void The_auto_player_climbs_the_tower(int level, int seed, int errorMs)
    {
        var r = ClimbCheck.Climb(level, seed, errorMs);
        Assert.True(r.Climbed, $"level {level} seed {seed} ±{errorMs} ms not climbed: {r.Failures}");
        Assert.True(r.Landings > 0);
    }

    [Fact]
    public void The_report_ends_with_the_first_attempt_share_and_the_count_climbed()
    {
        var results = new[]
        {
            new ClimbResult(1, 1, true, 1, 12, 10, ""),
            new ClimbResult(2, 1, true, 2, 20, 15, "fell@3:Medium0_Swing"),
            new ClimbResult(15, 1, false, ClimbCheck.AttemptCap, 40, 20, "fell@8:Hard0_Loop"),
        };
        var lines = ClimbCheck.Report(results, 50).TrimEnd().Split('\n');
        Assert.Equal("first_attempt: 33.3 %", lines[^2]);
        Assert.Equal("climbed: 2 of 3", lines[^1]);
        Assert.Contains(lines, l => l.StartsWith("not climbed: level 15 seed 1", StringComparison.Ordinal));
        Assert.Equal(results[1], ClimbResult.Parse(results[1].Format()));
    }
}
