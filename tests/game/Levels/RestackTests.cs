/*
 * Checks how the tower closes the gap when a platform breaks. Setting isDestroyed only marks the
 * platform; a periodic scan, which the tests reach by stepping 0.12 seconds, sets its slot in
 * spawnedPlatforms to null and gives the platforms above their targets through GetNextPosition.
 * Slots are emptied rather than removed, so an index taken before the scan still fits after it.
 * The drop itself then runs over the following frames.
 */
using System.Numerics;
using Zupplo.Engine;
using Zupplo.Game.Levels;
using Zupplo.Game.Platforms;
using Zupplo.Game.Tests.Support;

namespace Zupplo.Game.Tests.Levels;

public class RestackTests : LevelTestBase
{
    /// <summary>
    /// What GetNextPosition returns for a platform that has not been given a target.
    /// </summary>
    static readonly Vector3 None = Platform.NoPosition;

    [Fact]
    public void The_platforms_above_a_broken_one_drop_into_its_place_in_half_a_second()
    {
        var f = new TowerFixture(seed: 5, level: 1);
        var lm = f.Build();
        f.Host.Step(1);
        int n = lm.spawnedPlatforms.Count;
        // The finish holds the last slot, n - 1, so breaking n - 5 leaves the four slots n - 4 to
        // n - 1 to drop.
        var broken = lm.spawnedPlatforms[n - 5]!;
        var above = lm.spawnedPlatforms.Skip(n - 4).Select(p => p!).ToList(); // three platforms and the finish
        var start = above.Select(p => p.transform.position).ToList();
        Vector3 hole = broken.transform.position;
        broken.isDestroyed = true;

        f.Host.StepSeconds(0.12f); // the next scan
        Assert.Null(lm.spawnedPlatforms[n - 5]);
        // Targets are stacked from the hole upwards: the first platform takes the hole itself and
        // the finish, at k = 3, ends three spacings above it.
        for (int k = 0; k < 4; k++)
        {
            Assert.True(Vector3.Distance(hole + new Vector3(0, k * TowerFixture.Spacing, 0), above[k].GetNextPosition()) < 1e-3f);
            Assert.True(above[k].isFalling);
        }
        Assert.Same(lm.spawnedFinishPlatform, above[3].gameObject);

        f.Host.StepSeconds(0.25f);
        Assert.InRange(above[0].transform.position.Y, hole.Y + 1f, start[0].Y - 1f);
        // Together with the 0.25 seconds before, this makes 0.55, just past the half second, so
        // the platforms must stand exactly on their targets.
        f.Host.StepSeconds(0.3f);
        for (int k = 0; k < 4; k++)
        {
            Assert.Equal(above[k].GetNextPosition(), above[k].transform.position);
            Assert.False(above[k].isFalling);
        }
        // already on their way (arrived): a later scan leaves them alone
        var rest = above.Select(p => p.transform.position).ToList();
        f.Host.StepSeconds(0.5f);
        Assert.Equal(rest, above.Select(p => p.transform.position));
    }

    /// <summary>
    /// Both slots are emptied in one scan, but the broken upper platform gets no target and stays
    /// where it is. The third platform goes straight to the lower one's place, two steps down
    /// instead of one.
    /// </summary>
    [Fact]
    public void Of_two_adjacent_broken_platforms_the_lower_one_brings_down_everything_above_both()
    {
        var f = new TowerFixture(seed: 5, level: 1);
        var lm = f.Build();
        f.Host.Step(1);
        var lower = lm.spawnedPlatforms[3]!;
        var upper = lm.spawnedPlatforms[4]!;
        var third = lm.spawnedPlatforms[5]!;
        var upperAt = upper.transform.position;
        lower.isDestroyed = upper.isDestroyed = true;
        f.Host.StepSeconds(0.12f);
        Assert.Null(lm.spawnedPlatforms[3]);
        Assert.Null(lm.spawnedPlatforms[4]);
        Assert.Equal(None, upper.GetNextPosition());
        Assert.False(upper.isFalling);
        Assert.Equal(upperAt, upper.transform.position);
        Assert.Equal(lower.transform.position, third.GetNextPosition());
        var last = lm.spawnedPlatforms[^1]!;
        // Slot 5 lands on the lower hole, so the last slot, Count - 1, ends Count - 6 spacings
        // above it.
        Assert.Equal(lower.transform.position.Y + (lm.spawnedPlatforms.Count - 6) * TowerFixture.Spacing, last.GetNextPosition().Y, 2);
    }

    /// <summary>
    /// The second platform breaks partway down, so its current position lies above the hole. The
    /// next one must inherit its target instead, or a gap would remain in the tower.
    /// </summary>
    [Fact]
    public void A_platform_broken_while_the_one_below_is_still_dropping_takes_that_one_s_target()
    {
        var f = new TowerFixture(seed: 5, level: 1);
        var lm = f.Build();
        f.Host.Step(1);
        var first = lm.spawnedPlatforms[2]!;
        var second = lm.spawnedPlatforms[3]!;
        var above = lm.spawnedPlatforms[4]!;
        var hole = first.transform.position;
        first.isDestroyed = true;
        f.Host.StepSeconds(0.12f);
        Assert.True(second.isFalling);
        second.isDestroyed = true; // breaks mid-drop
        f.Host.StepSeconds(0.12f);
        Assert.Equal(hole, above.GetNextPosition());
    }

    /// <summary>
    /// The tutorial leaves the old tower's entries in the list, and after a frame they refer to
    /// destroyed objects. The scan has to pass over them and still find the live platforms behind
    /// them.
    /// </summary>
    [Fact]
    public void A_scan_over_a_cleared_tower_skips_its_dead_slots()
    {
        var f = new TowerFixture(seed: 5, level: 1);
        var lm = f.Build();
        lm.CreateTutorialLevel();
        f.Host.Step(1); // the old tower is gone now
        var firstTutorial = lm.spawnedPlatforms.First(p => p != null && p.IsAlive)!;
        firstTutorial.isDestroyed = true;
        f.Host.StepSeconds(0.12f);
        var secondTutorial = lm.spawnedPlatforms.First(p => p != null && p.IsAlive && p != firstTutorial)!;
        Assert.Equal(firstTutorial.transform.position, secondTutorial.GetNextPosition());
    }

    [Fact]
    public void A_broken_platform_with_nothing_above_it_just_leaves_the_list()
    {
        var f = new TowerFixture(seed: 5, level: 1);
        var lm = f.Build();
        f.Host.Step(1);
        int n = lm.spawnedPlatforms.Count;
        var top = lm.spawnedPlatforms[n - 2]!;
        // Without its finish the platform at n - 2 is the topmost, so the scan finds nothing to
        // move and must still empty the slot.
        f.World.Destroy(lm.spawnedFinishPlatform); // a finish that is gone leaves no slot above
        f.Host.Step(1);
        top.isDestroyed = true;
        f.Host.StepSeconds(0.12f);
        Assert.Null(lm.spawnedPlatforms[n - 2]);
    }

    /// <summary>
    /// The harness starts with the pole planted. A full second covers many scan intervals, yet the
    /// broken platform keeps its slot and its neighbour gets no target. The launch clears sticked,
    /// and the first scan after it does the pending work.
    /// </summary>
    [Fact]
    public void No_scan_runs_while_the_pole_is_planted_and_the_first_after_it_restacks()
    {
        var h = new GameHarness();
        var lm = LevelManager.Instance;
        var stack = new List<Platform>();
        for (int i = 0; i < 3; i++)
        {
            var go = new GameObject("pf" + i, h.World);
            go.transform.position = new Vector3(80f, 100f + i * TowerFixture.Spacing, 0f);
            var pf = go.AddComponent<Platform>();
            pf.heightPerPlatform = 1;
            pf.heightPerPlatformForCheckPf = 1f;
            pf.position = go.transform.position;
            stack.Add(pf);
            lm.spawnedPlatforms.Add(pf);
        }
        Assert.True(h.Planted);
        stack[0].isDestroyed = true;
        h.StepSeconds(1f);
        Assert.Equal(None, stack[1].GetNextPosition());
        // The three platforms were appended last, so the broken one sits third from the end.
        Assert.Same(stack[0], lm.spawnedPlatforms[^3]);

        h.Launch(GameHarness.FractionFor(20f));
        Assert.False(h.Gm.sticked);
        h.StepSeconds(0.12f);
        Assert.Equal(stack[0].transform.position, stack[1].GetNextPosition());
        Assert.True(stack[1].isFalling);
    }
}
