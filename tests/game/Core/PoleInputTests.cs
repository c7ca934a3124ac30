/*
 * Checks the path from pointer to launch: a press holds the planted pole, a downward drag bends
 * it, and the release either launches the ball or cancels. Drag distances are fractions of the
 * viewport height, and GameHarness.FractionFor gives the fraction for a wanted bend. The bend is
 * read from GameManager.angle, which also drives the deformer, the haptic animation and the ball
 * on the pole's tip. Other tests cover when input is ignored and how the pose relaxes after a
 * launch.
 */
using System.Numerics;
using Zupplo.Game.Core;
using Zupplo.Game.Tests.Support;

namespace Zupplo.Game.Tests.Core;

public class PoleInputTests
{
    /// <summary>
    /// The bend grows with the square of the drag: 0.089 gives 5, and twice that, 0.178, gives 20.
    /// It stops at 23, so 0.191 and 0.4 end alike. The rows sit on both sides of the state changes
    /// at 14 and 20.
    /// </summary>
    [Theory]
    [InlineData(0.089f, 5f, "Idle", 1f)]
    [InlineData(0.148f, 13.85f, "Idle", 1f)]
    [InlineData(0.149f, 14f, "Slight Haptic", 2f)]
    [InlineData(0.177f, 19.8f, "Slight Haptic", 2f)]
    [InlineData(0.178f, 20f, "Haptic", 2f)]
    [InlineData(0.191f, 23f, "Haptic", 2f)]
    [InlineData(0.4f, 23f, "Haptic", 2f)]
    public void Downward_drag_gives_the_bend_and_the_haptic_state(float fraction, float expectedAngle, string state, float poleSpeed)
    {
        var h = new GameHarness().Drag(fraction);
        var gm = h.Gm;
        Assert.Equal(expectedAngle, gm.angle, 0.1f);
        Assert.Equal(gm.angle, gm.lastAngle);
        Assert.Equal(state, gm.poleAnim!.CurrentState);
        Assert.Equal(state, gm.mainAnim!.CurrentState);
        // Only the pole's animator doubles its speed in the haptic states; the ball's animator
        // stays at 1.
        Assert.Equal(poleSpeed, gm.poleAnim.speed);
        Assert.Equal(1f, gm.mainAnim.speed);
        Assert.Equal(gm.angle * gm.multiplier, gm.bendDeformer.angle);
    }

    [Fact]
    public void The_bent_pole_carries_the_ball_on_its_tip()
    {
        var h = new GameHarness();
        float restY = h.BallPosition.Y;
        h.Drag(0.2f);
        Assert.Equal(h.Gm.TipPosition, h.BallPosition);
        Assert.True(h.BallPosition.Y < restY - 5f, "a full bend pulls the tip well down");
        Assert.True(h.BallPosition.Z > h.Gm.mcZAxis, "and toward the face");
    }

    [Fact]
    public void Dragging_upward_bends_nothing_and_the_release_is_cancelled()
    {
        var h = new GameHarness();
        // Viewport Y grows upward, so moving from 0.5 to 0.9 is an upward drag. It leaves the bend
        // at 0, which is under the minimum for a launch.
        h.Host.Press(0.5f, 0.5f);
        h.Step(1);
        h.Host.Move(0.5f, 0.9f);
        h.Step(1);
        Assert.Equal(0f, h.Gm.angle);
        h.Release().Step(5);
        Assert.True(h.Planted);
        Assert.True(h.Gm.isNewGame);
        Assert.Equal(Vector3.Zero, h.Velocity);
    }

    [Theory]
    [InlineData(5f, true)]
    [InlineData(4.999f, false)]
    public void A_release_launches_from_exactly_the_minimum_bend(float bend, bool launches)
    {
        var h = new GameHarness().Drag(0.1f);
        // The drag only puts the pole in the held state. The bend is then overwritten, because a
        // drag could not be relied on to hit 5 or 4.999 exactly.
        h.Gm.angle = bend;
        h.Release();
        Assert.Equal(launches, !h.Planted);
        if (launches)
        {
            // The unboosted multiplier is 7, so the minimum bend of 5 launches at 35 units/s.
            Assert.Equal(bend * 7f, h.Velocity.Y, 3);
            Assert.False(h.Gm.isNewGame);
            Assert.False(h.Gm.poleRend.enabled);
            Assert.False(h.Gm.poleCol!.enabled);
            Assert.Null(h.Gm.BallHolder.parent);
        }
        else
        {
            Assert.Equal(0f, h.Gm.angle);
            Assert.Equal(0f, h.Gm.lastAngle);
        }
    }

    /// <summary>
    /// A drag of 0.25 is past the cap, so the bend is 23: 23 × 7 = 161, or 23 × 8.25 = 189.75 when
    /// boosted.
    /// </summary>
    [Theory]
    [InlineData(false, 161f)]
    [InlineData(true, 189.75f)]
    public void Launch_speed_is_the_bend_times_the_dash_multiplier(bool boosted, float speed)
    {
        var h = new GameHarness();
        h.Gm.SetMainBoost(boosted);
        h.Launch(0.25f);
        Assert.Equal(speed, h.Velocity.Y, 3);
        Assert.Equal(0f, h.Velocity.X);
    }

    [Fact]
    public void After_the_launch_the_bend_relaxes_and_the_ball_returns_to_the_flight_plane()
    {
        var h = new GameHarness().Drag(0.25f);
        // A bent pole leans toward the face and takes the ball out of its flight plane. The launch
        // starts from that depth, and within 0.2 s the ball must be back at exactly mcZAxis.
        float tipZ = h.BallPosition.Z;
        Assert.NotEqual(h.Gm.mcZAxis, tipZ);
        h.Release();
        Assert.Equal(tipZ, h.Gm.mcZAxisWhenReleaseTap, 0.5f); // the haptic tremble moves the tip a little
        h.StepSeconds(0.2f);
        Assert.Equal(0f, h.Gm.angle);
        Assert.Equal(0f, h.Gm.lastAngle);
        Assert.Equal(h.Gm.mcZAxis, h.BallPosition.Z);
        Assert.Equal(0f, h.Gm.bendDeformer.angle);
        // The model, tilted by the bend at the release, is back at its rotation of the last landing.
        Assert.NotEqual(h.Gm.mainModelRotWhenTapped, h.Gm.mcModelRotWhenReleaseTap);
        // The absolute dot product accepts either sign of the quaternion, since both mean the same
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(h.Gm.mainModelRotWhenTapped, h.Gm.mainModel.transform.rotation)) > 0.99999f);
    }

    [Fact]
    public void The_press_that_plants_the_ball_begins_the_next_drag_at_zero()
    {
        var h = new GameHarness();
        h.PlaceInFront(1, -30f);
        // The pointer goes down at a known point other than the centre, so the test can tell that
        // the drag starts from this press.
        h.Host.Press(0.5f, 0.3f);
        h.Step(1);
        Assert.True(h.Planted);
        Assert.Equal(new Vector2(0.5f, 0.3f), h.Gm.initMousPosInVP);
        Assert.Equal(0f, h.Gm.angle);
        Assert.Equal("Idle", h.Gm.poleAnim!.CurrentState);
        // Measured from the planting press, this distance bends the pole by 10; any other starting
        // point would give a different angle.
        h.Host.Move(0.5f, 0.3f - GameHarness.FractionFor(10f));
        h.Step(1);
        Assert.Equal(10f, h.Gm.angle, 0.01f);
    }

    [Fact]
    public void Input_waits_for_play_then_the_first_press_starts_it_and_already_holds_the_pole()
    {
        var h = new GameHarness(inPlay: false);
        Assert.False(GameSceneManager.CurrentlyIsPlay);
        // The press inside this drag starts play, and the same drag must still bend the pole to
        // the full 23, so the player needs no second press.
        h.Drag(0.25f);
        Assert.True(GameSceneManager.CurrentlyIsPlay);
        Assert.Equal(new Vector3(0f, -9.81f * 1.5f, 0f), h.World.Physics.gravity);
        Assert.Equal(23f, h.Gm.angle);
        h.Release();
        Assert.False(h.Planted);
    }

    [Fact]
    public void Paused_or_finished_attempts_ignore_input()
    {
        var h = new GameHarness();
        // Each flag is tested alone: the pause is lifted before gameIsDone is set, so neither can
        // hide a failure of the other.
        h.Gm.isPause = true;
        h.Drag(0.25f).Release();
        Assert.True(h.Planted);
        Assert.Equal(0f, h.Gm.angle);
        h.Gm.isPause = false;
        h.Gm.gameIsDone = true;
        h.Drag(0.25f).Release();
        Assert.True(h.Planted);
    }
}
