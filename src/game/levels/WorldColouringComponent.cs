using Zupplo.Engine;
using static Zupplo.Game.Levels.WorldColouring;

namespace Zupplo.Game.Levels;

/// <summary>
/// What the three world colouring variants share: the renderers and materials they paint, one scheme
/// per scene load before the first frame, and the painting steps they have in common. Each variant
/// picks its own colours in <see cref="Apply"/>.
/// </summary>
public abstract class WorldColouringComponent : Component
{
    public Material? firstPfTopMat;
    public Material? standardPfMat;
    public MeshRenderer? initPfRend;
    public MeshRenderer? BgRend;
    public MeshRenderer? firstPfTopRend;
    public MeshRenderer? firstPfGradRend;
    public Material? movingPfMat;
    public Color colorTop;
    protected Color colorBottom;

    /// <summary>The scheme's light colour, after the first frame's set-up.</summary>
    public Color ColorBottom => colorBottom;

    /// <summary>Before the first frame: one scheme per scene load.</summary>
    protected override void Start() => Apply(BaseAngle(World.Random.value));

    internal abstract void Apply(int a);

    /// <summary>Background gradient: the light colour at the bottom, the top colour above.</summary>
    protected void PaintBackground(Material? m)
    {
        m?.SetColor(ColorHigh, colorBottom);
        m?.SetColor(ColorLow, colorTop);
    }

    /// <summary>The first platform's gradient fades from <paramref name="high"/> to the light colour, transparent.</summary>
    protected void PaintFirstPlatformGradient(Color up, Color high)
    {
        if (firstPfGradRend == null) return;
        var m = firstPfGradRend.material;
        m.SetColor(ColorUp, up);
        m.SetColor(ColorHigh, high);
        m.SetColor(ColorLow, colorBottom.WithAlpha(0f));
    }

    protected void TintLevelIndicator() => World.FindObjectOfType<ILevelIndicator>()?.SetLevelIndicatorColor(colorTop);

    public static Color GenerateColor(float h, float s, float v) => WorldColouring.GenerateColor(h, s, v);
    public static bool InRange(float val, float r1, float r2) => r1 <= val && val <= r2;
}
