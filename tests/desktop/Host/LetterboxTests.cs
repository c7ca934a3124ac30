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

public class WindowViewTests
{
    [Theory]
    // screen units w, h; framebuffer pixels w, h → the image's own pixels (540 × 960 internally)
    [InlineData(540, 960, 540, 960, 540, 960)]       // scale 1: as it always was
    [InlineData(1000, 960, 1000, 960, 540, 960)]     // scale 1, bars at the sides
    [InlineData(540, 960, 810, 1440, 810, 1440)]     // scale 1.5
    [InlineData(540, 960, 1080, 1920, 1080, 1920)]   // scale 2
    [InlineData(900, 900, 1350, 1350, 759, 1350)]    // scale 1.5, bars at the sides
    [InlineData(700, 1050, 1400, 2100, 1181, 2100)]  // scale 2, bars at the sides
    [InlineData(540, 1200, 1080, 2400, 1080, 1920)]  // scale 2, bars above and below
    [InlineData(270, 480, 270, 480, 540, 960)]       // a small window keeps the whole image, scaled down
    [InlineData(3840, 2160, 7680, 4320, 2160, 3840)] // bounded on a huge screen
    public void The_image_has_a_pixel_for_each_pixel_it_covers(int sw, int sh, int rw, int rh, int pw, int ph)
    {
        var view = WindowView.Of(sw, sh, rw, rh, 540, 960);
        Assert.Equal((pw, ph), (view.PictureWidth, view.PictureHeight));
        // The letterbox stays in screen units, the ones the window is drawn in.
        Assert.Equal(Letterbox.Fit(sw, sh, 540, 960).Width, view.Box.Width);
    }

    [Theory]
    // screen units w, h; framebuffer pixels w, h; the mouse in screen units → viewport u, v
    [InlineData(540, 960, 540, 960, 270, 480, 0.5, 0.5)]
    [InlineData(540, 960, 1080, 1920, 270, 480, 0.5, 0.5)]
    [InlineData(540, 960, 1080, 1920, 0, 960, 0, 0)]
    [InlineData(540, 960, 810, 1440, 540, 0, 1, 1)]
    [InlineData(540, 960, 810, 1440, 135, 720, 0.25, 0.25)]
    [InlineData(1000, 960, 1500, 1440, 230, 960, 0, 0)]          // scale 1.5, the image spans x 230..770
    [InlineData(1000, 960, 1500, 1440, 10, 100, 0, 0.8958333)]   // on the bar: clamped to the edge
    [InlineData(1000, 960, 2000, 1920, 770, 0, 1, 1)]
    [InlineData(700, 1050, 1400, 2100, 350, 525, 0.5, 0.5)]
    [InlineData(700, 1050, 1400, 2100, 54.6875, 1050, 0, 0)]
    public void The_mouse_lands_where_it_points_at_any_scale(int sw, int sh, int rw, int rh, float mx, float my, float u, float v)
    {
        var p = WindowView.Of(sw, sh, rw, rh, 540, 960).PointerToViewport(new Vector2(mx, my));
        Assert.Equal(u, p.X, 4);
        Assert.Equal(v, p.Y, 4);
    }
}
