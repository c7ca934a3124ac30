using Zupplo.Engine;
using static Zupplo.Game.Levels.WorldColouring;

namespace Zupplo.Game.Levels;

/// <summary>
/// World colouring with a lighter top (hue 20 degrees on) and a separate, fully bright platform colour
/// 75 degrees away that also paints the standard and initial platforms and a second background material.
/// </summary>
public class WorldPlatformManagerNew : WorldColouringComponent
{
    public Material? BgRendMat;

    /// <summary>The platform hue and saturation for the scheme hue <paramref name="h"/>.</summary>
    internal static (int hue, float saturation) PlatformHue(int h)
    {
        int c = Math.Abs(h - 75) % 360;
        if (c >= 256 && c <= 290) c = 290;
        if (c == 0) c = 30;
        float s = c >= 80 && c <= 200 ? 0.6f : c > 200 && c <= 290 ? 0.9f : 0.75f;
        return (c, s);
    }

    internal override void Apply(int a)
    {
        int h = Hue(a, widenOranges: false, blue: 225);
        colorTop = Hsv(Math.Abs(h + 20) % 360, 0.84f, 0.6f);
        colorBottom = Hsv(h, 0.48f, 0.75f);
        PaintBackground(BgRend?.material);
        PaintBackground(BgRendMat);
        if (movingPfMat != null) movingPfMat.color = colorBottom;
        var (c, s) = PlatformHue(h);
        var cp = Hsv(c, s, 1f);
        firstPfTopMat?.SetColor(MainColor, cp);
        PaintFirstPlatformGradient(cp, cp);
        standardPfMat?.SetColor(MainColor, cp);
        initPfRend?.material.SetColor(MainColor, cp);
        TintLevelIndicator();
    }
}
