using Zupplo.Engine;
using Zupplo.Engine.Hosting;
using Zupplo.Game.Levels;

namespace Zupplo.Game.Tests.Levels;

/// <summary>Whatever scheme a scene load draws, the parts that move and the platforms stand out from the background.</summary>
public class ContrastFloorTests
{
    // The standard platforms' authored colour, which the first variant leaves alone.
    static readonly Color AuthoredStandard = new(0.93f, 0.93f, 0.96f);

    public static TheoryData<string> Variants => new() { "first", "new", "prev" };

    static WorldColouringComponent Attach(string variant, World w) => variant switch
    {
        "first" => new GameObject("colours", w).AddComponent<WorldPlatformManager>(),
        "new" => new GameObject("colours", w).AddComponent<WorldPlatformManagerNew>(),
        _ => new GameObject("colours", w).AddComponent<WorldPlatformManagerPrev>(),
    };

    [Theory]
    [MemberData(nameof(Variants))]
    public void Every_scheme_keeps_the_contrast_floor_for_moving_parts_and_platforms(string variant)
    {
        int checkedSchemes = 0;
        var worstSeen = float.MaxValue;
        string worstAt = "";
        for (int seed = 0; seed < 400; seed++)
        {
            var host = new HeadlessHost(seed);
            var moving = new Material(ShaderKind.Lit, "moving");
            var standard = new Material("standard", ShaderKind.Lit, AuthoredStandard);
            var firstTop = new Material(ShaderKind.Lit, "firstTop");
            var bg = new GameObject("background", host.World).AddComponent<MeshRenderer>();
            bg.sharedMaterial = new Material(ShaderKind.Gradient, "bg");
            var c = Attach(variant, host.World);
            (c.movingPfMat, c.standardPfMat, c.firstPfTopMat, c.BgRend) = (moving, standard, firstTop, bg);
            host.Step(1);

            // The gradient as drawn: the light colour at the bottom, the top colour above.
            var bottom = bg.material.GetColor("_ColorHigh");
            var top = bg.material.GetColor("_ColorLow");
            Assert.Equal(c.ColorBottom, bottom);
            foreach (var (name, part) in new[] { ("moving", moving.color), ("standard", standard.color), ("first top", firstTop.color) })
            {
                var outline = Contrast.OutlineFor(part, bottom, top);
                // Finer than the outline's own sampling, so a dip between its samples shows.
                float worst = Contrast.WorstAgainstGradient(part, outline, bottom, top, samples: 201);
                if (worst < worstSeen) { worstSeen = worst; worstAt = $"seed {seed}, {name} {part} over {bottom}..{top}, outline {outline}"; }
            }
            checkedSchemes++;
        }
        Assert.Equal(400, checkedSchemes);
        Assert.True(worstSeen >= Contrast.Floor, $"contrast {worstSeen:0.00} below {Contrast.Floor} at {worstAt}");
    }

    [Fact]
    public void A_moving_part_the_colour_of_the_background_gets_a_dark_outline_of_its_own_hue()
    {
        var pale = Color.FromHsv(300f / 360f, 0.27f, 0.9f);
        var deep = Color.FromHsv(300f / 360f, 0.84f, 0.66f);
        Assert.Equal(1f, Contrast.Ratio(pale, pale), 3);
        var outline = Contrast.OutlineFor(pale, pale, deep);
        Assert.True(outline.IsSingle);
        Assert.True(Contrast.Luminance(outline.inner) < Contrast.Luminance(pale) * 0.5f);
        // Same hue: the channels keep their order and proportions.
        Assert.Equal(pale.r / pale.g, outline.inner.r / outline.inner.g, 3);
        Assert.Equal(21f, Contrast.Ratio(Color.Black, Color.White), 2);
    }
}
