/*
 * Tests the components that move platforms and their safe zones, each in a bare headless world.
 * The host is created first, since the objects are built without naming a world and still move
 * when that host steps. Where a component draws a random duration, a step of zero seconds runs its
 * start-up; the test then sets the frame time to a fraction of that duration, so a whole number of
 * frames lands on a known point. Positions are compared with a small tolerance, because time is
 * summed frame by frame.
 */
using System.Numerics;
using Zupplo.Engine;
using Zupplo.Engine.Hosting;
using Zupplo.Game.Platforms;

namespace Zupplo.Game.Tests.Platforms;

/// <summary>Helpers for driving one motion component in a bare world.</summary>
static class Motion
{
    /// <summary>
    /// The position is set after parenting and in world space, so markers stand where the test says
    /// whatever the parent's own position.
    /// </summary>
    public static Transform Marker(string name, Vector3 at, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.transform.position = at;
        return go.transform;
    }

    /// <summary>Signed angle in degrees of a rotation about z alone.</summary>
    public static float ZAngle(Quaternion q) => 2f * MathF.Atan2(q.Z, q.W) * Mathx.Rad2Deg;

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}

public class SwingTests
{
    /// <summary>
    /// Points are used in pairs: the first zone travels between p0 and p1, the second between p2
    /// and p3, five units higher.
    /// </summary>
    static (HeadlessHost host, PlatformMoveLRSafeZone swing, Transform[] points) Build(int zones)
    {
        var host = new HeadlessHost(7);
        var root = new GameObject("pf");
        var points = new[]
        {
            Motion.Marker("p0", new Vector3(-4, 0, 0), root.transform), Motion.Marker("p1", new Vector3(4, 0, 0), root.transform),
            Motion.Marker("p2", new Vector3(-4, 5, 0), root.transform), Motion.Marker("p3", new Vector3(4, 5, 0), root.transform),
        };
        var swing = root.AddComponent<PlatformMoveLRSafeZone>();
        swing.points.AddRange(points);
        for (int i = 0; i < zones; i++) swing.safeZones.Add(Motion.Marker("zone" + i, Vector3.Zero, root.transform));
        host.World.Step(0f); // before-first-frame step, no time passes
        return (host, swing, points);
    }

    /// <summary>
    /// The base duration of 0.65 seconds is lengthened by up to a quarter, to at most 0.8125. One
    /// fortieth of it per frame makes 40 frames one sweep: a drawn 0.8 gives frames of 0.02
    /// seconds. Eighty frames bring both zones back.
    /// </summary>
    [Fact]
    public void A_copy_sweeps_up_to_a_quarter_slower_and_is_back_after_two_sweeps()
    {
        var (host, swing, points) = Build(zones: 2);
        Assert.InRange(swing.speedInSec, 0.65f, 0.65f * 1.25f);
        host.FrameTime = swing.speedInSec / 40f;
        host.Step(40);
        Motion.AssertNear(points[1].position, swing.safeZones[0].position);
        Motion.AssertNear(points[3].position, swing.safeZones[1].position);
        host.Step(40);
        Motion.AssertNear(points[0].position, swing.safeZones[0].position);
        Motion.AssertNear(points[2].position, swing.safeZones[1].position);
    }

    /// <summary>
    /// The sweep keeps its own progress, which stands still while the first zone is inactive. The
    /// 25 inactive frames do not count, so 10 + 30 = 40 frames reach the far end at x = 4.
    /// </summary>
    [Fact]
    public void An_inactive_first_zone_freezes_the_sweep_where_it_stopped()
    {
        var (host, swing, _) = Build(zones: 1);
        host.FrameTime = swing.speedInSec / 40f;
        host.Step(10);
        var where = swing.safeZones[0].position;
        swing.safeZones[0].gameObject.SetActive(false);
        host.Step(25);
        swing.safeZones[0].gameObject.SetActive(true);
        Motion.AssertNear(where, swing.safeZones[0].position);
        host.Step(30); // 40 frames of motion in all: at the far end
        Motion.AssertNear(new Vector3(4, 0, 0), swing.safeZones[0].position);
    }
}

public class LoopTests
{
    /// <summary>
    /// Indices run round the square from the top left: 0 top left, 1 top right, 2 bottom right, 3
    /// bottom left.
    /// </summary>
    static readonly Vector3[] corners = { new(-4, 4, 0), new(4, 4, 0), new(4, -4, 0), new(-4, -4, 0) };

    static (HeadlessHost host, PlatformMoveTLDRSafeZone loop) Build(bool random, bool clockwise, int zones)
    {
        var host = new HeadlessHost(3);
        var root = new GameObject("pf");
        var loop = root.AddComponent<PlatformMoveTLDRSafeZone>();
        for (int i = 0; i < 4; i++) loop.points.Add(Motion.Marker("c" + i, corners[i], root.transform));
        // Zones begin far from every corner, so one that the component failed to place would be
        // reported as −1 rather than pass as a corner.
        for (int i = 0; i < zones; i++) loop.safeZones.Add(Motion.Marker("zone" + i, new Vector3(50, 50, 0), root.transform));
        loop.isRandomDir = random;
        loop.isClockWise = clockwise;
        host.World.Step(0f);
        // Only valid after the zero step, which draws speedInSec. That value is the time of one
        // leg, so ten frames go from corner to corner.
        host.FrameTime = loop.speedInSec / 10f;
        return (host, loop);
    }

    /// <summary>
    /// Returns legs + 1 entries, the starting corner included, and relies on the ten frames per leg
    /// set up in Build.
    /// </summary>
    static List<int> Visits(PlatformMoveTLDRSafeZone loop, HeadlessHost host, int zone, int legs)
    {
        var seen = new List<int> { CornerAt(loop.safeZones[zone].position) };
        for (int i = 0; i < legs; i++)
        {
            host.Step(10);
            seen.Add(CornerAt(loop.safeZones[zone].position));
        }
        return seen;
    }

    /// <summary>
    /// Gives −1 for a position between corners, which makes a leg of the wrong length visible in
    /// the expected lists.
    /// </summary>
    static int CornerAt(Vector3 p)
    {
        for (int i = 0; i < 4; i++) if (Vector3.Distance(corners[i], p) < 1e-3f) return i;
        return -1;
    }

    /// <summary>
    /// The reverse direction comes from exchanging points 1 and 3, so the walk 0, 1, 2, 3 becomes
    /// 0, 3, 2, 1. The duration of a leg lies between 0.5 and 0.5 × 1.25 = 0.625 seconds.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { 0, 1, 2, 3, 0, 1 })]
    [InlineData(false, new[] { 0, 3, 2, 1, 0, 3 })]
    public void Corners_are_visited_in_order_or_with_the_second_and_fourth_exchanged(bool clockwise, int[] expected)
    {
        var (host, loop) = Build(random: false, clockwise, zones: 1);
        Assert.InRange(loop.speedInSec, 0.5f, 0.625f);
        Assert.Equal(expected, Visits(loop, host, 0, 5));
    }

    /// <summary>
    /// The second zone starts two corners ahead, at 2. After four legs both are home again, at 2
    /// and 0.
    /// </summary>
    [Fact]
    public void Two_zones_start_at_opposite_corners_and_stay_opposite()
    {
        var (host, loop) = Build(random: false, clockwise: true, zones: 2);
        Assert.Equal(new[] { 2, 3, 0, 1, 2 }, Visits(loop, host, 1, 4));
        Assert.Equal(0, CornerAt(loop.safeZones[0].position));
    }

    /// <summary>
    /// Five of ten frames from (−4, 4) to (4, 4) give (0, 4), so a leg runs at even speed.
    /// </summary>
    [Fact]
    public void Halfway_through_a_leg_the_zone_is_halfway_between_its_corners()
    {
        var (host, loop) = Build(random: false, clockwise: true, zones: 1);
        host.Step(5);
        Motion.AssertNear(new Vector3(0, 4, 0), loop.safeZones[0].position);
    }

    /// <summary>
    /// The direction is left at the component's default, which draws it. The drawn result shows in
    /// the points list, where the second point stands at corner 3 when reversed. An even draw would
    /// give about 20 of 40; the wide limits only exclude a draw that hardly varies.
    /// </summary>
    [Fact]
    public void A_random_direction_is_drawn_once_per_copy()
    {
        int anticlockwise = 0;
        for (int seed = 0; seed < 40; seed++)
        {
            var host = new HeadlessHost(seed);
            var root = new GameObject("pf");
            var loop = root.AddComponent<PlatformMoveTLDRSafeZone>();
            for (int i = 0; i < 4; i++) loop.points.Add(Motion.Marker("c" + i, corners[i], root.transform));
            loop.safeZones.Add(Motion.Marker("zone", Vector3.Zero, root.transform));
            host.World.Step(0f);
            if (!loop.isClockWise) { anticlockwise++; Assert.Equal(corners[3], loop.points[1].position); }
            else Assert.Equal(corners[1], loop.points[1].position);
        }
        Assert.InRange(anticlockwise, 5, 35);
    }

    [Fact]
    public void The_lengthening_is_drawn_before_the_direction()
    {
        for (int seed = 0; seed < 20; seed++)
        {
            var host = new HeadlessHost(seed);
            var root = new GameObject("pf");
            var loop = root.AddComponent<PlatformMoveTLDRSafeZone>();
            for (int i = 0; i < 4; i++) loop.points.Add(Motion.Marker("c" + i, corners[i], root.transform));
            loop.safeZones.Add(Motion.Marker("zone", Vector3.Zero, root.transform));
            host.World.Step(0f);
            // A second generator with the same seed repeats the component's draws, so the order
            // matters: first the lengthening, then the direction. A lengthening of 0.2 gives 0.5 +
            // 0.5 × 0.2 = 0.6 seconds. Any extra draw from the world's generator before these two
            // would shift both and fail the test.
            var same = new SharedRandom(seed);
            float lengthening = same.Range(0f, 0.25f), u = same.value;
            Assert.Equal(0.5f + 0.5f * lengthening, loop.speedInSec, 5);
            Assert.Equal(u <= 0.5f, loop.isClockWise);
        }
    }
}

public class CircleBackForthTests
{
    [Theory]
    [InlineData(0.5f, 45f)]   // τ = π/2
    [InlineData(1.5f, -45f)]  // τ = 3π/2
    public void The_platform_swings_and_its_inner_part_counter_swings(float piTimes, float expected)
    {
        // Sixty frames add up to piTimes × π seconds, a quarter or three quarters of a sine
        // period, where the swing is at +45 or −45 degrees.
        var host = new HeadlessHost(1, frameTime: piTimes * MathF.PI / 60f);
        var root = new GameObject("pf");
        var inner = new GameObject("mainPf", root.transform);
        var swing = root.AddComponent<CircleBackForthPlatform>();
        swing.mainPf = inner.transform;
        host.Step(60);
        Assert.Equal(expected, Motion.ZAngle(root.transform.rotation), 2);
        Assert.Equal(-expected, Motion.ZAngle(inner.transform.localRotation), 2);
        // The inner part turns back by the same angle inside its parent, so the two cancel and it
        // stays upright in the world.
        Assert.Equal(0f, Motion.ZAngle(inner.transform.rotation), 2);
    }
}

public class OrbitTests
{
    /// <summary>
    /// 25 frames of 0.01 seconds are 0.25 seconds and one radian, so the orbit runs at 4 radians
    /// per second with radius 3.8 round the spawn position. Once disabled it has to stay exactly in
    /// place, hence the comparison without tolerance.
    /// </summary>
    [Fact]
    public void The_platform_circles_its_spawn_position_and_stops_where_it_is_when_disabled()
    {
        var host = new HeadlessHost(1, frameTime: 0.01f);
        var root = new GameObject("pf");
        root.transform.position = new Vector3(2, 100, 0);
        var osc = root.AddComponent<PlatformOsc>();
        host.Step(25); // phase 1 radian
        Motion.AssertNear(new Vector3(2 + MathF.Cos(1f) * 3.8f, 100 + MathF.Sin(1f) * 3.8f, 0), root.transform.position);
        osc.enabled = false;
        var stopped = root.transform.position;
        host.Step(30);
        Assert.Equal(stopped, root.transform.position);
    }

    /// <summary>
    /// At 4 radians per second a turn takes 2π / 4 = π / 2 seconds, here split into 100 frames. The
    /// next 25 frames add a quarter turn, from (3.8, 0) to (0, 3.8).
    /// </summary>
    [Fact]
    public void One_turn_takes_a_quarter_of_two_pi_seconds()
    {
        var host = new HeadlessHost(1, frameTime: MathF.PI / 2f / 100f);
        var root = new GameObject("pf");
        root.AddComponent<PlatformOsc>();
        host.Step(100);
        Motion.AssertNear(new Vector3(3.8f, 0, 0), root.transform.position);
        host.Step(25);
        Motion.AssertNear(new Vector3(0, 3.8f, 0), root.transform.position);
    }
}

public class SpinTests
{
    /// <summary>
    /// 30 frames of 0.01 seconds turn the model by 30 degrees, positive about z when isClockWise is
    /// set and negative otherwise. The stick is a child of the model, so a world angle of 0 means
    /// it is turned back by the same amount.
    /// </summary>
    [Theory]
    [InlineData(false, -1)]
    [InlineData(true, 1)]
    public void The_model_spins_and_the_stick_point_under_it_keeps_its_world_orientation(bool clockwise, int dir)
    {
        var host = new HeadlessHost(1, frameTime: 0.01f);
        var root = new GameObject("pf");
        var model = new GameObject("model", root.transform);
        var stick = new GameObject("stick", model.transform);
        var spin = root.AddComponent<PlatformRotator>();
        spin.model = model.transform;
        spin.mainTranformPoint = stick.transform;
        spin.isClockWise = clockwise;
        host.Step(30);
        Assert.Equal(dir, spin.Direction);
        Assert.Equal(dir * 30f, Motion.ZAngle(model.transform.localRotation), 2);
        Assert.Equal(0f, Motion.ZAngle(stick.transform.rotation), 2);
    }
}

public class EasedSwingTests
{
    /// <summary>
    /// The curve leaves the 0 to 1 range: unclamped, 1.4 would put the zone at −4 + 8 × 1.4 = 7.2
    /// and −0.3 at −6.4. The 100 frames cover two sweeps, and x has to equal 4 exactly at some
    /// frame, which shows that the overshoot is held at the end point.
    /// </summary>
    [Fact]
    public void A_curve_that_overshoots_still_keeps_the_zone_between_its_points()
    {
        var host = new HeadlessHost(2);
        var root = new GameObject("pf");
        var swing = root.AddComponent<MovingLRPlatform>();
        swing.points.Add(Motion.Marker("p0", new Vector3(-4, 0, 0), root.transform));
        swing.points.Add(Motion.Marker("p1", new Vector3(4, 0, 0), root.transform));
        swing.safeZones.Add(Motion.Marker("zone", Vector3.Zero, root.transform));
        swing.curve = new AnimationCurve(new Keyframe(0f, -0.3f), new Keyframe(0.5f, 1.4f), new Keyframe(1f, 1.2f));
        host.World.Step(0f);
        host.FrameTime = swing.speedInSec / 50f;
        bool reachedEnd = false;
        for (int i = 0; i < 100; i++)
        {
            host.Step();
            float x = swing.safeZones[0].position.X;
            Assert.InRange(x, -4f, 4f);
            reachedEnd |= x == 4f;
        }
        Assert.True(reachedEnd);
    }
}

public class SweepTests
{
    static (HeadlessHost host, EaseMovingWithSafeZonePlatform sweep, GameObject visual) Build(bool topToDown, bool random = false, int seed = 1)
    {
        var host = new HeadlessHost(seed, frameTime: 0.05f);
        var root = new GameObject("pf");
        // Created before the zone and the markers so that it is the root's first child, the one
        // the component mirrors. Its scale is set before the zero step, in which the mirroring
        // happens.
        var visual = new GameObject("visual", root.transform);
        var sweep = root.AddComponent<EaseMovingWithSafeZonePlatform>();
        sweep.safeZone = new GameObject("zone", root.transform);
        sweep.startPoint = Motion.Marker("start", new Vector3(0, 10, 0), root.transform).gameObject;
        sweep.targetPoint = Motion.Marker("target", new Vector3(0, -10, 0), root.transform).gameObject;
        sweep.speedInSec = 1f;
        sweep.curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 0.8f), new Keyframe(1f, 1f));
        sweep.isTopToDown = topToDown;
        sweep.randomDir = random;
        visual.transform.localScale = new Vector3(2, 1, 3);
        host.World.Step(0f);
        return (host, sweep, visual);
    }

    /// <summary>
    /// At 2.5 seconds a one second sweep is half done, where the curve gives 0.8: 10 − 20 × 0.8 =
    /// −6. At 3.05 the next sweep has just begun near the top, so the zone jumps back to the start
    /// and does not travel back.
    /// </summary>
    [Fact]
    public void Mid_sweep_the_zone_stands_at_the_curve_value_and_just_after_a_sweep_it_is_back_at_the_start()
    {
        var (host, sweep, _) = Build(topToDown: true);
        Motion.AssertNear(new Vector3(0, 10, 0), sweep.safeZone!.transform.position);
        host.Step(50); // t = 2.5
        Motion.AssertNear(new Vector3(0, 10 - 20 * 0.8f, 0), sweep.safeZone.transform.position);
        host.Step(11); // t = 3.05
        Assert.True(sweep.safeZone.transform.position.Y > 8f);
    }

    /// <summary>
    /// Only the sign of the vertical scale changes; the 2 and 3 of the other axes show that they
    /// are kept.
    /// </summary>
    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, -1f)]
    public void The_orientation_mirrors_the_first_child_vertically(bool topToDown, float sign)
    {
        var (_, _, visual) = Build(topToDown);
        Assert.Equal(new Vector3(2, sign, 3), visual.transform.localScale);
    }
}

public class OrbitInsideAPlatformTests
{
    /// <summary>
    /// The platform drops from 30.8 to 15.4 halfway through the turn. After 100 frames the part is
    /// back at phase 0, at −5 + 3.8 = −1.2 and the new height. An orbit centre remembered in world
    /// space would leave it up at 30.8.
    /// </summary>
    [Fact]
    public void An_orbiting_part_follows_its_platform_when_the_platform_drops()
    {
        var host = new HeadlessHost(1, frameTime: MathF.PI / 2f / 100f);
        var platform = new GameObject("pf");
        platform.transform.position = new Vector3(0, 30.8f, 0);
        var part = new GameObject("osc", platform.transform);
        part.transform.localPosition = new Vector3(-5, 0, 0);
        part.AddComponent<PlatformOsc>();
        host.Step(50);
        platform.transform.position = new Vector3(0, 15.4f, 0);
        host.Step(50); // a whole turn
        Motion.AssertNear(new Vector3(-5 + 3.8f, 15.4f, 0), part.transform.position);
    }
}
