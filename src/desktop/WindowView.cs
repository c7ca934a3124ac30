using System.Numerics;

namespace Zupplo.Desktop;

/// <summary>
/// The window in its two measures: screen units, in which the mouse and drawing into the window are
/// given, and pixels of its framebuffer, of which a high-density monitor has more per unit. The
/// scene image is drawn with as many pixels as its letterbox covers on the framebuffer, so it is
/// shown pixel for pixel at any density and any window size; never with fewer than its own size (a
/// small window shows it scaled down, as before) nor more than <see cref="MaxPictureScale"/> times.
/// </summary>
public readonly struct WindowView
{
    /// <summary>Bounds the image's cost on huge screens: 4 × 540 × 960 is an 8K monitor's height.</summary>
    public const float MaxPictureScale = 4f;

    /// <summary>Where the image sits, in screen units.</summary>
    public Letterbox Box { get; }
    /// <summary>Framebuffer pixels per screen unit (1 on an ordinary monitor, 2 on a typical high-density one).</summary>
    public float PixelScale { get; }
    /// <summary>The size the image is drawn at, in pixels.</summary>
    public int PictureWidth { get; }
    public int PictureHeight { get; }

    WindowView(Letterbox box, float pixelScale, int pictureWidth, int pictureHeight)
    {
        Box = box; PixelScale = pixelScale; PictureWidth = pictureWidth; PictureHeight = pictureHeight;
    }

    public static WindowView Of(int screenWidth, int screenHeight, int renderWidth, int renderHeight, int imageWidth, int imageHeight)
    {
        var box = Letterbox.Fit(screenWidth, screenHeight, imageWidth, imageHeight);
        float sx = screenWidth > 0 && renderWidth > 0 ? renderWidth / (float)screenWidth : 1f;
        float sy = screenHeight > 0 && renderHeight > 0 ? renderHeight / (float)screenHeight : 1f;
        float pixelScale = MathF.Min(sx, sy);
        float k = Math.Clamp(box.Scale * pixelScale, 1f, MaxPictureScale);
        if (float.IsNaN(k)) k = 1f;
        return new WindowView(box, pixelScale, (int)MathF.Round(imageWidth * k), (int)MathF.Round(imageHeight * k));
    }

    /// <summary>A mouse position (screen units, as raylib gives it at any density) as a viewport position.</summary>
    public Vector2 PointerToViewport(Vector2 mouse) => Box.WindowToViewport(mouse);
}
