using System.Numerics;
using Raylib_cs;
using Zupplo.Engine;
using Rectangle = Raylib_cs.Rectangle;

namespace Zupplo.Desktop.Rendering;

/// <summary>
/// Owns every GPU resource of the window (render texture, shader, meshes, font): loaded after the
/// window opens, unloaded before it closes. Each frame the world is drawn at the fixed internal
/// size and the result is scaled into the window with bars on the spare sides.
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

    public void Load(Action<string>? warn)
    {
        target = Raylib.LoadRenderTexture(InternalWidth, InternalHeight);
        if (!Raylib.IsRenderTextureValid(target)) throw new InvalidOperationException("Could not create the render texture.");
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        loaded = true;
        scene.Load();
        ui.Load(warn);
        ui.Pictures = pictures;
    }

    /// <summary>Draws the world into the internal image (between frames of the window).</summary>
    public void DrawWorld(World world)
    {
        frame++;
        pictures.Prepare(world, scene, frame);
        Raylib.BeginTextureMode(target);
        scene.Draw(world, InternalWidth, InternalHeight, frame);
        ui.Draw(world, InternalWidth, InternalHeight, frame);
        if (Ads != null) adOverlay.Draw(Ads, ui.Fonts.Font);
        Raylib.EndTextureMode();
    }

    /// <summary>Puts the internal image into the window (inside BeginDrawing / EndDrawing).</summary>
    public void Present(in Letterbox box)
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
