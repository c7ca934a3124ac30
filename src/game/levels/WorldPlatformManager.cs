using Zupplo.Engine;
using static Zupplo.Game.Levels.WorldColouring;

namespace Zupplo.Game.Levels;

/// <summary>
/// World colouring with a wide band of hues: greens get a 170 top, the background's light end is
/// 36 degrees off, the first platform's top a few degrees off; standard platforms keep their colour.
/// </summary>
public class WorldPlatformManager : WorldColouringComponent
{
    internal override void Apply(int a)
    {
        int h = Hue(a, widenOranges: true, blue: 200);
        int ht = h == 140 ? 170 : h;
        colorTop = Hsv(ht, 0.84f, 0.66f);
        colorBottom = Hsv(Math.Abs(h - 36), 0.27f, 0.9f);
        PaintBackground(BgRend?.material);
        if (movingPfMat != null) movingPfMat.color = colorBottom;
        int k = World.Random.Range(1, 6);
        firstPfTopMat?.SetColor(MainColor, Hsv(Math.Abs(ht - k), 0.84f, 0.66f));
        PaintFirstPlatformGradient(colorTop, colorBottom);
        TintLevelIndicator();
    }
}
