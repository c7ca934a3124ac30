using System.Numerics;

namespace Zupplo.Desktop.Tests.Host;

public class LetterboxTests
{
    [Theory]
    // window w, h → image rect x, y, w, h (image 540 × 960)
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    [InlineData(1000, 960, 230, 0, 540, 960)]   // wide: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]   // tall: bars above and below
    [InlineData(270, 960, 0, 240, 270, 480)]
    public void The_image_is_fitted_and_centred(int ww, int wh, float x, float y, float w, float h)
    {
        var box = Letterbox.Fit(ww, wh, 540, 960);
        Assert.Equal(x, box.X, 3);
        Assert.Equal(y, box.Y, 3);
        Assert.Equal(w, box.Width, 3);
        Assert.Equal(h, box.Height, 3);
    }

    [Theory]
    // window 1000 × 960: the image spans x 230..770
    [InlineData(230, 960, 0, 0)]         // bottom left corner
    [InlineData(770, 0, 1, 1)]           // top right corner
    [InlineData(500, 480, 0.5, 0.5)]
    [InlineData(365, 720, 0.25, 0.25)]   // y grows upward from the bottom
    [InlineData(10, 100, 0, 0.8958333)]  // on the left bar: clamped to the edge
    [InlineData(990, -50, 1, 1)]         // right bar and above the window
    [InlineData(500, 5000, 0.5, 0)]
    public void Window_points_map_to_the_viewport_from_the_bottom_left(float mx, float my, float u, float v)
    {
        var box = Letterbox.Fit(1000, 960, 540, 960);
        var p = box.WindowToViewport(new Vector2(mx, my));
        Assert.Equal(u, p.X, 4);
        Assert.Equal(v, p.Y, 4);
    }

    [Fact]
    public void A_zero_sized_window_maps_to_the_centre()
    {
        var box = Letterbox.Fit(0, 0, 540, 960);
        Assert.Equal(new Vector2(0.5f, 0.5f), box.WindowToViewport(new Vector2(3, 4)));
    }
}

public class DirectDrawingTests
{
    [Theory]
    [InlineData(540, 960, 540, 960, true)]
    [InlineData(720, 960, 720, 960, false)] // bars at the sides
    [InlineData(540, 961, 540, 961, false)]
    [InlineData(1080, 1920, 1080, 1920, false)] // scaled up
    [InlineData(540, 960, 1080, 1920, false)] // a high-density screen renders at twice the size
    public void Only_a_window_of_the_internal_size_is_drawn_straight(int windowWidth, int windowHeight, int renderWidth, int renderHeight, bool direct)
    {
        var box = Letterbox.Fit(windowWidth, windowHeight, Rendering.Renderer.InternalWidth, Rendering.Renderer.InternalHeight);
        Assert.Equal(direct, Rendering.Renderer.IsUnscaled(box, renderWidth, renderHeight));
    }
}
