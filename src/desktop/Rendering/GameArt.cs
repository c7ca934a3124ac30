using System.Numerics;
using Raylib_cs;
using Rectangle = Raylib_cs.Rectangle;
using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;

namespace Zupplo.Desktop.Rendering;

/// <summary>
/// The game's own art, drawn by code: the window icon (a ball on a bending pole over a platform,
/// on a sky tile) and the title (the name in round, outlined letters with the ball for its dot).
/// </summary>
internal static class GameArt
{
    static readonly RlColor SkyTop = new(120, 60, 200, 255);
    static readonly RlColor SkyBottom = new(255, 160, 120, 255);
    static readonly RlColor Ball = new(31, 122, 240, 255);
    static readonly RlColor BallLight = new(150, 200, 255, 255);
    static readonly RlColor Pole = new(247, 219, 140, 255);
    static readonly RlColor Platform = new(238, 238, 245, 255);
    static readonly RlColor Ink = new(28, 20, 48, 255);

    /// <summary>The window icon at <paramref name="size"/> pixels square (RGBA); the caller unloads it.</summary>
    public static RlImage CreateIcon(int size)
    {
        var image = Raylib.GenImageColor(size, size, new RlColor(0, 0, 0, 0));
        float s = size;
        // The sky tile, rounded by drawing it as a stack of rows inset at the corners.
        float radius = s * 0.2f;
        for (int y = 0; y < size; y++)
        {
            float dy = MathF.Max(0f, MathF.Max(radius - y, y - (s - 1f - radius)));
            int inset = (int)MathF.Ceiling(radius - MathF.Sqrt(MathF.Max(0f, radius * radius - dy * dy)));
            var c = Lerp(SkyTop, SkyBottom, y / (s - 1f));
            Raylib.ImageDrawLine(ref image, inset, y, size - 1 - inset, y, c);
        }
        // The platform: a bevelled slab with an outline.
        var slab = new Rectangle(s * 0.16f, s * 0.7f, s * 0.68f, s * 0.16f);
        Raylib.ImageDrawRectangleRec(ref image, Grow(slab, s * 0.03f), Ink);
        Raylib.ImageDrawRectangleRec(ref image, slab, Platform);
        Raylib.ImageDrawRectangleRec(ref image, new Rectangle(slab.X, slab.Y + slab.Height * 0.7f, slab.Width, slab.Height * 0.3f), new RlColor(190, 190, 205, 255));
        // The pole, bending from the platform up to the ball.
        var a = new Vector2(s * 0.5f, s * 0.72f);
        var ctrl = new Vector2(s * 0.62f, s * 0.45f);
        var b = new Vector2(s * 0.42f, s * 0.3f);
        float width = MathF.Max(2f, s * 0.06f);
        Bezier(ref image, a, ctrl, b, width + MathF.Max(2f, s * 0.04f), Ink);
        Bezier(ref image, a, ctrl, b, width, Pole);
        // The ball, outlined, with a highlight.
        float r = s * 0.15f;
        Raylib.ImageDrawCircleV(ref image, b, (int)(r + MathF.Max(1.5f, s * 0.03f)), Ink);
        Raylib.ImageDrawCircleV(ref image, b, (int)r, Ball);
        Raylib.ImageDrawCircleV(ref image, b + new Vector2(-r * 0.35f, -r * 0.35f), (int)MathF.Max(1f, r * 0.35f), BallLight);
        return image;
    }

    /// <summary>
    /// The title, fitted into <paramref name="area"/> (screen pixels): the name in outlined letters, its
    /// last letter's hole the ball on its pole.
    /// </summary>
    public static unsafe void DrawTitle(Font font, Rectangle area, float alpha)
    {
        if (area.Width <= 0f || area.Height <= 0f || alpha <= 0f) return;
        fixed (byte* p = TitleUtf8) DrawTitle(font, (sbyte*)p, area, alpha);
    }

    static readonly byte[] TitleUtf8 = "ZUPPLO\0"u8.ToArray();

    static unsafe void DrawTitle(Font font, sbyte* name, Rectangle area, float alpha)
    {
        float size = area.Height * 0.8f;
        float spacing = size * 0.04f;
        var m = Raylib.MeasureTextEx(font, name, size, spacing);
        // The ball stands out past the last letter: it counts in the width.
        float whole = m.X + size * 0.3f;
        if (whole > area.Width)
        {
            size *= area.Width / whole;
            spacing = size * 0.04f;
            m = Raylib.MeasureTextEx(font, name, size, spacing);
            whole = m.X + size * 0.3f;
        }
        var at = new Vector2(area.X + (area.Width - whole) * 0.5f, area.Y + (area.Height - m.Y) * 0.5f);
        byte a = (byte)(Math.Clamp(alpha, 0f, 1f) * 255f);
        // A thick ink outline, a warm underside and a light face: it reads over any sky.
        float w = MathF.Max(2f, size * 0.07f);
        var ink = Ink with { A = a };
        for (int i = 0; i < 16; i++)
        {
            float t = i / 16f * MathF.Tau;
            Raylib.DrawTextEx(font, name, at + new Vector2(MathF.Cos(t), MathF.Sin(t)) * w + new Vector2(0f, w * 0.6f), size, spacing, ink);
        }
        Raylib.DrawTextEx(font, name, at + new Vector2(0f, w * 0.45f), size, spacing, new RlColor((byte)255, (byte)150, (byte)90, a));
        Raylib.DrawTextEx(font, name, at, size, spacing, new RlColor((byte)255, (byte)255, (byte)255, a));
        // The ball on its pole, leaning over the last letter.
        var ball = new Vector2(at.X + m.X + size * 0.12f, at.Y + size * 0.12f);
        var foot = new Vector2(at.X + m.X - size * 0.05f, at.Y + m.Y * 0.92f);
        Raylib.DrawLineEx(foot, ball, MathF.Max(3f, size * 0.07f) + w, ink);
        Raylib.DrawLineEx(foot, ball, MathF.Max(3f, size * 0.07f), Pole with { A = a });
        float r = size * 0.16f;
        Raylib.DrawCircleV(ball, r + w * 0.8f, ink);
        Raylib.DrawCircleV(ball, r, Ball with { A = a });
        Raylib.DrawCircleV(ball + new Vector2(-r * 0.35f, -r * 0.35f), r * 0.32f, BallLight with { A = a });
    }

    static void Bezier(ref RlImage image, Vector2 a, Vector2 c, Vector2 b, float width, RlColor color)
    {
        const int steps = 16;
        var prev = a;
        for (int i = 1; i <= steps; i++)
        {
            float t = i / (float)steps;
            var p = (1 - t) * (1 - t) * a + 2 * (1 - t) * t * c + t * t * b;
            Raylib.ImageDrawLineEx(ref image, prev, p, (int)MathF.Ceiling(width), color);
            Raylib.ImageDrawCircleV(ref image, p, (int)(width * 0.5f), color);
            prev = p;
        }
    }

    static Rectangle Grow(Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + 2f * by, r.Height + 2f * by);

    static RlColor Lerp(RlColor x, RlColor y, float t) => new(
        (byte)(x.R + (y.R - x.R) * t), (byte)(x.G + (y.G - x.G) * t), (byte)(x.B + (y.B - x.B) * t), (byte)(x.A + (y.A - x.A) * t));
}
