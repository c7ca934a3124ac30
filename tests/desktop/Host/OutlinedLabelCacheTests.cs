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
    public void A_cached_label_draws_the_pixels_of_its_outline_passes(int r, int g, int b, int a, float size, string text)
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
                    var measured = Raylib.MeasureTextEx(fonts.Font, (sbyte*)p, sz, sp);
                    var direct = Frame(() => TextOutline.Draw(fonts.Font, (sbyte*)p, at, sz, sp, color));
                    Assert.True(MaxDifference(direct, Frame(() => { })) > 40, "the label drew nothing");
                    var cached = Frame(() => cache.Draw(entry, fonts.Font, (sbyte*)p, 1, measured, at, sz, sp, ls, color, (i + 1) * 10), cache);
                    int difference = MaxDifference(direct, cached);
                    Assert.True(difference <= 3, $"frame {i + 1}: differs by {difference}");
                }
                cache.Resume = null;
                cache.Release(entry);
            }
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
