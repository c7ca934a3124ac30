/*
 * Turns one base angle into a top and a light colour, then paints background, platforms and level
 * indicator; the inherited painting helpers read both colour fields, so these are set first.
 */
using Zupplo.Engine;
using static Zupplo.Game.Levels.WorldColouring;

namespace Zupplo.Game.Levels;

/// <summary>World colouring from one hue for everything, the light colour 6 degrees lower.</summary>
public class WorldPlatformManagerPrev : WorldColouringComponent
{
    internal override void Apply(int a)
    {
        int h = Hue(a, widenOranges: false, blue: 225);
        colorTop = Hsv(h, 0.84f, 0.66f);
        // Hues 0 to 5 go negative here (2 gives -4), which relies on Hsv wrapping below 0.
        colorBottom = Hsv(h - 6, 0.27f, 0.9f);
        PaintBackground(BgRend?.material);
        if (movingPfMat != null) movingPfMat.color = colorBottom;
        firstPfTopMat?.SetColor(MainColor, colorTop);
        PaintFirstPlatformGradient(colorTop, colorBottom);
        standardPfMat?.SetColor(MainColor, colorBottom);
        initPfRend?.material.SetColor(MainColor, colorBottom);
        TintLevelIndicator();
    }
}
