/*
 * Renders a comparison sheet in a hidden window: one panel per base angle, then a panel of title
 * and icon art, saved side by side as one PNG. Run owns the window, the renderer and the sheet
 * image, and calls the other methods in order. DrawSheet and DrawArt each draw a frame, read it
 * back from the framebuffer and return an image that Run pastes in and unloads. Export then writes
 * the sheet to disk. The renderer must be loaded before either draws, since both use its font.
 */
using System.Numerics;
using Raylib_cs;
using Zupplo.Desktop.Rendering;
using Zupplo.Engine;
using Zupplo.Game.Scene;
using Rectangle = Raylib_cs.Rectangle;
using RlColor = Raylib_cs.Color;

namespace Zupplo.Desktop;

/// <summary>
/// Writes one PNG with every kind of platform under several world colourings side by side, each
/// drawn by the game's own renderer, with the kinds named under them.
/// </summary>
internal static class ContactSheetWriter
{
    const int Gap = 12;
    const int SettleFrames = 3;
    /// <summary>The sheet is the only scene of its own world.</summary>
    const int SheetScene = 0;

    /// <summary>
    /// Returns 0 once the sheet is written, and 1 with a reason on stderr when no window opens or
    /// the export fails.
    /// </summary>
    public static int Run(DesktopOptions options, string path, TextWriter stdout, TextWriter stderr)
    {
        int w = Renderer.InternalWidth, h = Renderer.InternalHeight;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Must be set before InitWindow to take effect. Even unseen, the window supplies the
        // graphics context that drawing and textures need.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(w, h, DesktopHost.WindowTitle);
        if (!Raylib.IsWindowReady())
        {
            stderr.WriteLine(DisplayProbe.NoDisplayMessage);
            return 1;
        }
        var renderer = new Renderer();
        var angles = ContactSheet.DefaultAngles;
        int panels = angles.Length + 1;
        // Each panel has a gap on its left and one more closes the right edge: two angles make
        // three panels, so the width is 3w + 48 and the second panel starts at x = w + 24.
        var sheet = Raylib.GenImageColor(panels * (w + Gap) + Gap, h + 2 * Gap, new RlColor(24, 24, 30, 255));
        try
        {
            renderer.Load(null);
            for (int i = 0; i < angles.Length; i++)
            {
                var shot = DrawSheet(renderer, options.Seed ?? 1, angles[i], w, h);
                Raylib.ImageDraw(ref sheet, shot, new Rectangle(0, 0, w, h), new Rectangle(Gap + i * (w + Gap), Gap, w, h), RlColor.White);
                // ImageDraw has copied the pixels into the sheet, so the panel can go at once.
                Raylib.UnloadImage(shot);
            }
            var art = DrawArt(renderer, w, h);
            Raylib.ImageDraw(ref sheet, art, new Rectangle(0, 0, w, h), new Rectangle(Gap + angles.Length * (w + Gap), Gap, w, h), RlColor.White);
            Raylib.UnloadImage(art);
            if (!Export(sheet, path, out var problem))
            {
                stderr.WriteLine($"{CommandLine.ProgramName}: {problem}");
                return 1;
            }
            stdout.WriteLine($"contact sheet: {Path.GetFullPath(path)} ({angles.Length} world colourings)");
            return 0;
        }
        finally
        {
            // Reached after a failed export too. The renderer is disposed before the window
            // closes, while the graphics context still exists.
            Raylib.UnloadImage(sheet);
            renderer.Dispose();
            Raylib.CloseWindow();
        }
    }

    static Raylib_cs.Image DrawSheet(Renderer renderer, int seed, int angle, int w, int h)
    {
        var world = new World(seed);
        world.RegisterScene(SheetScene, wd => ContactSheet.Build(wd, angle));
        world.LoadSceneNow(SheetScene);
        // Advances the new scene by 3/60 = 0.05 s before it is drawn.
        for (int f = 0; f < SettleFrames; f++) world.Step(1f / 60f);
        var layout = world.FindObjectOfType<ContactSheet>()!;
        var camera = Engine.Camera.MainOf(world)!;
        var view = WindowView.Of(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), w, h);
        var box = view.Box;

        renderer.BeginFrame(world, view);
        var font = renderer.Ui.Fonts.Font;
        float scale = box.Width / w;
        foreach (var (name, at) in layout.cells)
        {
            var vp = camera.WorldToViewportPoint(at, w / (float)h);
            float size = 24f * scale;
            var m = Raylib.MeasureTextEx(font, name, size, 0f);
            // Viewport y grows upwards and screen y downwards, hence the flip: vp.Y = 0.25 lands
            // three quarters down the box. Subtracting half the text width centres the name on its
            // cell.
            var p = new Vector2(box.X + vp.X * box.Width - m.X * 0.5f, box.Y + (1f - vp.Y) * box.Height);
            TextOutline.Draw(font, name, p, size, 0f, RlColor.White);
        }
        TextOutline.Draw(font, $"world colouring, base angle {angle}", new Vector2(box.X + 14f * scale, box.Y + 12f * scale), 26f * scale, 0f, RlColor.White);
        // Queued text must reach the framebuffer before it is read, and the read must precede
        // EndDrawing, which swaps the buffers.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        if (image.Width != w || image.Height != h) Raylib.ImageResize(ref image, w, h);
        return image;
    }

    /// <summary>The last panel: the title art over a sky and a platform-coloured card, and the window icon large and at its real size.</summary>
    static Raylib_cs.Image DrawArt(Renderer renderer, int w, int h)
    {
        var icon = GameArt.CreateIcon(256);
        var small = GameArt.CreateIcon(64);
        var iconTex = Raylib.LoadTextureFromImage(icon);
        var smallTex = Raylib.LoadTextureFromImage(small);
        // The textures hold their own copy of the pixels by now.
        Raylib.UnloadImage(icon);
        Raylib.UnloadImage(small);
        var font = renderer.Ui.Fonts.Font;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RlColor(24, 24, 30, 255));
        // Centres the panel in the window: one 100 pixels wider than w gives ox = 50, and an exact
        // fit gives 0.
        int ox = (Raylib.GetScreenWidth() - w) / 2, oy = (Raylib.GetScreenHeight() - h) / 2;
        Raylib.DrawRectangleGradientV(ox, oy, w, h / 2, new RlColor(128, 40, 180, 255), new RlColor(240, 170, 200, 255));
        Raylib.DrawRectangleGradientV(ox, oy + h / 2, w, h / 2, new RlColor(30, 110, 170, 255), new RlColor(170, 235, 225, 255));
        GameArt.DrawTitle(font, new Rectangle(ox + 30, oy + 60, w - 60, 150), 1f);
        GameArt.DrawTitle(font, new Rectangle(ox + 30, oy + h / 2 + 40, w - 60, 110), 1f);
        Raylib.DrawTexture(iconTex, ox + (w - 256) / 2, oy + 250, RlColor.White);
        Raylib.DrawTexture(smallTex, ox + (w - 64) / 2, oy + h / 2 + 200, RlColor.White);
        TextOutline.Draw(font, "title art and window icon", new Vector2(ox + 14, oy + 12), 26f, 0f, RlColor.White);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        // Queued draws refer to these textures, so they are released after the batch is flushed.
        Raylib.UnloadTexture(iconTex);
        Raylib.UnloadTexture(smallTex);
        if (image.Width != w || image.Height != h)
        {
            // The art was drawn unscaled at (ox, oy), so cutting that rectangle out recovers the
            // panel; DrawSheet scales its whole image instead.
            Raylib.ImageCrop(ref image, new Rectangle(ox, oy, w, h));
        }
        return image;
    }

    /// <summary>
    /// Returns false with the reason in problem; path and file errors are caught here rather than
    /// thrown to Run.
    /// </summary>
    static bool Export(Raylib_cs.Image image, string path, out string problem)
    {
        problem = "";
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // raylib picks the format from the extension: write a .png name, then rename.
            var temp = full + ".part.png";
            if (!Raylib.ExportImage(image, temp)) { problem = $"cannot write the contact sheet to '{path}'"; return false; }
            // Moving the finished file into place means a failed export leaves an earlier sheet at
            // this path untouched.
            File.Move(temp, full, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"cannot write the contact sheet to '{path}': {e.Message}";
            return false;
        }
    }
}
