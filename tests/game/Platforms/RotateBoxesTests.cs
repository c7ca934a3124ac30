/*
 * Covers the column of turning boxes: how RotateBoxesPf draws its random settings, how it spawns
 * and spaces its boxes, and how each RotateBoxPf turns along its curve. Column sets up an
 * unspawned column with a template from BoxTemplate, and the first world step creates the boxes
 * under the wrapper, so settings must be made before that step. Later steps count down each box's
 * delay and then advance its curve, whose value also decides whether the landing collider is on
 * and a planted ball is kept.
 */
using System.Numerics;
using Zupplo.Engine;
using Zupplo.Engine.Hosting;
using Zupplo.Game.Platforms;
using Zupplo.Game.Tests.Support;

namespace Zupplo.Game.Tests.Platforms;

public class RotateBoxesPatternTests
{
    [Fact]
    public void Speeds_are_drawn_from_the_band_of_the_pattern_just_drawn()
    {
        _ = new HeadlessHost(5);
        var boxes = new GameObject("rb").AddComponent<RotateBoxesPf>();
        int onoff = 0;
        for (int i = 0; i < 500; i++)
        {
            // The pattern has to be drawn first, because RandomSpeed picks its band from the
            // current pattern.
            boxes.RandomPattern();
            boxes.RandomSpeed();
            if (boxes.pattern == RotateBoxesPf.RBPatternType.ONOFF) { onoff++; Assert.InRange(boxes.speed, 0.875f, 1.275f); }
            else Assert.InRange(boxes.speed, 0.35f, 0.9f);
            boxes.RandomTotal();
            Assert.InRange(boxes.totalPf, 1, 6);
        }
        // An even choice gives about 250 of 500 with a standard deviation near 11, so the range
        // leaves more than four deviations on either side.
        Assert.InRange(onoff, 200, 300);
    }
}

public class RotateBoxColumnTests
{
    /// <summary>A box template: a turning box with a platform record and its landing collider.</summary>
    internal static GameObject BoxTemplate(World world, AnimationCurve curve)
    {
        var box = new GameObject("box", world);
        box.AddComponent<Platform>();
        var colGo = new GameObject("col", box.transform) { layer = GameLayers.Platform };
        var col = colGo.AddComponent<BoxCollider>();
        col.size = new Vector3(8f, 5f, 8f);
        var turn = box.AddComponent<RotateBoxPf>();
        turn.curve = curve;
        turn.stdPfCol = col;
        box.MakeTemplate();
        return box;
    }

    /// <summary>
    /// The wrapper sits 2 above a root at height 100, so the first box lands at 102. The default
    /// speed of 1 keeps curve time easy to work out: a quarter of the elapsed time.
    /// </summary>
    static RotateBoxesPf Column(World world, int total, RotateBoxesPf.RBPatternType pattern, AnimationCurve curve, float speed = 1f)
    {
        var root = new GameObject("rotating", world);
        root.transform.position = new Vector3(0, 100, 0);
        var wrapper = new GameObject("rbWrapper", root.transform);
        wrapper.transform.localPosition = new Vector3(0, 2, 0);
        var column = root.AddComponent<RotateBoxesPf>();
        column.rotateBoxPfTemplate = BoxTemplate(world, curve);
        column.rbWrapper = wrapper.transform;
        column.totalPf = total;
        column.pattern = pattern;
        column.speed = speed;
        return column;
    }

    /// <summary>
    /// SEQUENCE delays grow by 0.5 s per box; ONOFF alternates between 0 and 2 s. Heights rise by
    /// 15.4 per box from 102, so the second box stands at 117.4 and the fourth at 148.2.
    /// </summary>
    [Theory]
    [InlineData(RotateBoxesPf.RBPatternType.SEQUENCE, new[] { 0f, 0.5f, 1.0f, 1.5f })]
    [InlineData(RotateBoxesPf.RBPatternType.ONOFF, new[] { 0f, 2f, 0f, 2f, 0f })]
    public void Boxes_stack_one_spacing_apart_with_the_delays_of_the_pattern(RotateBoxesPf.RBPatternType pattern, float[] delays)
    {
        var host = new HeadlessHost(1);
        var column = Column(host.World, delays.Length, pattern, AnimationCurve.Constant(0f, 1f, 1f), speed: 0.7f);
        // A step of zero length spawns the boxes without using up any delay, so TimeToWait can be
        // compared with the full delay.
        host.World.Step(0f);
        var wrapper = column.rbWrapper!;
        Assert.Equal(delays.Length, wrapper.childCount);
        for (int i = 0; i < delays.Length; i++)
        {
            var box = wrapper.GetChild(i).gameObject.GetComponent<RotateBoxPf>()!;
            Assert.Equal(delays[i], box.delay);
            Assert.Equal(0.7f, box.speed);
            Assert.Equal(delays[i], box.TimeToWait);
            Assert.Equal(102f + 15.4f * i, box.transform.position.Y, 3);
        }
    }

    [Fact]
    public void No_boxes_for_a_count_of_zero()
    {
        var host = new HeadlessHost(1);
        var column = Column(host.World, 0, RotateBoxesPf.RBPatternType.SEQUENCE, AnimationCurve.Constant(0f, 1f, 1f));
        host.Step(2);
        Assert.Equal(0, column.rbWrapper!.childCount);
    }

    /// <summary>
    /// The second box waits 0.5 s, which is five frames of 0.1 s, and its curve value stays 0 until
    /// then. Repeated float subtraction may leave a tiny remainder, so up to two more frames are
    /// allowed before the turning is measured.
    /// </summary>
    [Fact]
    public void A_box_waits_its_delay_then_turns_by_the_curve_at_a_quarter_of_its_speed()
    {
        var host = new HeadlessHost(1, frameTime: 0.1f);
        var column = Column(host.World, 2, RotateBoxesPf.RBPatternType.SEQUENCE, AnimationCurve.Linear(0f, 0f, 1f, 1f), speed: 0.4f);
        host.World.Step(0f);
        var second = column.rbWrapper!.GetChild(1).gameObject.GetComponent<RotateBoxPf>()!;
        host.Step(5);
        Assert.Equal(0f, second.CurveValue);
        Assert.True(host.StepUntil(() => second.TimeToWait <= 0f, 2)); // 0.5 s, give or take the float residue
        host.Step(10); // one second of turning: curve time 0.4 × 0.25
        Assert.Equal(0.1f, second.CurveValue, 3);
        // For a turn about the Y axis the quaternion's Y is the sine of half the angle, so twice
        // the arcsine gives the angle back. A curve value of 0.1 yields 9 degrees, a tenth of a
        // quarter turn.
        Assert.Equal(9f, 2f * MathF.Asin(second.transform.localRotation.Y) * Mathx.Rad2Deg, 2);
    }

    /// <summary>
    /// Infinite tangents make the curve hold each key's value until the next key, so a test can
    /// place an exact dip without any blending around it.
    /// </summary>
    static AnimationCurve Steps(params (float time, float value)[] keys)
    {
        var c = new AnimationCurve();
        foreach (var (t, v) in keys) c.AddKey(new Keyframe(t, v, float.PositiveInfinity, float.PositiveInfinity));
        return c;
    }

    [Fact]
    public void A_box_whose_curve_starts_at_one_enables_its_collider_in_its_first_turning_frame()
    {
        var host = new HeadlessHost(1, frameTime: 0.1f);
        var column = Column(host.World, 1, RotateBoxesPf.RBPatternType.SEQUENCE, AnimationCurve.Constant(0f, 1f, 1f));
        // Switched off on the template before the first step, because the box is copied during
        // that step and starts with the collider off. The box has no delay, so it turns in the
        // same frame.
        column.rotateBoxPfTemplate!.GetComponent<RotateBoxPf>()!.stdPfCol!.enabled = false;
        host.Step(1);
        var box = column.rbWrapper!.GetChild(0).gameObject.GetComponent<RotateBoxPf>()!;
        Assert.True(box.stdPfCol!.enabled);
    }

    /// <summary>
    /// The samples fall at curve times 0.025, 0.05, 0.075 and 0.1, so only the third lies between
    /// the keys at 0.06 and 0.09. Even 0.99 counts as below one: the collider goes off and the ball
    /// is let go in that same frame.
    /// </summary>
    [Fact]
    public void A_curve_held_at_one_keeps_a_planted_ball_and_a_dip_below_one_releases_it_that_frame()
    {
        var h = new GameHarness();
        h.Host.FrameTime = 0.1f;
        // curve time 0.025 per frame: 1, 1, 0.99 in the third turning frame, then 1 again
        var column = Column(h.World, 1, RotateBoxesPf.RBPatternType.SEQUENCE, Steps((0f, 1f), (0.06f, 0.99f), (0.09f, 1f)));
        h.Step(1);
        var box = column.rbWrapper!.GetChild(0).gameObject;
        h.Gm.TriggerTapped(box.GetComponent<Platform>()!);
        // The ball hangs in a holder, and planting attaches that holder to the box, hence the two
        // parent hops. After the release the same path ends in null.
        Assert.Same(box.transform, h.Gm.main.transform.parent!.parent);
        h.Step(1);
        Assert.True(h.Gm.sticked);
        Assert.True(box.GetComponent<RotateBoxPf>()!.stdPfCol!.enabled);
        h.Step(1);
        Assert.Equal(0.99f, box.GetComponent<RotateBoxPf>()!.CurveValue);
        Assert.False(box.GetComponent<RotateBoxPf>()!.stdPfCol!.enabled);
        Assert.False(h.Gm.sticked);
        Assert.Null(h.Gm.main.transform.parent!.parent);
        h.Step(1);
        Assert.True(box.GetComponent<RotateBoxPf>()!.stdPfCol!.enabled);
    }

    /// <summary>
    /// After five frames, 0.5 s in all, the first box has passed its dip and stays at 0.5 with its
    /// collider off, while the second is still in its 2 s wait. A box may release only a ball
    /// planted on itself.
    /// </summary>
    [Fact]
    public void A_dip_on_another_box_leaves_the_ball_alone()
    {
        var h = new GameHarness();
        h.Host.FrameTime = 0.1f;
        var column = Column(h.World, 2, RotateBoxesPf.RBPatternType.ONOFF, Steps((0f, 1f), (0.06f, 0.5f)));
        h.Step(1);
        var second = column.rbWrapper!.GetChild(1).gameObject; // waits 2 s
        h.Gm.TriggerTapped(second.GetComponent<Platform>()!);
        h.Step(4);
        Assert.False(column.rbWrapper.GetChild(0).gameObject.GetComponent<RotateBoxPf>()!.stdPfCol!.enabled);
        Assert.True(h.Gm.sticked);
        Assert.Same(second.transform, h.Gm.main.transform.parent!.parent);
    }
}
