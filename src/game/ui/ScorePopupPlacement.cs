using System.Numerics;
using Zupplo.Engine;

namespace Zupplo.Game.UI;

/// <summary>
/// Where a landing's score popup goes on its canvas: beside the tower, clear of the ball and of the
/// platform it climbs to next, for the whole of its pop and rise. Only the picture depends on it.
/// </summary>
public static class ScorePopupPlacement
{
    /// <summary>Canvas units kept between the popup and what it must not cover, and from the canvas's sides.</summary>
    public const float Margin = 28f;
    /// <summary>Bands kept free for the HUD at the top and the banner at the bottom.</summary>
    public const float TopReserve = 470f, BottomReserve = 170f;
    /// <summary>Glyph advance of the popup's bold font, as a share of the font size (with its outline).</summary>
    const float Advance = 0.66f;
    /// <summary>The popup's two lines sit this far above and below its centre.</summary>
    const float LineOffset = 50f;
    const float StepY = 8f;

    /// <summary>The size the popup's text covers at rest: the wider line across, both lines up.</summary>
    public static Vector2 TextSize(string score, string title, int fontSize)
    {
        int chars = Math.Max(score.Length, title.Length);
        return new Vector2(chars * fontSize * Advance, 2f * LineOffset + fontSize * 1.1f);
    }

    /// <summary>Everything the popup covers from its pop at <paramref name="centre"/> to the end of its rise.</summary>
    public static Rect Footprint(Vector2 centre, Vector2 size, float rise, float popScale)
    {
        var popped = size * MathF.Max(1f, popScale);
        var min = Vector2.Min(centre - popped * 0.5f, centre + new Vector2(0f, MathF.Min(0f, rise)) - size * 0.5f);
        var max = Vector2.Max(centre + popped * 0.5f, centre + new Vector2(0f, MathF.Max(0f, rise)) + size * 0.5f);
        return Rect.MinMax(min, max);
    }

    /// <summary>
    /// The popup's centre in canvas units (y up from the bottom left). Tries the side away from the
    /// ball first, then the ball's side, then the middle, each from the ball's height downwards and
    /// then upwards; the first footprint that stays on the canvas and clear of the ball and of the
    /// next platform's whole row wins (its moving parts may come round). Empty rectangles (nothing on
    /// screen) are ignored. When nothing fits even without the margin it goes beside the ball.
    /// </summary>
    public static Vector2 Choose(Rect ball, Rect next, Vector2 size, float rise, float popScale, Vector2 canvas)
    {
        float column = next.width > 0f ? next.center.X : canvas.X * 0.5f;
        if (next.width > 0f && next.height > 0f) next = new Rect(-canvas.X, next.y, 3f * canvas.X, next.height);
        bool ballLeft = ball.width <= 0f || ball.center.X <= column;
        var popped = size * MathF.Max(1f, popScale);
        float left = Margin + popped.X * 0.5f, right = canvas.X - Margin - popped.X * 0.5f;
        float far = ballLeft ? right : left, near = ballLeft ? left : right;
        float lowY = BottomReserve + popped.Y * 0.5f;
        float highY = canvas.Y - TopReserve - popped.Y * 0.5f - MathF.Max(0f, rise);
        float startY = Math.Clamp(ball.height > 0f ? ball.center.Y : canvas.Y * 0.5f, lowY, MathF.Max(lowY, highY));

        for (int pass = 0; pass < 2; pass++)
        {
            float margin = pass == 0 ? Margin : 0f;
            for (int side = 0; side < 3; side++)
            {
                float x = side == 0 ? far : side == 1 ? near : canvas.X * 0.5f;
                for (float y = startY; y >= lowY; y -= StepY)
                    if (Fits(new Vector2(x, y), size, rise, popScale, ball, next, margin)) return new Vector2(x, y);
                for (float y = startY + StepY; y <= highY; y += StepY)
                    if (Fits(new Vector2(x, y), size, rise, popScale, ball, next, margin)) return new Vector2(x, y);
            }
        }
        return new Vector2(far, startY);
    }

    static bool Fits(Vector2 centre, Vector2 size, float rise, float popScale, Rect ball, Rect next, float margin)
    {
        var f = Footprint(centre, size, rise, popScale);
        return !Overlaps(f, ball, margin) && !Overlaps(f, next, margin);
    }

    /// <summary>Whether <paramref name="a"/> comes within <see cref="Margin"/> of a non-empty <paramref name="b"/>.</summary>
    public static bool Overlaps(Rect a, Rect b, float margin = Margin) =>
        b.width > 0f && b.height > 0f &&
        a.xMin < b.xMax + margin && b.xMin - margin < a.xMax && a.yMin < b.yMax + margin && b.yMin - margin < a.yMax;

    /// <summary>
    /// The canvas rectangle a world box covers on screen with the camera moved by <paramref name="cameraMove"/>,
    /// or an empty one when any of it is behind the camera.
    /// </summary>
    public static Rect Project(Camera camera, Bounds box, Vector2 canvas, Vector3 cameraMove = default)
    {
        box = new Bounds(box.min - cameraMove, box.max - cameraMove);
        float aspect = canvas.Y > 0f ? canvas.X / canvas.Y : 9f / 16f;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) != 0 ? box.max.X : box.min.X, (i & 2) != 0 ? box.max.Y : box.min.Y, (i & 4) != 0 ? box.max.Z : box.min.Z);
            var v = camera.WorldToViewportPoint(c, aspect);
            if (v.Z <= 0f) return default;
            var p = new Vector2(v.X, v.Y) * canvas;
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return Rect.MinMax(min, max);
    }

    /// <summary>The smallest rectangle holding both; an empty one holds nothing.</summary>
    public static Rect Union(Rect a, Rect b) =>
        a.width <= 0f || a.height <= 0f ? b :
        b.width <= 0f || b.height <= 0f ? a : Rect.MinMax(Vector2.Min(a.min, b.min), Vector2.Max(a.max, b.max));
}
