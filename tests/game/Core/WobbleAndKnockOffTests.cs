/*
 * Uses GameHarness to test what contact with a platform does to a ball: the wobble after a
 * landing, and the knock off when another platform's part hits it. The wobble tests switch gravity
 * off before placing the ball, so the speed they pass in is the landing speed, and then sample the
 * bend angle frame by frame. The knock-off tests either hand a tagged collider straight to
 * HittedByPlatform or let the sweeper move until it makes contact.
 */
using System.Numerics;
using Zupplo.Engine;
using Zupplo.Game.Core;
using Zupplo.Game.Scene;
using Zupplo.Game.Tests.Support;

namespace Zupplo.Game.Tests.Core;

public class WobbleTests
{
    /// <summary>Largest |bend| over three seconds, and when the bend last moved off zero.</summary>
    static (float maxBend, float seconds) Watch(GameHarness h)
    {
        // The bend is read before each step, so the first sample is the state right after the
        // landing. The time comes from the last bent frame at 60 frames a second, and is 0 if
        // there was no bend.
        float max = 0f;
        int last = 0;
        for (int frame = 1; frame <= 180; frame++)
        {
            float b = MathF.Abs(h.Gm.bendDeformer.angle);
            max = MathF.Max(max, b);
            if (b > 1e-3f) last = frame;
            h.Step(1);
        }
        return (max, last / 60f);
    }

    [Theory]
    [InlineData(-80f, false)]
    [InlineData(-80f, true)]
    [InlineData(120f, false)]
    [InlineData(-250f, false)]
    public void The_wobble_swings_with_an_amplitude_set_by_the_landing_speed(float vy, bool boosted)
    {
        var h = new GameHarness();
        h.Gm.Gravity = 0f; // the landing speed is exactly vy
        h.Gm.SetMainBoost(boosted);
        // The offset has the opposite sign to the speed and equals 0.01 s of travel: 0.8 for -80,
        // -1.2 for 120.
        h.PlaceInFront(1, vy, dy: -vy / 100f).Press();
        Assert.True(h.Planted);
        // The speed is capped at m, which is 161 plain and 189.75 boosted. At -80 the amplitude is
        // 80 / 161 × 14, about 6.96, or about 5.9 when boosted; -250 is over the cap and gives the
        // full 14.
        float m = 23f * (boosted ? 8.25f : 7f);
        float amplitude = MathF.Min(MathF.Abs(vy), m) / m * 7f * 2f; // × multiplier
        var (maxBend, seconds) = Watch(h);
        // Whole frames can miss the peak of the swing, hence the slack below; above there is only
        // room for rounding.
        Assert.InRange(maxBend, amplitude * 0.85f, amplitude + 1e-3f);
        Assert.InRange(seconds, 0.1f, 1.7f);
        Assert.Equal(0f, h.Gm.bendDeformer.angle);
    }

    [Fact]
    public void A_landing_at_zero_vertical_speed_starts_no_wobble()
    {
        var h = new GameHarness();
        h.Gm.Gravity = 0f;
        h.PlaceInFront(1, 0f);
        var rotation = h.Gm.main.transform.rotation;
        h.Press();
        for (int i = 0; i < 20; i++)
        {
            Assert.Equal(0f, h.Gm.bendDeformer.angle);
            h.Step(1);
        }
        Assert.Equal(rotation, h.Gm.main.transform.rotation);
    }

    [Fact]
    public void Any_drag_stops_the_wobble_at_once()
    {
        var h = new GameHarness();
        h.Gm.Gravity = 0f;
        h.PlaceInFront(1, -150f).Press().Step(3);
        Assert.True(h.Gm.canFlap);
        h.Host.Move(GameHarness.PressPoint.X, GameHarness.PressPoint.Y - GameHarness.FractionFor(3f));
        h.Step(2);
        Assert.False(h.Gm.canFlap);
        // The bend must be the drag's own 3 × 2 = 6, with nothing left over from the swing.
        Assert.Equal(3f * 2f, h.Gm.bendDeformer.angle, 0.01f);
    }

    [Fact]
    public void A_landing_during_a_wobble_restarts_it_from_the_new_landing_speed()
    {
        var h = new GameHarness();
        h.Gm.Gravity = 0f;
        h.PlaceInFront(1, -150f, dy: 1f).Tap().Step(2);
        Assert.True(h.Gm.canFlap, "the fast landing is still wobbling");

        // Knocked off mid-wobble and planted again at once, slowly: only the new, small swing remains.
        h.Gm.ButtonUpBehaviour();
        h.PlaceInFront(3, -20f, dy: 1f).Tap();
        Assert.True(h.Planted);
        // About 1.74, against about 13 for the first landing at -150, so any remainder of the old
        // swing would break the upper limit.
        float amplitude = 20f / (23f * 7f) * 7f * 2f;
        var (maxBend, seconds) = Watch(h);
        Assert.InRange(maxBend, 0.1f, amplitude + 1e-3f);
        Assert.InRange(seconds, 0.05f, 0.3f);
    }

    [Fact]
    public void PingPong_between_two_values()
    {
        var gm = new GameHarness().Gm;
        Assert.Equal(0.25f, gm.PingPongBetweenAB(0f, 1f, 0.25f), 5);
        // An input past the end folds back: 1.5 climbs to 1 and returns to 0.5.
        Assert.Equal(0.5f, gm.PingPongBetweenAB(0f, 1f, 1.5f), 5);
        Assert.Equal(3f, gm.PingPongBetweenAB(2f, 4f, 5f), 5);
    }
}

public class KnockOffTests
{
    /// <summary>
    /// Also changes the tag on the harness's own platform, so one slot can play each kind.
    /// </summary>
    static Collider ColOf(GameHarness h, int slot, string tag)
    {
        var col = h.Platform(slot).col!;
        col.gameObject.tag = tag;
        return col;
    }

    [Theory]
    [InlineData(GameManager.MovingPlatformTag, true)]
    [InlineData(GameManager.MetalPlatformTag, true)]
    [InlineData(GameManager.MetalHalfForwardPlatformTag, true)]
    [InlineData(GameManager.CircleMovingPlatformTag, false)]
    [InlineData(GameManager.FlipPlatformTag, false)]
    [InlineData("Untagged", false)]
    public void Only_another_platforms_moving_or_metal_part_knocks_the_ball_off(string tag, bool knocked)
    {
        var h = new GameHarness();
        h.LandOn(1);
        h.Gm.HittedByPlatform(ColOf(h, 2, tag));
        Assert.Equal(!knocked, h.Planted);
        if (knocked)
        {
            // A knocked-off ball is detached, its pole is hidden and it starts its fall from rest.
            Assert.Null(h.Gm.BallHolder.parent);
            Assert.False(h.Gm.poleRend.enabled);
            Assert.Equal(Vector3.Zero, h.Velocity);
        }
    }

    [Fact]
    public void The_pole_touching_its_own_platform_keeps_the_ball()
    {
        var h = new GameHarness();
        h.LandOn(1);
        // The same tag knocks the ball off when it comes from slot 2; here the collider belongs to
        // the platform the ball stands on.
        h.Gm.HittedByPlatform(ColOf(h, 1, GameManager.MovingPlatformTag));
        Assert.True(h.Planted);
    }

    [Fact]
    public void A_platform_sweeping_into_the_planted_pole_knocks_the_ball_off_and_it_falls()
    {
        var h = new GameHarness();
        var mover = h.Tower.sweeperMover!;
        mover.phase = 0f; // far left at time 0 of its cycle, heading right
        h.LandOn(FixedTower.Slot.Swept, dy: 1f);
        Assert.True(h.Planted);
        Assert.True(h.Host.StepUntil(() => !h.Planted, 400));
        // The hit must come while the sweeper is near the middle, where the ball is, and not at
        // the far end of its path.
        Assert.InRange(h.Tower.sweeper!.transform.position.X, -5f, 5f);
        h.StepSeconds(0.3f);
        Assert.True(h.Velocity.Y < 0f);
        Assert.True(h.BallPosition.Y < FixedTower.HeightOf(FixedTower.Slot.Swept));
    }

    [Fact]
    public void A_ball_planted_on_the_sweeper_rides_it_and_stays_on()
    {
        var h = new GameHarness();
        var sweeper = h.Tower.sweeper!;
        var mover = h.Tower.sweeperMover!;
        // Park the sweeper in front of the ball, land on it, then let it move on.
        mover.enabled = false;
        sweeper.transform.position = new Vector3(0f, sweeper.transform.position.Y, 0f);
        h.LandOn(FixedTower.Slot.Swept);
        // The ball must be parented to the sweeper, or the ride below would prove nothing.
        Assert.Same(sweeper, h.Gm.justParentedPf);
        mover.enabled = true;
        h.StepSeconds(1.5f);
        Assert.True(h.Planted);
        Assert.Equal(sweeper.transform.position.X, h.BallPosition.X, 1);
    }
}
