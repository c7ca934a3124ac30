using System.Numerics;
using Raylib_cs;
using Xunit.Abstractions;
using Zupplo.Desktop.Rendering;
using RlColor = Raylib_cs.Color;

namespace Zupplo.Desktop.Tests.Host;

[Collection(RealWindowCollection.Name)]
public unsafe class OutlinedLabelCacheTests(ITestOutputHelper output)
{
    const int W = 360, H = 200;

    // Light text (shadow and dark ring), a coloured grade (white ring), translucent panel ink over
    // two lines: the cached label must put down what the passes drawn straight onto the frame do.
    [Theory]
    [InlineData(255, 255, 255, 255, 40f, "BEST SCORE")]
    [InlineData(235, 45, 50, 255, 56f, "PERFECT")]
    [InlineData(40, 44, 70, 170, 22f, "two lines\nof panel ink")]
    [InlineData(250, 200, 40, 120, 30f, "faded 1234")]
    public void A_cached_label_draws_the_pixels_of_its_outline_passes(int r, int g, int b, int a, float size, string text) => InWindow(font =>
    {
        var color = new RlColor((byte)r, (byte)g, (byte)b, (byte)a);
        var bytes = System.Text.Encoding.UTF8.GetBytes(text + "\0");
        var at = new Vector2(17, 31);
        var cache = new OutlinedLabelCache();
        var entry = new OutlinedLabelCache.Entry();
        fixed (byte* pinned = bytes)
        {
            nint p = (nint)pinned;
            // The frame that renders the texture, one that only reuses it, one that renders it at a new size.
            float[] sizes = [size, size, size + 6f];
            for (int i = 0; i < sizes.Length; i++)
            {
                float sz = sizes[i], sp = sz * 0.02f;
                int ls = (int)MathF.Round(sz * 0.15f);
                Raylib.SetTextLineSpacing(ls);
                var measured = Raylib.MeasureTextEx(font, (sbyte*)p, sz, sp);
                var direct = Frame(() => TextOutline.Draw(font, (sbyte*)p, at, sz, sp, color));
                Assert.True(MaxDifference(direct, Frame(() => { })) > 40, "the label drew nothing");
                var cached = Frame(() => cache.Draw(entry, font, (sbyte*)p, 1, measured, at, sz, sp, ls, color, (i + 1) * 10), cache);
                int difference = MaxDifference(direct, cached);
                Assert.True(difference <= 3, $"frame {i + 1}: differs by {difference}");
            }
            cache.Resume = null;
            cache.Release(entry);
        }
    });

    // Cached labels wait to go down together; a shape drawn over one afterwards must still cover it.
    [Fact]
    public void A_shape_drawn_over_a_cached_label_covers_it() => InWindow(font =>
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes("COVERED\0");
        var at = new Vector2(17, 31);
        var cover = new Raylib_cs.Rectangle(10, 25, 120, 40);
        var red = new RlColor(200, 30, 30, 255);
        var cache = new OutlinedLabelCache();
        var entry = new OutlinedLabelCache.Entry();
        fixed (byte* pinned = bytes)
        {
            nint p = (nint)pinned;
            const float size = 40f, spacing = size * 0.02f;
            Raylib.SetTextLineSpacing(6);
            var measured = Raylib.MeasureTextEx(font, (sbyte*)p, size, spacing);
            var expected = Frame(() => { TextOutline.Draw(font, (sbyte*)p, at, size, spacing, RlColor.White); Raylib.DrawRectangleRec(cover, red); });
            // The frame that renders the texture, then one that only reuses it.
            foreach (int frame in (ReadOnlySpan<int>)[10, 20])
            {
                var got = Frame(() =>
                {
                    cache.Draw(entry, font, (sbyte*)p, 1, measured, at, size, spacing, 6, RlColor.White, frame);
                    cache.Before(cover);
                    Raylib.DrawRectangleRec(cover, red);
                }, cache);
                int difference = MaxDifference(expected, got);
                Assert.True(difference <= 3, $"frame {frame}: differs by {difference}");
            }
            cache.Resume = null;
            cache.Release(entry);
        }
    });

    void InWindow(Action<Font> body)
    {
        using var x = XvfbServer.TryStart("640x480x24", out var problem);
        if (x == null) { output.WriteLine($"skipped: {problem}"); return; }
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        // The window is opened in this process, and the native side reads the C environment.
        setenv("DISPLAY", x.Display, 1);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(W, H, "labels");
        if (!Raylib.IsWindowReady())
        {
            RestoreDisplay(display);
            output.WriteLine("skipped: no window");
            return;
        }
        var fonts = new FontSource();
        try
        {
            fonts.Load();
            body(fonts.Font);
        }
        finally
        {
            fonts.Dispose();
            Raylib.CloseWindow();
            RestoreDisplay(display);
        }
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    static extern int setenv(string name, string value, int overwrite);

    [System.Runtime.InteropServices.DllImport("libc")]
    static extern int unsetenv(string name);

    static void RestoreDisplay(string? display)
    {
        if (display == null) unsetenv("DISPLAY");
        else setenv("DISPLAY", display, 1);
    }

    // A frame as the game has it: an opaque picture under the labels, drawn into a render texture
    // that a label's own rendering has to bind again.
    static RlColor[] Frame(Action draw, OutlinedLabelCache? cache = null)
    {
        var target = Raylib.LoadRenderTexture(W, H);
        if (cache != null) cache.Resume = target;
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new RlColor(30, 150, 130, 255));
        Raylib.DrawRectangleGradientH(0, 0, W, H, new RlColor(240, 240, 250, 255), new RlColor(20, 30, 60, 255));
        draw();
        cache?.DrawWaiting();
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(target.Texture);
        var pixels = new RlColor[W * H];
        var src = (RlColor*)image.Data;
        for (int i = 0; i < pixels.Length; i++) pixels[i] = src[i];
        Raylib.UnloadImage(image);
        Raylib.UnloadRenderTexture(target);
        return pixels;
    }

    static int MaxDifference(RlColor[] a, RlColor[] b)
    {
        int max = 0;
        for (int i = 0; i < a.Length; i++)
            max = Math.Max(max, Math.Max(Math.Abs(a[i].R - b[i].R), Math.Max(Math.Abs(a[i].G - b[i].G), Math.Abs(a[i].B - b[i].B))));
        return max;
    }
}
