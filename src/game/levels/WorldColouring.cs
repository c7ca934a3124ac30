using Zupplo.Engine;

namespace Zupplo.Game.Levels;

/// <summary>The HUD element that shows the level number; it takes the colour scheme's top colour.</summary>
public interface ILevelIndicator
{
    void SetLevelIndicatorColor(Color color);
}

/// <summary>The hue rules the three world colouring variants share.</summary>
internal static class WorldColouring
{
    public const string MainColor = "_Color";
    public const string ColorHigh = "_ColorHigh";
    public const string ColorLow = "_ColorLow";
    public const string ColorUp = "_ColorUp";

    /// <summary>The base angle, 0 to 360, of a uniform number in [0, 1].</summary>
    public static int BaseAngle(float u) => (int)MathF.Floor(u * 360f);

    /// <summary>
    /// The scheme's hue from the base angle: greens become 140 and violets 285 in every variant; the
    /// first variant also folds 30–69 into 40 and the blues 225–250 into 200, the others keep them at 225.
    /// </summary>
    public static int Hue(int a, bool widenOranges, int blue)
    {
        if (widenOranges && a >= 30 && a <= 69) return 40;
        if (a >= 70 && a <= 140) return 140;
        if (a >= 225 && a <= 250) return blue;
        if (a >= 251 && a <= 285) return 285;
        return a;
    }

    /// <summary>Colour of a hue in degrees (wrapping below 0 and above 360), saturation and value as fractions.</summary>
    public static Color Hsv(float hueDegrees, float s, float v) => Color.FromHsv(hueDegrees / 360f, s, v);

    public static Color GenerateColor(float h, float s, float v) => Color.FromHsv(h / 360f, s / 100f, v / 100f);
}
