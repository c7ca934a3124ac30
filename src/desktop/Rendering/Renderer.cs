using System.Numerics;
using Raylib_cs;
using Zupplo.Engine;
using Rectangle = Raylib_cs.Rectangle;

namespace Zupplo.Desktop.Rendering;

/// <summary>
/// Owns every GPU resource of the window (render texture, shader, meshes, font): loaded after the
/// window opens, unloaded before it closes. Each frame the world is drawn straight into the window
/// when the window has exactly the internal size, otherwise into an image as large as the pixels it
/// will cover (see <see cref="WindowView"/>), which is then put into the window with bars on the
/// spare sides.
/// </summary>
internal sealed class Renderer : IDisposable
{
    public const int InternalWidth = 540;
    public const int InternalHeight = 960;

    readonly SceneRenderer scene = new();
    readonly UiRenderer ui = new();
    readonly HouseAdOverlay adOverlay = new();
    readonly StorePictures pictures = new();
    RenderTexture2D target;
    bool loaded;
    int frame;

    public SceneRenderer Scene => scene;
    public UiRenderer Ui => ui;
    /// <summary>The house advertisements drawn over the game, when the window has them.</summary>
    public Platform.HouseAdvertising? Ads { get; set; }

    /// <summary>
    /// The renderer's work that needs no window, started before it opens: the cached label font is
    /// read, and the framework's generic code over the renderer's own value types (lists, spans, the
    /// see-through sort, raylib's uniform setters), which precompiled images cannot hold, is compiled on
    /// a worker instead of in the first frame. Returns the font's read for <see cref="Load"/>.
    /// </summary>
    public static Task<FontCache.Entry?>? Prepare(string? fontCacheFolder)
    {
        Task.Run(() =>
        {
            SceneRenderer.CompileCode();
            UiRenderer.CompileCode();
            StorePictures.CompileCode();
        });
        return FontSource.ReadCached(fontCacheFolder);
    }

    /// <param name="cacheFolder">Where the rasterised label font is kept between starts; null rasterises it every time.</param>
    /// <param name="cachedFont">The font's entry from that folder, being read by <see cref="FontSource.ReadCached"/> (while the window opened).</param>
    public void Load(Action<string>? warn, string? cacheFolder = null, Task<FontCache.Entry?>? cachedFont = null)
    {
        // The internal image is made at the first frame that scales (a window of the internal size never needs it).
        loaded = true;
        // Shapes take raylib's 1x1 white texture instead of a white corner of its built-in font: the
        // same white, and one texture state fewer for llvmpipe to build code for in the first frame.
        Raylib.SetShapesTexture(default, default);
        scene.Load();
        ui.Load(warn, cacheFolder, cachedFont);
        ui.Pictures = pictures;
    }

    /// <summary>
    /// Begins the window's frame (BeginDrawing) with the world drawn in it; the caller ends it,
    /// after a screenshot if one is due. At 1:1 the copy through the internal image would only cost
    /// a full-window pass, so the world goes straight to the window.
    /// </summary>
    public void BeginFrame(World world, in WindowView view)
    {
        frame++;
        ui.Collect(world);
        pictures.Prepare(world, scene, frame, ui.Items);
        if (IsUnscaled(view.Box, Raylib.GetRenderWidth(), Raylib.GetRenderHeight()))
        {
            Raylib.BeginDrawing();
            ui.Outlines.Resume = null;
            DrawContent(world, InternalWidth, InternalHeight);
            return;
        }
        FitTarget(view.PictureWidth, view.PictureHeight);
        if (target.Id == 0) throw new InvalidOperationException("Could not create the render texture.");
        Raylib.BeginTextureMode(target);
        ui.Outlines.Resume = target;
        DrawContent(world, target.Texture.Width, target.Texture.Height);
        Raylib.EndTextureMode();
        Raylib.BeginDrawing();
        Present(view.Box);
    }

    // A new size only when the window's changes, not every frame.
    void FitTarget(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            if (target.Id != 0) return;
            (width, height) = (InternalWidth, InternalHeight);
        }
        if (target.Id != 0 && target.Texture.Width == width && target.Texture.Height == height) return;
        var next = Raylib.LoadRenderTexture(width, height);
        if (!Raylib.IsRenderTextureValid(next)) return;
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = next;
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
    }

    /// <summary>True when the picture fills a window of exactly the internal size, pixel for pixel.</summary>
    public static bool IsUnscaled(in Letterbox box, int renderWidth, int renderHeight) =>
        box.X == 0f && box.Y == 0f && box.Width == InternalWidth && box.Height == InternalHeight
        && renderWidth == InternalWidth && renderHeight == InternalHeight;

    void DrawContent(World world, int width, int height)
    {
        scene.Draw(world, width, height, frame);
        ui.Draw(width, height, frame);
        if (Ads == null) return;
        // The cards are laid out on the internal size.
        bool scaled = width != InternalWidth || height != InternalHeight;
        if (scaled)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.PushMatrix();
            Rlgl.Scalef(width / (float)InternalWidth, height / (float)InternalHeight, 1f);
        }
        adOverlay.Draw(Ads, ui.Fonts.Font);
        if (scaled)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.PopMatrix();
        }
    }

    /// <summary>Puts the internal image into the window (inside BeginDrawing / EndDrawing).</summary>
    void Present(in Letterbox box)
    {
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        // Render textures are stored bottom-up: a negative source height turns them the right way.
        var source = new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height);
        var dest = new Rectangle(box.X, box.Y, box.Width, box.Height);
        // Copied, not blended: see-through things leave the image's alpha below 1, and blending it
        // over the black window would darken them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(target.Texture, source, dest, Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        if (!loaded) return;
        loaded = false;
        ui.Dispose();
        pictures.Dispose();
        scene.Dispose();
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = default;
    }
}
