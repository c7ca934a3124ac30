/*
 * Checks what a press does when the ball is in front of a platform: plant, break, stop dead, or
 * end the attempt, depending on the platform. A test puts the ball in front of a slot with
 * PlaceInFront and a vertical speed, presses, and reads the pole, the ball holder and the
 * platform. While planted, the ball hangs from BallHolder, whose parent is the platform or its
 * stick point, so that parent shows where the ball is attached. The edge tests cover stick points,
 * putting the holder back, and a knock-off before any press.
 */
using System.Numerics;
using Zupplo.Engine;
using Zupplo.Game.Core;
using Zupplo.Game.Platforms;
using Zupplo.Game.Scene;
using Zupplo.Game.Tests.Support;

namespace Zupplo.Game.Tests.Core;

public class LandingTests
{
    /// <summary>
    /// Both an ordinary platform and one that is breakable as well as moveable must hold the pole;
    /// the second must not break under it.
    /// </summary>
    [Theory]
    [InlineData(FixedTower.Slot.Start + 1)]
    [InlineData(FixedTower.Slot.BreakableAndMoveable)]
    public void A_tap_in_front_of_a_stickable_platform_plants_the_pole_there(int slot)
    {
        var h = new GameHarness();
        var pf = h.Platform(slot);
        // The tower may already have revive points before this tap, so the test checks for one
        // more and not for a fixed count.
        int points = h.Gm.mainLastRevivePos.Count;
        h.PlaceInFront(slot, -30f, dy: 1.5f).Press();

        Assert.True(h.Planted);
        Assert.Equal(Vector3.Zero, h.Velocity);
        Assert.Same(pf.transform, h.Gm.BallHolder.parent);
        Assert.Same(pf, h.Gm.justParentedPf);
        Assert.Equal(-30f, h.Gm.lastDashVelY, 1.5f); // gravity of the press frame's physics step
        Assert.False(pf.isDestroyed);
        Assert.Equal(points + 1, h.Gm.mainLastRevivePos.Count);
        Assert.True(h.Gm.poleRend.enabled);
        Assert.True(h.Gm.poleCol!.enabled);
        Assert.Equal(0f, h.Gm.pole.transform.position.Z, 3);
        Assert.Equal(h.Gm.TipPosition, h.BallPosition);
    }

    [Fact]
    public void A_planted_ball_rides_along_with_its_platform()
    {
        var h = new GameHarness();
        var pf = h.Platform(1);
        // The wobble also moves the ball, so it must be over before the exact comparison below,
        // which expects the ball to shift by precisely the platform's own movement.
        h.LandOn(1).StepSeconds(2f); // the wobble is over
        var before = h.BallPosition;
        pf.transform.position += new Vector3(3f, 1f, 0f);
        h.Step(1);
        Assert.Equal(before + new Vector3(3f, 1f, 0f), h.BallPosition);
    }

    [Fact]
    public void A_tap_on_a_breakable_platform_breaks_it_stops_the_ball_and_its_fragments_vanish_after_a_second()
    {
        var h = new GameHarness();
        var pf = h.Platform(FixedTower.Slot.Breakable);
        // The fragments are collected before the tap because breaking detaches them, after which
        // they can no longer be found among the children of breakObject.
        var fragments = new List<GameObject>();
        foreach (var t in pf.breakObject!.transform.Children) fragments.Add(t.gameObject);
        Assert.NotEmpty(fragments);

        h.PlaceInFront(FixedTower.Slot.Breakable, 40f).Press();
        Assert.True(pf.isDestroyed);
        Assert.False(pf.model!.activeSelf);
        Assert.False(pf.col!.enabled);
        Assert.Equal(Vector3.Zero, h.Velocity);
        // The tap stops the ball but neither plants nor holds it, so it must fall from rest once
        // released; the pole is shown only for a short flash.
        Assert.False(h.Gm.sticked);
        Assert.False(h.Gm.onHold);
        Assert.True(h.Gm.poleRend.enabled, "the pole flashes");
        Assert.All(fragments, f => Assert.True(f.activeInHierarchy));
        Assert.All(fragments, f => Assert.Null(f.transform.parent));

        h.Host.Release();
        h.StepSeconds(0.1f);
        Assert.False(h.Gm.poleRend.enabled);
        Assert.True(h.Velocity.Y < 0f, "it falls from rest");

        // Fragments fly free of the platform, whatever the platform does meanwhile.
        pf.transform.position += new Vector3(0f, 5f, 0f);
        // Together with the 0.1 s above, 1.05 s have passed since the break, just beyond the
        // fragments' one second of life.
        h.StepSeconds(0.95f);
        Assert.All(fragments, f => Assert.False(f.activeSelf));
    }

    /// <summary>
    /// Metal takes the ball's speed like a landing does, but the holder stays without a parent, the
    /// platform keeps its collider and the attempt goes on.
    /// </summary>
    [Fact]
    public void A_tap_on_metal_stops_the_ball_without_planting_or_breaking()
    {
        var h = new GameHarness();
        var pf = h.Platform(FixedTower.Slot.Metal);
        h.PlaceInFront(FixedTower.Slot.Metal, 25f).Press();
        Assert.Equal(Vector3.Zero, h.Velocity);
        Assert.False(h.Planted);
        Assert.False(pf.isDestroyed);
        Assert.True(pf.col!.enabled);
        Assert.Null(h.Gm.BallHolder.parent);
        Assert.False(h.Gm.gameIsDone);
    }

    /// <summary>
    /// If the flash of the first tap were not replaced, its end would hide the pole during the
    /// second. The checks fall about 0.017 s and 0.067 s after the second tap, so the pole must be
    /// visible at the first and hidden at the second.
    /// </summary>
    [Fact]
    public void Each_unstickable_tap_restarts_the_pole_flash()
    {
        var h = new GameHarness();
        h.PlaceInFront(FixedTower.Slot.Metal, 25f).Press();
        h.Host.Release();
        h.Step(1);
        h.Press(); // a second tap on the metal, 1/30 s into the first flash
        h.Host.Release();
        h.Step(1);
        Assert.True(h.Gm.poleRend.enabled, "0.05 s after the first tap, the second flash still shows the pole");
        Assert.True(h.Gm.poleCol!.enabled);
        h.StepSeconds(0.05f);
        Assert.False(h.Gm.poleRend.enabled);
        Assert.False(h.Gm.poleCol.enabled);
        Assert.False(h.Planted);
    }

    /// <summary>
    /// The failure happens in the press itself, with no later step needed: the ball is stopped, the
    /// camera is off and the panel is up as soon as Press returns. The pole animation must also be
    /// left in its idle state.
    /// </summary>
    [Fact]
    public void A_tap_on_red_ends_the_attempt()
    {
        var h = new GameHarness();
        h.PlaceInFront(FixedTower.Slot.Red, 25f).Press();
        Assert.True(h.Gm.gameIsDone);
        Assert.Equal(Vector3.Zero, h.Velocity);
        Assert.False(h.Planted);
        Assert.False(h.Gm.followCamera!.enabled);
        Assert.True(h.Ui.gameOver!.activeInHierarchy);
        Assert.Equal("Idle", h.Gm.poleAnim!.CurrentState);
    }

    [Fact]
    public void A_tap_with_nothing_in_front_changes_nothing_but_the_press()
    {
        var h = new GameHarness();
        // Half a platform spacing away from platform 1, the ball is in the gap where the pole
        // finds nothing to hit.
        h.PlaceInFront(1, 30f, dy: TowerGeometry.PlatformSpacing * 0.5f);
        var v = h.Velocity;
        h.Press();
        Assert.False(h.Planted);
        Assert.True(h.Velocity.Y < v.Y && h.Velocity.Y > 0f, "still flying under gravity");
    }

    [Fact]
    public void Two_great_landings_score_five_points_per_level_number_each()
    {
        var h = new GameHarness();
        // At level 1 each landing is worth 5 × 1, so two make 10, both in the manager and on the
        // screen.
        h.LandOn(1).LandOn(3); // at 30 units/s: GREAT
        Assert.Equal(10, h.Gm.scoreNow);
        Assert.Equal(10, h.Ui.ShownScore);
    }
}

public class LandingEdgeTests
{
    [Fact]
    public void On_a_circling_platform_the_stick_point_comes_to_the_ball_before_the_ball_hangs_on_it()
    {
        var h = new GameHarness();
        var pf = h.Platform(1);
        // The tag and the stick point must be in place before the press, because the landing uses
        // them to choose the holder's parent.
        pf.gameObject.tag = GameManager.CircleMovingPlatformTag;
        var stick = new GameObject("stick", pf.transform);
        // The stick point starts well away from where the ball will land. After the press its X
        // must match the ball's, while its Z stays at 1.
        stick.transform.localPosition = new Vector3(4f, -2f, 1f);
        pf.transformParentForMainToStickOnto = stick.transform;

        h.PlaceInFront(1, -20f, dy: 1f).Press();
        Assert.True(h.Planted);
        Assert.Same(stick.transform, h.Gm.BallHolder.parent);
        var s = stick.transform.position;
        Assert.Equal(h.BallPosition.X, s.X, 3);
        Assert.Equal(1f, s.Z, 3);
        // The revive point keeps the stick transform and not the platform's, so a revive hangs the
        // ball on the same moving point.
        Assert.Same(stick.transform, h.Gm.mainLastRevivePos[^1].pfTransform);
    }

    [Fact]
    public void The_holder_can_be_put_back_where_it_hung_at_the_last_landing()
    {
        var h = new GameHarness();
        h.PlaceInFront(1, -20f);
        // Read after placing the ball but before the press, since this is the pose the reset must
        // return to. The holder is then moved and turned, so both the position and the rotation
        // have something to undo.
        var holderAtTap = h.Gm.BallHolder.position;
        h.Press();
        h.Gm.BallHolder.position += new Vector3(5f, 5f, 0f);
        h.Gm.BallHolder.rotation = Mathx.Euler(0f, 0f, 30f);
        h.Gm.McParentPosAndRotResetBackToBeforeTap();
        Assert.Equal(holderAtTap, h.Gm.BallHolder.position);
        Assert.Equal(Quaternion.Identity, h.Gm.BallHolder.rotation);
    }

    [Fact]
    public void A_knock_off_before_any_press_lets_the_ball_fall_without_failing()
    {
        // Play resumes at scene start after a finished level: nothing has pressed yet.
        var h = new GameHarness(inPlay: true);
        // States the condition under test: ballComp is not set until a press, so the knock-off has
        // to work without it.
        Assert.Null(h.Gm.ballComp);
        var sweeperCol = h.Tower.sweeper!.col!;
        // The knock-off is called directly with the sweeper's collider, so the test doesn't have
        // to wait for the sweeper to reach the ball.
        h.Gm.HittedByPlatform(sweeperCol);
        h.StepSeconds(0.5f);
        Assert.False(h.Planted);
        Assert.True(h.Velocity.Y < 0f);
    }
}
