/*
 * Checks three colour manager variants, which turn one base angle into a top and a bottom colour
 * and write them to materials, to renderers and to the level indicator. Build fills a headless
 * world with named materials, renderers and a recording indicator, and First, New and Prev each
 * wire one variant to that scene. A test then either calls Apply with a chosen angle or steps the
 * host so that the manager draws its own scheme. Expected colours are compared exactly, so Hsv has
 * to reach them by the same arithmetic as the managers.
 */
using Zupplo.Engine;
using Zupplo.Engine.Hosting;
using Zupplo.Game.Levels;

namespace Zupplo.Game.Tests.Levels;

public class WorldColouringTests
{
    /// <summary>
    /// Keeps every colour it is sent, in order, so a test can check the number of reports as well
    /// as their values.
    /// </summary>
    sealed class Indicator : Component, ILevelIndicator
    {
        public readonly List<Color> received = new();
        public void SetLevelIndicatorColor(Color color) => received.Add(color);
    }

    sealed class Scene
    {
        public readonly Material firstTop = new(ShaderKind.Lit, "firstTop"), standard = new(ShaderKind.Lit, "standard"),
            moving = new(ShaderKind.Lit, "moving"), bgShared = new(ShaderKind.Gradient, "bg"), gradShared = new(ShaderKind.GradientFade, "grad"),
            initShared = new(ShaderKind.Lit, "init"), bgSecond = new(ShaderKind.Gradient, "bg2");
        public MeshRenderer bg = null!, grad = null!, init = null!;
        public Indicator indicator = null!;
    }

    /// <summary>
    /// The indicator is not handed to any manager, yet the tests expect it to be reached, so it has
    /// to stand in the same world before a scheme is applied.
    /// </summary>
    static Scene Build(HeadlessHost host)
    {
        var s = new Scene();
        MeshRenderer Rend(string name, Material m)
        {
            var r = new GameObject(name, host.World).AddComponent<MeshRenderer>();
            // Assigned as the shared material, so a test can tell a write to the asset from a
            // write to the copy behind the renderer's material property.
            r.sharedMaterial = m;
            return r;
        }
        s.bg = Rend("background", s.bgShared);
        s.grad = Rend("firstGradient", s.gradShared);
        s.init = Rend("initial", s.initShared);
        s.indicator = new GameObject("hud", host.World).AddComponent<Indicator>();
        return s;
    }

    /// <summary>
    /// Takes the hue in degrees and scales it to the 0 to 1 range of FromHsv: 90 becomes 0.25.
    /// </summary>
    static Color Hsv(float h, float s, float v) => Color.FromHsv(h / 360f, s, v);

    static WorldPlatformManager First(Scene s, World w)
    {
        var c = new GameObject("colours", w).AddComponent<WorldPlatformManager>();
        (c.firstPfTopMat, c.standardPfMat, c.initPfRend, c.BgRend, c.firstPfGradRend, c.movingPfMat) = (s.firstTop, s.standard, s.init, s.bg, s.grad, s.moving);
        return c;
    }

    /// <summary>
    /// Unlike the other two variants this one also gets BgRendMat, the material on which its
    /// background colours are checked.
    /// </summary>
    static WorldPlatformManagerNew New(Scene s, World w)
    {
        var c = new GameObject("colours", w).AddComponent<WorldPlatformManagerNew>();
        (c.firstPfTopMat, c.standardPfMat, c.initPfRend, c.BgRend, c.firstPfGradRend, c.movingPfMat, c.BgRendMat) = (s.firstTop, s.standard, s.init, s.bg, s.grad, s.moving, s.bgSecond);
        return c;
    }

    static WorldPlatformManagerPrev Prev(Scene s, World w)
    {
        var c = new GameObject("colours", w).AddComponent<WorldPlatformManagerPrev>();
        (c.firstPfTopMat, c.standardPfMat, c.initPfRend, c.BgRend, c.firstPfGradRend, c.movingPfMat) = (s.firstTop, s.standard, s.init, s.bg, s.grad, s.moving);
        return c;
    }

    /// <summary>
    /// 0.25 of 360 gives angle 90, which the previous variant turns into top hue 140 and bottom hue
    /// 134. The other two reach their own pairs from the same angle.
    /// </summary>
    [Fact]
    public void A_quarter_turn_lands_on_green_and_each_variant_tops_it_its_own_way()
    {
        var host = new HeadlessHost(1);
        var s = Build(host);
        int a = WorldColouring.BaseAngle(0.25f);
        Assert.Equal(90, a);
        var first = First(s, host.World); first.Apply(a);
        var next = New(s, host.World); next.Apply(a);
        var prev = Prev(s, host.World); prev.Apply(a);
        Assert.Equal(Hsv(170, 0.84f, 0.66f), first.colorTop);
        Assert.Equal(Hsv(104, 0.27f, 0.9f), first.ColorBottom);
        Assert.Equal(Hsv(160, 0.84f, 0.6f), next.colorTop);
        Assert.Equal(Hsv(140, 0.48f, 0.75f), next.ColorBottom);
        Assert.Equal(Hsv(140, 0.84f, 0.66f), prev.colorTop);
        Assert.Equal(Hsv(134, 0.27f, 0.9f), prev.ColorBottom);
        // One entry per Apply, in call order: a variant that reported twice, or sent its bottom
        // colour, would break this list.
        Assert.Equal(new[] { first.colorTop, next.colorTop, prev.colorTop }, s.indicator.received);
    }

    /// <summary>
    /// Columns are the angle, the first variant's top hue and the previous variant's. Angles 30 and
    /// 69 both become 40 in the first variant but stay as they are in the previous one; 240 splits
    /// into 200 and 225; 260 becomes 285 in both.
    /// </summary>
    [Theory]
    [InlineData(30, 40, 30)]
    [InlineData(69, 40, 69)]
    [InlineData(240, 200, 225)]
    [InlineData(260, 285, 285)]
    [InlineData(20, 20, 20)]
    public void Hue_ranges_fold_differently_in_the_first_variant(int a, int firstHue, int otherHue)
    {
        var host = new HeadlessHost(1);
        var s = Build(host);
        var first = First(s, host.World); first.Apply(a);
        var prev = Prev(s, host.World); prev.Apply(a);
        Assert.Equal(Hsv(firstHue, 0.84f, 0.66f), first.colorTop);
        Assert.Equal(Hsv(otherHue, 0.84f, 0.66f), prev.colorTop);
    }

    /// <summary>
    /// The platform hue starts from the distance to 75: 180 gives 105 and 0 gives 75, while 345
    /// gives 270, which is moved to 290. The saturation goes with the resulting hue.
    /// </summary>
    [Theory]
    [InlineData(75, 30, 0.75f)]     // |75 − 75| = 0 becomes 30
    [InlineData(345, 290, 0.9f)]    // 270 lies in 256–290
    [InlineData(180, 105, 0.6f)]
    [InlineData(0, 75, 0.75f)]
    public void The_new_variant_derives_a_bright_platform_colour_75_degrees_away(int h, int platformHue, float saturation)
    {
        Assert.Equal((platformHue, saturation), WorldPlatformManagerNew.PlatformHue(h));
        if (WorldColouring.Hue(h, widenOranges: false, blue: 225) != h) return; // 75 only arises as a hue, never from a base angle
        var host = new HeadlessHost(1);
        var s = Build(host);
        var c = New(s, host.World);
        c.Apply(h);
        var cp = Hsv(platformHue, saturation, 1f);
        Assert.Equal(cp, s.standard.GetColor("_Color"));
        Assert.Equal(cp, s.firstTop.GetColor("_Color"));
        Assert.Equal(cp, s.init.material.GetColor("_Color"));
        Assert.Equal(cp, s.grad.material.GetColor("_ColorUp"));
        Assert.Equal(c.ColorBottom.WithAlpha(0f), s.grad.material.GetColor("_ColorLow"));
        Assert.Equal(c.ColorBottom, s.bgSecond.GetColor("_ColorHigh"));
        Assert.Equal(c.colorTop, s.bgSecond.GetColor("_ColorLow"));
    }

    /// <summary>
    /// The bottom hue lies six degrees under the top one: 3 − 6 = −3, which has to come out as 357
    /// rather than as a negative hue.
    /// </summary>
    [Fact]
    public void The_previous_variant_wraps_a_light_hue_below_zero()
    {
        var host = new HeadlessHost(1);
        var s = Build(host);
        var c = Prev(s, host.World);
        c.Apply(3);
        Assert.Equal(Hsv(357, 0.27f, 0.9f), c.ColorBottom);
        Assert.Equal(c.ColorBottom, s.standard.GetColor("_Color"));
        Assert.Equal(c.ColorBottom, s.moving.color);
        Assert.Equal(c.colorTop, s.firstTop.GetColor("_Color"));
    }

    [Fact]
    public void The_first_variant_writes_renderers_own_materials_and_leaves_standard_platforms_alone()
    {
        var host = new HeadlessHost(1);
        var s = Build(host);
        // Read before Apply, as the later comparison shows that this variant does not write the
        // standard platform material.
        var standardBefore = s.standard.GetColor("_Color");
        var c = First(s, host.World);
        c.Apply(200);
        Assert.Equal(c.ColorBottom, s.bg.material.GetColor("_ColorHigh"));
        Assert.Equal(c.colorTop, s.bg.material.GetColor("_ColorLow"));
        Assert.False(s.bgShared.HasColor("_ColorHigh")); // the renderer's own copy, not the asset
        Assert.True(s.bg.HasOwnMaterial());
        Assert.Equal(c.ColorBottom, s.moving.color);
        Assert.Equal(standardBefore, s.standard.GetColor("_Color"));
        Assert.Equal(c.colorTop, s.grad.material.GetColor("_ColorUp"));
        Assert.Equal(c.ColorBottom, s.grad.material.GetColor("_ColorHigh"));
        Assert.Equal(0f, s.grad.material.GetColor("_ColorLow").a);
        // the first platform's top is 1 to 5 degrees off the top hue
        var top = s.firstTop.GetColor("_Color");
        Assert.Contains(Enumerable.Range(1, 5), k => top == Hsv(200 - k, 0.84f, 0.66f));
    }

    /// <summary>
    /// The search covers −2 to 7, wider than the allowed 1 to 5, so a stray 0 or 6 is collected and
    /// fails the final comparison. Single throws if no offset or more than one matches. 200 seeds
    /// are enough for all five values to turn up.
    /// </summary>
    [Fact]
    public void The_first_platform_top_is_off_by_every_whole_degree_from_one_to_five_and_no_other()
    {
        var offsets = new HashSet<int>();
        for (int seed = 0; seed < 200; seed++)
        {
            var host = new HeadlessHost(seed);
            var s = Build(host);
            First(s, host.World).Apply(200);
            var top = s.firstTop.GetColor("_Color");
            int k = Enumerable.Range(-2, 10).Single(d => top == Hsv(200 - d, 0.84f, 0.66f));
            offsets.Add(k);
        }
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, offsets.Order());
    }

    /// <summary>
    /// Apply is not called here: the manager draws its scheme by itself within the first step, and
    /// 30 more frames must neither change nor report it again. The last line pins the upper end of
    /// the draw, where 1 gives 360 and is not wrapped to 0.
    /// </summary>
    [Fact]
    public void One_scheme_is_drawn_before_the_first_frame_and_kept()
    {
        var host = new HeadlessHost(8);
        var s = Build(host);
        var c = First(s, host.World);
        host.Step(1);
        var scheme = c.colorTop;
        Assert.Single(s.indicator.received);
        host.Step(30);
        Assert.Equal(scheme, c.colorTop);
        Assert.Single(s.indicator.received);
        Assert.Equal(360, WorldColouring.BaseAngle(1f));
    }

    /// <summary>
    /// No material, renderer or indicator is wired, so the step passes only if absent references
    /// are tolerated while the colours are still computed.
    /// </summary>
    [Fact]
    public void Missing_scene_objects_are_skipped()
    {
        var host = new HeadlessHost(1);
        var bare = new GameObject("colours", host.World).AddComponent<WorldPlatformManagerNew>();
        host.Step(1);
        Assert.NotEqual(default, bare.colorTop);
    }
}
