/*
 * Checks how the ball and the finish look during play: the tall ball's spin, the fire's speed, the
 * bobbing crystal and the finish on the tutorial. Each test builds a GameHarness first, since the
 * selected ball and the LevelManager are then reached through their static instances. The harness
 * launches, lands or places the ball and steps frames, and the tests read the resulting component
 * state.
 */
using System.Numerics;
using Zupplo.Engine;
using Zupplo.Game.Core;
using Zupplo.Game.Levels;
using Zupplo.Game.Scene;
using Zupplo.Game.Store;
using Zupplo.Game.Tests.Support;

namespace Zupplo.Game.Tests.Core;

public class BallAppearanceTests
{
    [Fact]
    public void A_tall_ball_spins_about_the_world_forward_axis_whatever_its_orientation()
    {
        var h = new GameHarness();
        var ball = StoreManager.Instance.selectedBall!;
        ball.type = BallType.TallBall;
        // Turning the ball away from the default makes its own axes differ from the world's, so
        // the orientation can matter.
        ball.transform.rotation = Mathx.Euler(0f, 90f, 30f);
        var before = ball.rend!.localRotation;
        ball.Rotate(Vector3.Zero, 0f);
        // Undoing the earlier rotation leaves just the turn made by Rotate. Its vector part points
        // along the axis, and the absolute value below accepts either direction of spin.
        var turn = Quaternion.Inverse(before) * ball.rend.localRotation;
        var axis = Vector3.Normalize(new Vector3(turn.X, turn.Y, turn.Z));
        Assert.Equal(1f, MathF.Abs(axis.Z), 3);
    }

    [Fact]
    public void A_launch_speeds_up_the_small_fire_until_the_next_landing()
    {
        var h = new GameHarness();
        var ball = StoreManager.Instance.selectedBall!;
        Assert.Equal(Ball.RestingFireSpeed, ball.fireSmall!.simulationSpeed);
        h.Launch(0.2f);
        Assert.Equal(Ball.DashFireSpeed, ball.fireSmall.simulationSpeed);
        // Landing must bring the resting speed back, so the faster fire lasts only for the flight.
        h.LandOn(1);
        Assert.Equal(Ball.RestingFireSpeed, ball.fireSmall.simulationSpeed);
    }

    [Fact]
    public void The_crystal_bobs_by_one_unit_over_two_pi_seconds()
    {
        var h = new GameHarness();
        var crystal = h.Platform(FixedTower.Slot.Finish).GetComponent<Goal>()!.crystal!;
        // The crystal's height is a base plus the sine of the world time, so subtracting the
        // current sine recovers the base at whatever time the harness has reached.
        float baseY = crystal.transform.localPosition.Y - MathF.Sin(h.World.Time.time);
        float lo = float.MaxValue, hi = float.MinValue;
        // One full period is 2π s, about 377 frames at 60 per second. The loop runs 378, so both
        // the top and the bottom of the swing are sampled.
        for (int i = 0; i < (int)(2f * MathF.PI * 60f) + 2; i++)
        {
            h.Step(1);
            float y = crystal.transform.localPosition.Y;
            lo = MathF.Min(lo, y);
            hi = MathF.Max(hi, y);
        }
        Assert.Equal(baseY + 1f, hi, 2);
        Assert.Equal(baseY - 1f, lo, 2);
    }

    [Fact]
    public void On_the_tutorial_the_finish_shows_no_crystal_and_completing_it_takes_the_tutorial_path()
    {
        // The flag is set in the callback that runs before the first frame, so the finish is
        // already without its crystal when the constructor returns.
        var h = new GameHarness(beforeFirstFrame: _ => LevelManager.Instance.isTutorial = true);
        var goal = h.Platform(FixedTower.Slot.Finish).GetComponent<Goal>()!;
        Assert.False(goal.crystal!.activeSelf);
        Assert.False(goal.crystalDissapear!.gameObject.activeSelf);

        h.PlaceInFront(FixedTower.Slot.Finish, 40f, dy: -4f);
        // Stops as soon as the game is done, so the velocity below is read at that moment.
        // Reaching 60 frames without it fails the test.
        Assert.True(h.Host.StepUntil(() => h.Gm.gameIsDone, 60));
        Assert.True(h.Velocity.Y > 140f);
        // With no crystal shown, its vanishing effect must not play either, though the game-over
        // screen still appears.
        Assert.False(goal.crystalDissapear.isPlaying);
        Assert.True(h.Ui.gameOver!.activeInHierarchy);
    }
}
