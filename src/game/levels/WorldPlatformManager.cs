using Zupplo.Engine;
using static Zupplo.Game.Levels.WorldColouring;

namespace Zupplo.Game.Levels;

/// <summary>
/// World colouring with a wide band of hues: greens get a 170 top, the background's light end is
/// 36 degrees off, the first platform's top a few degrees off; standard platforms keep their colour.
/// </summary>
public class WorldPlatformManager : Component
{
    public Material? firstPfTopMat;
    public Material? standardPfMat;
    public MeshRenderer? initPfRend;
    public MeshRenderer? BgRend;
    public MeshRenderer? firstPfTopRend;
    public MeshRenderer? firstPfGradRend;
    public Material? movingPfMat;
    public Color colorTop;
    Color colorBottom;

    /// <summary>The scheme's light colour, after the first frame's set-up.</summary>
    public Color ColorBottom => colorBottom;

    /// <summary>Before the first frame: one scheme per scene load.</summary>
    protected override void Start() => Apply(BaseAngle(World.Random.value));

    internal void Apply(int a)
    {
        int h = Hue(a, widenOranges: true, blue: 200);
        int ht = h == 140 ? 170 : h;
        colorTop = Hsv(ht, 0.84f, 0.66f);
        colorBottom = Hsv(Math.Abs(h - 36), 0.27f, 0.9f);
        if (BgRend != null)
        {
            BgRend.material.SetColor(ColorHigh, colorBottom);
            BgRend.material.SetColor(ColorLow, colorTop);
        }
        if (movingPfMat != null) movingPfMat.color = colorBottom;
        int k = World.Random.Range(1, 6);
        firstPfTopMat?.SetColor(MainColor, Hsv(Math.Abs(ht - k), 0.84f, 0.66f));
        if (firstPfGradRend != null)
        {
            var m = firstPfGradRend.material;
            m.SetColor(ColorUp, colorTop);
            m.SetColor(ColorHigh, colorBottom);
            m.SetColor(ColorLow, colorBottom.WithAlpha(0f));
        }
        World.FindObjectOfType<ILevelIndicator>()?.SetLevelIndicatorColor(colorTop);
    }

    public static Color GenerateColor(float h, float s, float v) => WorldColouring.GenerateColor(h, s, v);
    public static bool InRange(float val, float r1, float r2) => r1 <= val && val <= r2;
}
