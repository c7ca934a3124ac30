using System.Numerics;
using Raylib_cs;
using Rectangle = Raylib_cs.Rectangle;
using RlColor = Raylib_cs.Color;

namespace Zupplo.Desktop.Rendering;

/// <summary>
/// Keeps each outlined label (and the title art) as a small render texture, redrawn only when its
/// text, size, spacing or colour changes, so a frame pays one textured quad per label instead of its
/// outline passes (six a label, eighteen for the title) on a software rasteriser.
/// The texture holds premultiplied colour and is put down with premultiplied blending, which gives
/// the same pixels as drawing the passes straight onto the frame (to rounding). Each render binds a
/// target of its own and waits for the rasteriser, so a frame renders only a few: none at the first
/// (the start's first picture comes sooner), two at each after; labels not rendered yet are drawn
/// straight meanwhile.
/// </summary>
internal sealed unsafe class OutlinedLabelCache
{
    // About 16 MB of label textures; past it labels are drawn directly.
    const long MaxPixels = 4L * 1024 * 1024;
    const int TitleVersion = int.MinValue;
    const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    const int RendersPerFrame = 2;

    long pixels;
    int budgetFrame = int.MinValue, budget;

    public sealed class Entry
    {
        internal RenderTexture2D texture;
        internal int version = -1, pad, changedFrame = int.MinValue / 2;
        internal float size, spacing;
        internal int lineSpacing;
        internal RlColor color;
        internal Vector2 fraction;
        internal bool ready;
    }

    /// <summary>The frame's render texture when the UI is drawn into one (so it can be bound again), else null (the window).</summary>
    public RenderTexture2D? Resume { get; set; }

    public void Draw(Entry e, Font font, sbyte* text, int version, Vector2 measured, Vector2 at, float size, float spacing, int lineSpacing, RlColor color, int frame)
    {
        if (color.A == 0) return;
        bool same = e.version == version && e.size == size && e.spacing == spacing && e.lineSpacing == lineSpacing
            && e.color.R == color.R && e.color.G == color.G && e.color.B == color.B && e.color.A == color.A;
        if (!same)
        {
            // A label that changes frame after frame (a fade, a pop) is drawn directly until it settles.
            bool busy = frame - e.changedFrame <= 2;
            e.changedFrame = frame;
            (e.version, e.size, e.spacing, e.lineSpacing, e.color) = (version, size, spacing, lineSpacing, color);
            e.ready = false;
            if (busy) { DrawWaiting(); TextOutline.Draw(font, text, at, size, spacing, color); return; }
        }
        if (!e.ready && (!TakeRender(frame) || !Render(e, font, text, measured, size, spacing, color)))
        {
            DrawWaiting();
            TextOutline.Draw(font, text, at, size, spacing, color);
            return;
        }
        Put(e, at);
    }

    bool Render(Entry e, Font font, sbyte* text, Vector2 measured, float size, float spacing, RlColor color)
    {
        // Room for the ring and the drop shadow, and for glyphs that reach past their advance.
        int pad = (int)MathF.Ceiling(TextOutline.Width(size) * 2f + size * 0.1f) + 2;
        if (!BeginRender(e, pad, (int)MathF.Ceiling(measured.X) + 2 * pad, (int)MathF.Ceiling(measured.Y) + 2 * pad)) return false;
        TextOutline.Draw(font, text, new Vector2(pad, pad), size, spacing, color);
        EndRender(e);
        return true;
    }

    /// <summary>The title art, kept the same way: redrawn when its box or its opacity changes.</summary>
    public void DrawTitle(Entry e, Font font, Rectangle area, float alpha, int frame)
    {
        if (area.Width <= 0f || area.Height <= 0f || alpha <= 0f) return;
        // Drawn at the same fraction of a pixel as on the frame, so the edges fall alike.
        var origin = new Vector2(MathF.Floor(area.X), MathF.Floor(area.Y));
        var fraction = new Vector2(area.X, area.Y) - origin;
        var key = new RlColor((byte)255, (byte)255, (byte)255, (byte)(Math.Clamp(alpha, 0f, 1f) * 255f));
        bool same = e.version == TitleVersion && e.size == area.Width && e.spacing == area.Height && e.fraction == fraction && e.color.A == key.A;
        if (!same)
        {
            bool busy = frame - e.changedFrame <= 2;
            e.changedFrame = frame;
            (e.version, e.size, e.spacing, e.fraction, e.color) = (TitleVersion, area.Width, area.Height, fraction, key);
            e.ready = false;
            if (busy) { DrawWaiting(); GameArt.DrawTitle(font, area, alpha); return; }
        }
        if (!e.ready)
        {
            int pad = (int)MathF.Ceiling(area.Height * 0.3f) + 4;
            if (!TakeRender(frame) || !BeginRender(e, pad, (int)MathF.Ceiling(area.Width) + 2 * pad + 1, (int)MathF.Ceiling(area.Height) + 2 * pad + 1))
            {
                DrawWaiting();
                GameArt.DrawTitle(font, area, alpha);
                return;
            }
            GameArt.DrawTitle(font, new Rectangle(pad + fraction.X, pad + fraction.Y, area.Width, area.Height), alpha);
            EndRender(e);
        }
        Put(e, origin);
    }

    bool TakeRender(int frame)
    {
        if (frame != budgetFrame)
        {
            budgetFrame = frame;
            budget = frame <= 1 ? 0 : RendersPerFrame;
        }
        if (budget == 0) return false;
        budget--;
        return true;
    }

    // Cached labels wait here and go down together under one blend switch: on a software rasteriser
    // each switch is a batch flush, and switching twice a label cost more than drawing its passes.
    // A label waits only while nothing drawn after it overlaps it, so the pixels are the same.
    struct Waiting
    {
        public Texture2D texture;
        public Vector2 at;
    }

    readonly Waiting[] waiting = new Waiting[32];
    int waitingCount;

    void Put(Entry e, Vector2 at)
    {
        if (waitingCount == waiting.Length) DrawWaiting();
        waiting[waitingCount++] = new Waiting { texture = e.texture.Texture, at = new Vector2(at.X - e.pad, at.Y - e.pad) };
    }

    /// <summary>Puts down the labels waiting, in their order.</summary>
    public void DrawWaiting()
    {
        if (waitingCount == 0) return;
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        for (int i = 0; i < waitingCount; i++)
        {
            var tex = waiting[i].texture;
            // Render textures are stored bottom-up.
            Raylib.DrawTextureRec(tex, new Rectangle(0, 0, tex.Width, -tex.Height), waiting[i].at, RlColor.White);
        }
        Raylib.EndBlendMode();
        waitingCount = 0;
    }

    /// <summary>Called before drawing something else within <paramref name="area"/>: the labels it would cover go down first.</summary>
    public void Before(Rectangle area)
    {
        // Rasterising may touch a pixel past a shape's edge.
        const float Slack = 2f;
        for (int i = 0; i < waitingCount; i++)
        {
            ref readonly var w = ref waiting[i];
            if (area.X - Slack < w.at.X + w.texture.Width && w.at.X < area.X + area.Width + Slack
                && area.Y - Slack < w.at.Y + w.texture.Height && w.at.Y < area.Y + area.Height + Slack)
            {
                DrawWaiting();
                return;
            }
        }
    }

    bool BeginRender(Entry e, int pad, int w, int h)
    {
        // What is batched so far belongs to the frame: loading a render texture unbinds its target.
        DrawWaiting();
        Rlgl.DrawRenderBatchActive();
        if (e.texture.Id == 0 || e.texture.Texture.Width != w || e.texture.Texture.Height != h)
        {
            Release(e);
            if (pixels + (long)w * h > MaxPixels) return false;
            e.texture = Raylib.LoadRenderTexture(w, h);
            if (!Raylib.IsRenderTextureValid(e.texture))
            {
                e.texture = default;
                if (Resume is { } target) Raylib.BeginTextureMode(target);
                return false;
            }
            pixels += (long)w * h;
        }
        e.pad = pad;
        Raylib.BeginTextureMode(e.texture);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        // Colour blended as usual, alpha accumulated as coverage: the texture ends up premultiplied.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        return true;
    }

    void EndRender(Entry e)
    {
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        if (Resume is { } frameTarget) Raylib.BeginTextureMode(frameTarget);
        e.ready = true;
    }

    /// <summary>Unloads a label's texture; inside a frame the frame's target stays bound.</summary>
    public void Release(Entry e)
    {
        if (e.texture.Id == 0) return;
        // Unloading a render texture unbinds the one being drawn into.
        DrawWaiting();
        Rlgl.DrawRenderBatchActive();
        pixels -= (long)e.texture.Texture.Width * e.texture.Texture.Height;
        Raylib.UnloadRenderTexture(e.texture);
        e.texture = default;
        e.ready = false;
        if (Resume is { } target) Raylib.BeginTextureMode(target);
    }
}
