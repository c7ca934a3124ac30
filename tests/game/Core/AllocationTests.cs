using Zupplo.Game.Scene;
using Zupplo.Game.Tests.Support;

namespace Zupplo.Game.Tests.Core;

public class AllocationTests
{
    // The slots to land on, standard ones only (one and two platforms up).
    static readonly int[] Plan = [1, 3, 5, 7];

    /// <summary>Climbs by the plan, tapping at the top of each flight; no closures, so the script itself allocates nothing.</summary>
    static int Climb(GameHarness h)
    {
        int landings = 0;
        for (int i = 0; i < Plan.Length; i++)
        {
            int slot = Plan[i];
            h.Drag(GameHarness.FractionFor(12f));
            // Launch just hard enough to peak a unit above the target's centre.
            float rise = FixedTower.HeightOf(slot) + 1f - h.BallPosition.Y;
            h.Gm.angle = MathF.Sqrt(2f * 140f * rise) / h.Gm.dashMultiplier;
            h.Release();
            for (int f = 0; f < 300 && h.Velocity.Y > 0f; f++) h.Step(1);
            h.Tap();
            if (h.Planted && ReferenceEquals(h.Gm.justParentedPf, h.Platform(slot))) landings++;
            h.StepSeconds(1.7f);
        }
        return landings;
    }

    // The runtime itself may allocate a few KB on the measuring thread the first time a path is
    // re-jitted under load; that is not the game's. A real per-frame allocation shows in every try.
    const int Tries = 3;

    [Fact]
    public void Steady_play_allocates_nothing_per_frame()
    {
        var h = new GameHarness();
        Assert.Equal(Plan.Length, Climb(h)); // warms every path up

        long flight = long.MaxValue, climb = long.MaxValue;
        for (int t = 0; t < Tries && (flight > 0 || climb > 0); t++)
        {
            // Drag, hold, release and flight without landing: not a byte.
            h.World.LoadScene(GameSetup.GameSceneIndex);
            h.Step(3);
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.Drag(GameHarness.FractionFor(22f));
            h.Step(30);
            h.Release();
            h.Step(120);
            flight = Math.Min(flight, GC.GetAllocatedBytesForCurrentThread() - before);

            // A whole climb, landings and their wobbles included.
            h.World.LoadScene(GameSetup.GameSceneIndex);
            h.Step(3);
            before = GC.GetAllocatedBytesForCurrentThread();
            int landings = Climb(h);
            climb = Math.Min(climb, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal(Plan.Length, landings);
        }
        Assert.Equal(0, flight);
        Assert.Equal(0, climb);
    }
}
