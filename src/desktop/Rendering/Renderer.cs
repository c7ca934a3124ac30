using System.Numerics;
using Raylib_cs;
using Zupplo.Engine;
using Rectangle = Raylib_cs.Rectangle;

namespace Zupplo.Desktop.Rendering;

/// <summary>
/// Owns every GPU resource of the window (render texture, shader, meshes, font): loaded after the
/// window opens, unloaded before it closes. Each frame the world is drawn at the fixed internal
/// size: straight into the window when the window has exactly that size, otherwise into the
/// internal image, which is then scaled into the window with bars on the spare sides.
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

    /// <param name="cacheFolder">Where the rasterised label font is kept between starts; null rasterises it every time.</param>
    public void Load(Action<string>? warn, string? cacheFolder = null)
    {
        target = Raylib.LoadRenderTexture(InternalWidth, InternalHeight);
        if (!Raylib.IsRenderTextureValid(target)) throw new InvalidOperationException("Could not create the render texture.");
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        loaded = true;
        scene.Load();
        ui.Load(warn, cacheFolder);
        ui.Pictures = pictures;
    }

    /// <summary>
    /// Begins the window's frame (BeginDrawing) with the world drawn in it; the caller ends it,
    /// after a screenshot if one is due. At 1:1 the copy through the internal image would only cost
    /// a full-window pass, so the world goes straight to the window.
    /// </summary>
    public void BeginFrame(World world, in Letterbox box)
    {
        frame++;
        pictures.Prepare(world, scene, frame);
        if (IsUnscaled(box, Raylib.GetRenderWidth(), Raylib.GetRenderHeight()))
        {
            Raylib.BeginDrawing();
            DrawContent(world);
            return;
        }
        Raylib.BeginTextureMode(target);
        DrawContent(world);
        Raylib.EndTextureMode();
        Raylib.BeginDrawing();
        Present(box);
    }

    /// <summary>True when the picture fills a window of exactly the internal size, pixel for pixel.</summary>
    public static bool IsUnscaled(in Letterbox box, int renderWidth, int renderHeight) =>
        box.X == 0f && box.Y == 0f && box.Width == InternalWidth && box.Height == InternalHeight
        && renderWidth == InternalWidth && renderHeight == InternalHeight;

    void DrawContent(World world)
    {
        scene.Draw(world, InternalWidth, InternalHeight, frame);
        ui.Draw(world, InternalWidth, InternalHeight, frame);
        if (Ads != null) adOverlay.Draw(Ads, ui.Fonts.Font);
    }

    /// <summary>Puts the internal image into the window (inside BeginDrawing / EndDrawing).</summary>
    void Present(in Letterbox box)
    {
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        // Render textures are stored bottom-up: a negative source height turns them the right way.
        var source = new Rectangle(0, 0, InternalWidth, -InternalHeight);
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
        Raylib.UnloadRenderTexture(target);
        target = default;
    }
}
