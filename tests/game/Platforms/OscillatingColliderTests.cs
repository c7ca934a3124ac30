/*
 * Exercises how an oscillating platform breaks up when another moving platform enters its trigger,
 * as run by PlatformOscCol. Build assembles the platform by hand in a harness world, Intruder
 * makes the other collider well outside the trigger, and MoveIn brings it inside and steps the
 * world so the contact is handled. The tests then read the results from the motion script, the
 * trigger, the loose pieces and the ball state held by the game manager. The platform stands still
 * throughout, so a contact comes from the intruder's move alone.
 */
using System.Numerics;
using Zupplo.Engine;
using Zupplo.Game.Core;
using Zupplo.Game.Platforms;
using Zupplo.Game.Tests.Support;

namespace Zupplo.Game.Tests.Platforms;

public class OscillatingColliderTests
{
    static readonly Vector3 Spot = new(60f, 30f, 0f); // clear of the fixed tower

    /// <summary>
    /// Handles to the parts of one built platform, so a test can still reach the pieces after the
    /// break has detached them from the root.
    /// </summary>
    sealed class Osc
    {
        public required GameObject root;
        public required PlatformOsc motion;
        public required PlatformOscCol watcher;
        public required BoxCollider ownCol;
        public required Transform[] pieces;
    }

    /// <summary>
    /// Builds the root with a kinematic body, a solid 6×4×4 collider, a 7×5×5 trigger around it and
    /// three pieces at x offsets -1, 0 and 1. The watcher's references are filled in here by hand,
    /// before the first step runs.
    /// </summary>
    static Osc Build(World world)
    {
        var root = new GameObject("oscPlatform", world);
        root.transform.position = Spot;
        var pf = root.AddComponent<Platform>();
        var body = root.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        var colGo = new GameObject("col", root.transform) { layer = GameLayers.Platform, tag = GameManager.MovingPlatformTag };
        var own = colGo.AddComponent<BoxCollider>();
        own.size = new Vector3(6, 4, 4);
        var motion = root.AddComponent<PlatformOsc>();
        motion.speed = 0f; // keep it still: the tests move the other side
        var triggerGo = new GameObject("oscCol", root.transform) { layer = GameLayers.Platform };
        var trigger = triggerGo.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(7, 5, 5);
        var watcher = triggerGo.AddComponent<PlatformOscCol>();
        watcher.platformOscScript = motion;
        watcher.platformOscCol = trigger;
        watcher.platform = root;
        // The platform's own collider lies inside the trigger and carries both a breaking tag and
        // the watched layer, so without this entry it would itself qualify as an intruder.
        watcher.ignoreCols.Add(own);
        // The mask holds one bit per layer number, hence the shift; assigning the bare layer
        // number would select other layers.
        watcher.checkLayer = 1 << GameLayers.Platform;
        var pieces = new Transform[3];
        for (int i = 0; i < 3; i++)
        {
            pieces[i] = new GameObject("piece" + i, root.transform).transform;
            pieces[i].localPosition = new Vector3(i - 1, 0, 0);
            watcher.objectList.Add(pieces[i]);
        }
        return new Osc { root = root, motion = motion, watcher = watcher, ownCol = own, pieces = pieces };
    }

    /// <summary>
    /// Starts 40 units above the platform. The trigger reaches 2.5 up and this box 2 down, so
    /// nothing touches until MoveIn is called, and tests can still change tag, layer or ignore list
    /// first.
    /// </summary>
    static Collider Intruder(World world, string tag, int layer = GameLayers.Platform)
    {
        var go = new GameObject("intruder", world) { tag = tag, layer = layer };
        go.transform.position = Spot + new Vector3(0, 40, 0);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(4, 4, 4);
        return box;
    }

    /// <summary>
    /// At x offset 2 the box spans 0 to 4 while the trigger spans -3.5 to 3.5, so they overlap. The
    /// steps give the watcher time to react before the caller asserts.
    /// </summary>
    static void MoveIn(GameHarness h, Collider c)
    {
        c.transform.position = Spot + new Vector3(2, 0, 0);
        h.Step(2);
    }

    /// <summary>
    /// A break shows as both the motion script and the trigger collider being switched off; for the
    /// other tags both must stay on. MetalPlatformTag is the near miss here, since the half-forward
    /// metal tag does break.
    /// </summary>
    [Theory]
    [InlineData(GameManager.MovingPlatformTag, true)]
    [InlineData(GameManager.MetalHalfForwardPlatformTag, true)]
    [InlineData(GameManager.FlipPlatformTag, true)]
    [InlineData(GameManager.CircleMovingPlatformTag, true)]
    [InlineData(GameManager.MetalPlatformTag, false)]
    [InlineData("Untagged", false)]
    public void Only_the_moving_kinds_start_the_break(string tag, bool breaks)
    {
        var h = new GameHarness();
        var osc = Build(h.World);
        h.Step(1);
        MoveIn(h, Intruder(h.World, tag));
        Assert.Equal(!breaks, osc.motion.enabled);
        Assert.Equal(!breaks, osc.watcher.platformOscCol!.enabled);
    }

    [Fact]
    public void A_moving_platform_on_a_layer_outside_the_mask_changes_nothing()
    {
        var h = new GameHarness();
        var osc = Build(h.World);
        h.Step(1);
        // Tag and position match a breaking case; the layer alone differs, so the mask has to be
        // what stops it.
        MoveIn(h, Intruder(h.World, GameManager.MovingPlatformTag, GameLayers.FlightPlane));
        Assert.True(osc.motion.enabled);
    }

    [Fact]
    public void An_ignored_collider_changes_nothing_whatever_its_tag()
    {
        var h = new GameHarness();
        var osc = Build(h.World);
        var other = Intruder(h.World, GameManager.MovingPlatformTag);
        // Tag and layer would both pass, which leaves the ignore list as the one reason for no
        // break. The entry has to be in place before the collider moves in.
        osc.watcher.ignoreCols.Add(other);
        h.Step(1);
        MoveIn(h, other);
        Assert.True(osc.motion.enabled);
        Assert.True(osc.root.activeSelf);
    }

    /// <summary>
    /// MoveIn uses 0.1 s of 0.05 s frames, so the first check on the root comes at most about 1.0 s
    /// after the break and the second at least 1.1 s after it. That brackets the one-second delay
    /// without depending on which frame saw the contact.
    /// </summary>
    [Fact]
    public void The_pieces_fly_off_and_everything_is_hidden_one_second_later()
    {
        var h = new GameHarness(frameTime: 0.05f);
        var osc = Build(h.World);
        h.Step(1);
        MoveIn(h, Intruder(h.World, GameManager.MovingPlatformTag));
        Assert.Null(osc.pieces[0].parent);
        Assert.True(osc.pieces[0].gameObject.activeSelf);
        // The pieces start level with Spot, so a lower Y shows that the fall is already under way.
        Assert.True(osc.pieces[0].position.Y < Spot.Y);
        h.StepSeconds(0.9f);
        Assert.True(osc.root.activeSelf);
        h.StepSeconds(0.2f);
        Assert.False(osc.root.activeSelf);
        Assert.All(osc.pieces, p => Assert.False(p.gameObject.activeSelf));
    }

    /// <summary>
    /// Detached pieces are no longer children of the root, so destroying the root does not take
    /// them along by hierarchy; they have to be cleaned up separately. The two times cover pieces
    /// still visible and pieces already hidden.
    /// </summary>
    [Theory]
    [InlineData(0.5f)] // in mid-flight
    [InlineData(1.5f)] // hidden after the break
    public void The_pieces_thrown_loose_go_when_the_platform_goes(float after)
    {
        var h = new GameHarness(frameTime: 0.05f);
        var osc = Build(h.World);
        h.Step(1);
        MoveIn(h, Intruder(h.World, GameManager.MovingPlatformTag));
        h.StepSeconds(after);
        h.World.Destroy(osc.root);
        // Lets the requested destruction take effect before IsAlive is read.
        h.Step(1);
        Assert.All(osc.pieces, p => Assert.False(p.IsAlive));
    }

    /// <summary>
    /// The break must release the ball only if it sits on the breaking platform. The second half
    /// uses a fresh harness whose ball stays on its initial platform, and checks that the break
    /// still ran, so the kept ball is not just the result of nothing happening.
    /// </summary>
    [Fact]
    public void A_ball_planted_on_the_platform_is_let_go_and_one_planted_elsewhere_is_not()
    {
        var h = new GameHarness();
        var here = Build(h.World);
        h.Step(1);
        h.Gm.TriggerTapped(here.root.GetComponent<Platform>()!);
        MoveIn(h, Intruder(h.World, GameManager.MovingPlatformTag));
        Assert.True(here.watcher.BallWasPlantedHere);
        Assert.False(h.Gm.sticked);

        var h2 = new GameHarness();
        var there = Build(h2.World);
        h2.Step(1);
        Assert.True(h2.Planted); // on the initial platform
        MoveIn(h2, Intruder(h2.World, GameManager.MovingPlatformTag));
        Assert.False(there.watcher.BallWasPlantedHere);
        Assert.True(h2.Planted);
        Assert.False(there.motion.enabled);
    }

    /// <summary>
    /// Guards against a null match: the watcher has no parent, and neither has the holder of a
    /// flying ball, so a plain comparison of the two parents would report a planted ball. The ball
    /// is put far off at x -200, y 400 to keep it out of the contact.
    /// </summary>
    [Fact]
    public void A_watcher_without_a_parent_never_takes_a_flying_ball_for_a_planted_one()
    {
        var h = new GameHarness();
        var go = new GameObject("looseWatcher", h.World) { layer = GameLayers.Platform };
        go.transform.position = Spot;
        var body = go.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        var trigger = go.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(7, 5, 5);
        var watcher = go.AddComponent<PlatformOscCol>();
        watcher.platformOscCol = trigger;
        watcher.platform = go;
        watcher.checkLayer = 1 << GameLayers.Platform;
        h.PlaceInFlight(y: 400f, verticalVelocity: 0f, x: -200f);
        Assert.Null(h.Gm.main.transform.parent!.parent); // in flight the holder hangs loose, like the watcher

        MoveIn(h, Intruder(h.World, GameManager.MovingPlatformTag));

        Assert.False(trigger.enabled); // the break did start
        Assert.False(watcher.BallWasPlantedHere);
    }
}
