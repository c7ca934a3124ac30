namespace Zupplo.Engine;

/// <summary>
/// Contrast between colours as a screen shows them: the relative luminance of an sRGB colour and
/// the ratio of two luminances (1 for equal colours up to 21 for black on white).
/// </summary>
public static class Contrast
{
    /// <summary>The ratio a shape needs against what lies behind it to be seen at a glance.</summary>
    public const float Floor = 3f;

    const int GradientSamples = 33;
    /// <summary>Asked of the outline beyond the floor, so the gradient between its samples cannot dip below.</summary>
    const float Margin = 1.06f;
    /// <summary>Shades of the part tried for an outline, lightest first: a rim always shows a little.</summary>
    const float LightestShade = 0.55f, ShadeStep = 0.05f;

    public static float Luminance(in Color c) => 0.2126f * Linear(c.r) + 0.7152f * Linear(c.g) + 0.0722f * Linear(c.b);

    static float Linear(float v)
    {
        v = Math.Clamp(v, 0f, 1f);
        return v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
    }

    public static float Ratio(in Color a, in Color b) => RatioOf(Luminance(a), Luminance(b));

    static float RatioOf(float la, float lb) => la >= lb ? (la + 0.05f) / (lb + 0.05f) : (lb + 0.05f) / (la + 0.05f);

    /// <summary>The background of a vertical gradient at height <paramref name="t"/> (0 bottom, 1 top), blended in sRGB as the screen blends it.</summary>
    public static Color GradientAt(in Color bottom, in Color top, float t) => Color.Lerp(bottom, top, t).WithAlpha(1f);

    /// <summary>
    /// The lowest contrast anywhere on a vertical gradient of a part with its two-line outline: at
    /// each height whichever of the three stands out most counts.
    /// </summary>
    public static float WorstAgainstGradient(in Color part, in Outline outline, in Color bottom, in Color top, int samples = GradientSamples)
    {
        float lp = Luminance(part), li = Luminance(outline.inner), lo = Luminance(outline.outer);
        float worst = float.MaxValue;
        for (int i = 0; i < samples; i++)
        {
            float lb = Luminance(GradientAt(bottom, top, i / (float)(samples - 1)));
            worst = MathF.Min(worst, MathF.Max(RatioOf(lp, lb), MathF.Max(RatioOf(li, lb), RatioOf(lo, lb))));
        }
        return worst;
    }

    /// <summary>
    /// An outline for a part of colour <paramref name="part"/> seen over a vertical gradient: wherever
    /// the part itself falls below <paramref name="floor"/> against the background, a line of the
    /// outline reaches it. One line when one does (the lightest shade of the part's own hue, else
    /// the faintest tint toward white, for a dark part over a dark sky); else a dark inner line with
    /// a light outer one, which between them stand out from any background.
    /// </summary>
    public static Outline OutlineFor(in Color part, in Color bottom, in Color top, float floor = Floor)
    {
        floor *= Margin;
        for (int i = 0; i <= 11; i++)
        {
            var dark = Shade(part, MathF.Max(LightestShade - i * ShadeStep, 0f));
            if (WorstAgainstGradient(part, new Outline(dark, dark), bottom, top) >= floor) return new Outline(dark, dark);
        }
        for (int i = 0; i <= 5; i++)
        {
            var light = Tint(part, 0.5f + i * 0.1f);
            if (WorstAgainstGradient(part, new Outline(light, light), bottom, top) >= floor) return new Outline(light, light);
        }
        var inner = Shade(part, 0.15f);
        for (int i = 0; i <= 5; i++)
        {
            var pair = new Outline(inner, Tint(part, 0.5f + i * 0.1f));
            if (WorstAgainstGradient(part, pair, bottom, top) >= floor) return pair;
        }
        return new Outline(Color.Black, Color.White);
    }

    static Color Shade(in Color c, float k) => new(c.r * k, c.g * k, c.b * k, 1f);
    static Color Tint(in Color c, float w) => Color.Lerp(c, Color.White, w).WithAlpha(1f);
}

/// <summary>The lines drawn round a part: <see cref="inner"/> against the part, <see cref="outer"/> along its edge (the same colour for a single line).</summary>
public readonly record struct Outline(Color inner, Color outer)
{
    public bool IsSingle => inner == outer;
}
