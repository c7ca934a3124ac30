using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Zupplo.Desktop.Rendering;

/// <summary>
/// Text drawn with an outline sized to the font, so it reads over any sky or platform: light text
/// gets a dark ring and a soft drop shadow, coloured and dark text a light ring.
/// </summary>
internal static unsafe class TextOutline
{
    // Four diagonal copies make the ring: at these widths it reads as round as eight, and every
    // copy is a pass over the text's pixels on a software rasteriser (many labels on a menu).
    static readonly Vector2[] Ring =
    [
        new(0.8f, 0.8f), new(-0.8f, 0.8f), new(0.8f, -0.8f), new(-0.8f, -0.8f),
    ];

    /// <summary>Outline width in pixels for a font size in pixels.</summary>
    public static float Width(float size) => Math.Clamp(size * 0.055f, 1f, 4f);

    public static bool IsLight(RlColor c) => c.R * 0.2126f + c.G * 0.7152f + c.B * 0.0722f > 110f;

    /// <summary>Saturated and not dark: a grade's colour rather than the ink of a panel.</summary>
    static bool IsColoured(RlColor c) => Math.Max(c.R, Math.Max(c.G, c.B)) > 150 && Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) > 90;

    public static void Draw(Font font, sbyte* text, Vector2 at, float size, float spacing, RlColor color)
    {
        if (color.A == 0) return;
        float w = Width(size);
        if (IsLight(color))
        {
            var shadow = new RlColor((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.35f));
            Raylib.DrawTextEx(font, text, at + new Vector2(w * 0.6f, w * 1.4f), size, spacing, shadow);
            var ring = new RlColor((byte)(color.R * 0.12f), (byte)(color.G * 0.1f), (byte)(color.B * 0.16f), (byte)(color.A * 0.8f));
            foreach (var d in Ring) Raylib.DrawTextEx(font, text, at + d * w, size, spacing, ring);
        }
        else
        {
            // Coloured or dark text (a red PERFECT, the ink of a panel): a light ring lifts it off a
            // platform of its own hue and vanishes into a light panel.
            var ring = new RlColor((byte)255, (byte)255, (byte)255, (byte)(color.A * (IsColoured(color) ? 0.85f : 0.6f)));
            foreach (var d in Ring) Raylib.DrawTextEx(font, text, at + d * w, size, spacing, ring);
        }
        Raylib.DrawTextEx(font, text, at, size, spacing, color);
    }

    public static void Draw(Font font, string text, Vector2 at, float size, float spacing, RlColor color)
    {
        // Only for one-off texts (tools): the bytes are made per call.
        var bytes = System.Text.Encoding.UTF8.GetBytes(text + "\0");
        fixed (byte* p = bytes) Draw(font, (sbyte*)p, at, size, spacing, color);
    }
}
