/*
 * Checks the ball in flight: gravity, spin, glass, boosters, hazards, the finish and the fall
 * below the tower. A test places the ball at a height and vertical speed with the harness, steps
 * frames until a contact or a time limit, then reads the velocity and the state of GameManager.
 * Many tests set Gravity to 0 so that the speed at contact is exactly the speed given. The
 * StepUntil limits are frame counts, so an event that fails to happen ends in a failed assertion
 * and not in an endless loop.
 */
using System.Numerics;
using Zupplo.Game.Core;
using Zupplo.Game.Levels;
using Zupplo.Game.Scene;
using Zupplo.Game.Tests.Support;

namespace Zupplo.Game.Tests.Core;

public class FlightTests
{
    /// <summary>
    /// Frame time for the gravity tests, chosen so that one Step(1) applies this many seconds of
    /// acceleration: from 50 at -140, the speed becomes 50 - 2.8 = 47.2.
    /// </summary>
    const float Step = 0.02f;

    /// <summary>
    /// A speed of exactly 0 still gets the stronger pull of a rising ball; the weaker -63 starts
    /// only below 0. From -10, one frame gives -10 - 1.26 = -11.26.
    /// </summary>
    [Theory]
    [InlineData(50f, -140f)]
    [InlineData(0f, -140f)]
    [InlineData(-10f, -63f)]
    public void The_game_gravity_is_weaker_while_falling(float vy, float acceleration)
    {
        var h = new GameHarness(frameTime: Step);
        h.PlaceInFlight(60f, vy);
        h.Step(1);
        Assert.Equal(vy + acceleration * Step, h.Velocity.Y, 3);
    }

    [Fact]
    public void Falling_switches_the_zoom_zone_off_and_a_press_switches_it_on()
    {
        var h = new GameHarness(frameTime: Step);
        var zone = h.Gm.cameraZoomZone!.gameObject;
        h.PlaceInFlight(60f, 10f).Step(1);
        Assert.True(zone.activeSelf);
        h.PlaceInFlight(60f, -10f).Step(1);
        Assert.False(zone.activeSelf);
        // The press comes while the ball is still falling, so it is the press and not a change of
        // direction that turns the zone on again.
        h.Press();
        Assert.True(zone.activeSelf);
    }

    [Fact]
    public void During_the_tutorial_a_falling_ball_gets_no_game_gravity()
    {
        var h = new GameHarness(frameTime: Step);
        LevelManager.Instance.isTutorial = true;
        // Three frames pass and the speed must stay exactly -10. The second half shows that only
        // the fall is exempt: a rising ball still loses 2.8 in one frame, going from 10 to 7.2.
        h.PlaceInFlight(60f, -10f).Step(3);
        Assert.Equal(-10f, h.Velocity.Y);
        h.PlaceInFlight(60f, 10f).Step(1);
        Assert.Equal(10f - 140f * Step, h.Velocity.Y, 3);
    }

    /// <summary>
    /// The ball starts planted, so a full second must leave its position exactly as it was, with no
    /// drift.
    /// </summary>
    [Fact]
    public void Nothing_pulls_a_ball_that_was_never_released()
    {
        var h = new GameHarness();
        var p = h.BallPosition;
        h.StepSeconds(1f);
        Assert.Equal(p, h.BallPosition);
        Assert.Equal(Vector3.Zero, h.Velocity);
    }

    /// <summary>
    /// The result is downward whichever way the ball came: 50 and -50 both give -43.75. It also
    /// doesn't keep growing with speed, since 100 comes back slower than 50 does.
    /// </summary>
    [Theory]
    [InlineData(20f, -25.5f)]
    [InlineData(50f, -43.75f)]
    [InlineData(100f, -32.8125f)]
    [InlineData(-50f, -43.75f)]
    public void Glass_sends_the_ball_down_by_its_speed_and_breaks(float vy, float expected)
    {
        var h = new GameHarness();
        var glass = h.Platform(FixedTower.Slot.Glass);
        h.Gm.Gravity = 0f;
        // The ball starts 2.5 units away on the side it comes from, below the pane when rising and
        // above it when falling.
        float y = FixedTower.HeightOf(FixedTower.Slot.Glass) + (vy > 0 ? -2.5f : 2.5f);
        h.PlaceInFlight(y, vy);
        Assert.True(h.Host.StepUntil(() => glass.isDestroyed, 60));
        Assert.Equal(expected, h.Velocity.Y, 4);
        Assert.Equal(0f, h.Velocity.X);
    }

    [Fact]
    public void A_boosted_ball_passes_glass_unchanged_and_broken_glass_no_longer_bounces()
    {
        var h = new GameHarness();
        var glass = h.Platform(FixedTower.Slot.Glass);
        h.Gm.Gravity = 0f;
        float below = FixedTower.HeightOf(FixedTower.Slot.Glass) - 2.5f;
        // The boost is set directly, without a pickup, so no timer or booster contact takes part
        // in the test.
        h.Gm.SetMainBoost(true);
        h.PlaceInFlight(below, 50f);
        Assert.True(h.Host.StepUntil(() => glass.isDestroyed, 60));
        Assert.Equal(50f, h.Velocity.Y);

        // With the boost off, only the broken state of the pane can let the ball through. In 0.2 s
        // at 50 units/s it covers 10 units, well past the pane 2.5 units above.
        h.Gm.SetMainBoost(false);
        h.PlaceInFlight(below, 50f).StepSeconds(0.2f);
        Assert.Equal(50f, h.Velocity.Y);
    }

    [Fact]
    public void A_booster_gives_five_seconds_of_boost_and_a_second_one_restarts_them()
    {
        var h = new GameHarness();
        var gm = h.Gm;
        var booster = h.Tower.booster!;
        var orb = booster.transform.Find("orb")!.gameObject;
        gm.Gravity = 0f;
        // Starting 3 units under the orb at 30 units/s, the ball reaches it in about 0.1 s, well
        // inside the 60-frame limit.
        float y = orb.transform.position.Y - 3f;

        h.PlaceInFlight(y, 30f);
        Assert.True(h.Host.StepUntil(() => gm.isBoosted, 60));
        Assert.False(orb.activeSelf);
        Assert.Equal(8.25f, gm.dashMultiplier);
        Assert.Equal(gm.BoostedZoom, gm.cameraZoomZone!.targetZoom);
        Assert.True(h.Gm.ballComp!.fireTrail!.isPlaying);
        Assert.False(h.Gm.ballComp.normalTrail!.activeSelf);

        h.Rb.velocity = Vector3.Zero; // hover (no gravity) rather than fly on to the finish
        h.StepSeconds(3f);
        // The pickup switched the orb off, so it is switched on again to let the same booster be
        // collected twice.
        orb.SetActive(true);
        h.PlaceInFlight(y, 30f);
        Assert.True(h.Host.StepUntil(() => !orb.activeSelf, 60));
        h.Rb.velocity = Vector3.Zero;
        // This is 7.8 s after the first pickup but only 4.8 s after the second, so the boost
        // survives only if the second pickup restarted the time. The next 0.4 s passes the
        // five-second mark.
        h.StepSeconds(4.8f);
        Assert.True(gm.isBoosted, "still boosted 7.8 s after the first pickup");
        h.StepSeconds(0.4f);
        Assert.False(gm.isBoosted);
        Assert.Equal(7f, gm.dashMultiplier);
        Assert.Equal(gm.NormalZoom, gm.cameraZoomZone.targetZoom);
        Assert.False(h.Gm.ballComp.fireTrail.isPlaying);
        Assert.True(h.Gm.ballComp.normalTrail.activeSelf);
    }

    [Fact]
    public void A_hazard_ends_the_attempt_even_while_boosted()
    {
        var h = new GameHarness();
        var hazard = h.Tower.hazard!;
        // The mover would carry the hazard sideways, so it is stopped and the hazard is centred at
        // X 0, in the ball's path.
        h.Tower.hazardMover!.enabled = false;
        hazard.transform.position = new Vector3(0f, hazard.transform.position.Y, 0f);
        h.Gm.Gravity = 0f;
        h.Gm.SetMainBoost(true);
        h.PlaceInFlight(hazard.transform.position.Y - 4f, 30f);
        Assert.True(h.Host.StepUntil(() => h.Gm.gameIsDone, 60));
        Assert.True(h.Ui.gameOver!.activeInHierarchy);
    }

    /// <summary>
    /// The four cases cross the kind of contact with whether the attempt had already ended. The
    /// camera is the witness: it is switched off by the hit that ends the attempt and stays on if
    /// the attempt was over before.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_hazard_ends_the_attempt_by_trigger_or_solid_contact_but_only_once(bool solid, bool alreadyOver)
    {
        var h = new GameHarness();
        var hazard = h.Tower.hazard!;
        h.Tower.hazardMover!.enabled = false;
        hazard.transform.position = new Vector3(0f, hazard.transform.position.Y, 0f);
        hazard.GetComponentInChildren<Zupplo.Engine.BoxCollider>()!.isTrigger = !solid;
        h.Gm.Gravity = 0f;
        h.Gm.gameIsDone = alreadyOver;
        // Half a second at 30 units/s would cover 15 units, so the hazard 4 units above is met
        // with plenty of time left.
        h.PlaceInFlight(hazard.transform.position.Y - 4f, 30f).StepSeconds(0.5f);
        // Ending the attempt stops the camera; an attempt already over is left alone.
        Assert.Equal(alreadyOver, h.Gm.followCamera!.enabled);
        Assert.True(h.Gm.gameIsDone);
    }

    [Fact]
    public void Glass_that_belongs_to_no_platform_neither_breaks_nor_bounces()
    {
        var h = new GameHarness();
        var glass = h.Platform(FixedTower.Slot.Glass);
        // The pane's collider leaves its platform but keeps its world position, so the ball still
        // crosses it and only the link to the platform is missing.
        glass.col!.transform.SetParent(null, true);
        h.Gm.Gravity = 0f;
        h.PlaceInFlight(FixedTower.HeightOf(FixedTower.Slot.Glass) - 2.5f, 50f).StepSeconds(0.2f);
        Assert.True(h.BallPosition.Y > FixedTower.HeightOf(FixedTower.Slot.Glass) + 1f, "it went through the pane");
        Assert.Equal(50f, h.Velocity.Y);
        Assert.False(glass.isDestroyed);
    }

    [Fact]
    public void Falling_below_the_tower_ends_the_attempt()
    {
        var h = new GameHarness();
        h.PlaceInFlight(-20f, -30f);
        Assert.True(h.Host.StepUntil(() => h.Gm.gameIsDone, 120));
    }

    [Fact]
    public void Reaching_the_finish_shoots_the_ball_up_then_freezes_it()
    {
        var h = new GameHarness();
        var finish = h.Platform(FixedTower.Slot.Finish);
        var goal = finish.GetComponent<Goal>()!;
        h.PlaceInFront(FixedTower.Slot.Finish, 40f, dy: -4f);
        // The finish sets gameIsDone at once, but the camera is still following at that moment. It
        // stops within the next 0.4 s, when the ball's body turns kinematic; a failure stops the
        // camera immediately.
        Assert.True(h.Host.StepUntil(() => h.Gm.gameIsDone, 60));
        Assert.True(h.Velocity.Y > 140f);
        Assert.False(goal.crystal!.activeSelf);
        Assert.True(goal.crystalDissapear!.isPlaying);
        Assert.True(h.Gm.followCamera!.enabled);
        h.StepSeconds(0.4f);
        Assert.False(h.Gm.followCamera.enabled);
        Assert.True(h.Rb.isKinematic);
        var p = h.BallPosition;
        h.Step(10);
        Assert.Equal(p, h.BallPosition);
    }

    [Fact]
    public void The_ball_spins_in_flight_and_twice_as_fast_when_boosted()
    {
        var h = new GameHarness();
        var rend = Zupplo.Game.Store.StoreManager.Instance.selectedBall!.rend!;
        h.PlaceInFlight(60f, 0f);
        // Without gravity the ball stays in the air at rest, so spin is the only motion during the
        // twelve measured frames.
        h.Gm.Gravity = 0f;
        h.Step(1);
        var before = rend.localRotation;
        h.Step(6);
        float normal = AngleBetween(before, rend.localRotation);
        h.Gm.isBoosted = true;
        before = rend.localRotation;
        h.Step(6);
        float boosted = AngleBetween(before, rend.localRotation);
        // Six frames of 1/60 s are 0.1 s, so 500 degrees per second gives 50 degrees and the
        // boosted 1000 gives 100.
        Assert.Equal(500f * 6f / 60f, normal, 0.5f);
        Assert.Equal(1000f * 6f / 60f, boosted, 0.5f);
    }

    /// <summary>
    /// Angle of the rotation between two orientations, in degrees from 0 to 180. A quaternion and
    /// its negative mean the same rotation, hence the absolute dot product, and the cap at 1 keeps
    /// rounding from making Acos return NaN. A turn beyond 180 would be read as the shorter way
    /// round, so the measured spins must stay below that.
    /// </summary>
    static float AngleBetween(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))))) * 180f / MathF.PI;
}
