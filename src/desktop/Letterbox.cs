using System.Numerics;

namespace Zupplo.Desktop;

/// <summary>
/// Where the fixed-size scene image sits in the window: scaled to fit, centred, bars on the two
/// sides that are left over. Window coordinates are pixels from the top left.
/// </summary>
public readonly struct Letterbox
{
    public float X { get; }
    public float Y { get; }
    public float Width { get; }
    public float Height { get; }
    public float Scale { get; }

    Letterbox(float x, float y, float width, float height, float scale)
    {
        X = x; Y = y; Width = width; Height = height; Scale = scale;
    }

    public static Letterbox Fit(int windowWidth, int windowHeight, int imageWidth, int imageHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0 || imageWidth <= 0 || imageHeight <= 0) return new Letterbox(0, 0, 0, 0, 0);
        float scale = MathF.Min(windowWidth / (float)imageWidth, windowHeight / (float)imageHeight);
        float w = imageWidth * scale, h = imageHeight * scale;
        return new Letterbox((windowWidth - w) * 0.5f, (windowHeight - h) * 0.5f, w, h, scale);
    }

    /// <summary>
    /// A window point as a viewport position: 0..1 from the bottom left of the scene image. Points on
    /// the bars clamp to the nearest edge, so a drag that leaves the image keeps a sane position.
    /// </summary>
    public Vector2 WindowToViewport(Vector2 window)
    {
        if (Width <= 0f || Height <= 0f) return new Vector2(0.5f, 0.5f);
        float u = (window.X - X) / Width;
        float v = 1f - (window.Y - Y) / Height;
        return new Vector2(Clamp01(u), Clamp01(v));
    }

    static float Clamp01(float v) => float.IsNaN(v) ? 0.5f : v < 0f ? 0f : v > 1f ? 1f : v;
}
