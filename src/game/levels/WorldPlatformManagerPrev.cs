using Zupplo.Engine;
using static Zupplo.Game.Levels.WorldColouring;

namespace Zupplo.Game.Levels;

/// <summary>World colouring from one hue for everything, the light colour 6 degrees lower.</summary>
public class WorldPlatformManagerPrev : Component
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

    public Color ColorBottom => colorBottom;

    /// <summary>Before the first frame: one scheme per scene load.</summary>
    protected override void Start() => Apply(BaseAngle(World.Random.value));

    internal void Apply(int a)
    {
        int h = Hue(a, widenOranges: false, blue: 225);
        colorTop = Hsv(h, 0.84f, 0.66f);
        colorBottom = Hsv(h - 6, 0.27f, 0.9f);
        if (BgRend != null)
        {
            BgRend.material.SetColor(ColorHigh, colorBottom);
            BgRend.material.SetColor(ColorLow, colorTop);
        }
        if (movingPfMat != null) movingPfMat.color = colorBottom;
        firstPfTopMat?.SetColor(MainColor, colorTop);
        if (firstPfGradRend != null)
        {
            var m = firstPfGradRend.material;
            m.SetColor(ColorUp, colorTop);
            m.SetColor(ColorHigh, colorBottom);
            m.SetColor(ColorLow, colorBottom.WithAlpha(0f));
        }
        standardPfMat?.SetColor(MainColor, colorBottom);
        initPfRend?.material.SetColor(MainColor, colorBottom);
        World.FindObjectOfType<ILevelIndicator>()?.SetLevelIndicatorColor(colorTop);
    }

    public static Color GenerateColor(float h, float s, float v) => WorldColouring.GenerateColor(h, s, v);
    public static bool InRange(float val, float r1, float r2) => r1 <= val && val <= r2;
}
