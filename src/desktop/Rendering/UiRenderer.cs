using System.Numerics;
using System.Text;
using Raylib_cs;
using Zupplo.Engine;
using Image = Zupplo.Engine.Image;
using Rectangle = Raylib_cs.Rectangle;
using RlColor = Raylib_cs.Color;

namespace Zupplo.Desktop.Rendering;

/// <summary>
/// Draws the canvases over the 3D image. A canvas (y up, its reference size) covers the render
/// target exactly as the event system maps the pointer onto it (viewport × reference size), so
/// what is drawn is where presses land; y flips to raylib's y-down pixels. Picture names map to a few shapes:
/// "rounded", "circle", "ring", "crystal", "play", "title" (the game's title art); anything else is a rectangle. Label text is kept
/// as UTF-8 per label and re-encoded only when the label gets a different string.
/// </summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    const float RoundedRoundness = 0.45f;
    const float RingInnerRatio = 0.72f;

    readonly List<UiDrawItem> items = new(256);
    UiEventSystem? collected;
    readonly Dictionary<Text, Label> labels = new(ReferenceEqualityComparer.Instance);
    readonly FontSource fonts = new();
    readonly OutlinedLabelCache outlines = new();
    readonly OutlinedLabelCache.Entry title = new();
    int lastSweepFrame;

    sealed class Label
    {
        public int version = -1;
        public byte[] utf8 = new byte[32];
        public float measuredAt = -1f;
        public Vector2 measured;
        public int lastUsedFrame;
        // The type size a shrink-to-fit label was fitted to, for a base size and a box.
        public float fitBase = -1f, fitWidth, fitHeight, fitted;
        public readonly OutlinedLabelCache.Entry outline = new();
    }

    enum Shape { Rectangle, Rounded, Circle, Ring, Crystal, Play, Star }

    public FontSource Fonts => fonts;
    public OutlinedLabelCache Outlines => outlines;
    /// <summary>Rendered pictures that replace an image's shape (the store's tiles).</summary>
    public StorePictures? Pictures { get; set; }
    public int LastItemCount { get; private set; }
    public int EncodeCount { get; private set; }

    public void Load(Action<string>? warn, string? cacheFolder = null, Task<FontCache.Entry?>? cachedFont = null) => fonts.Load(warn, cacheFolder, cachedFont);

    /// <summary>Runs the framework's list code over the draw items once; see <see cref="Renderer.Prepare"/>. No GL.</summary>
    internal static void CompileCode()
    {
        var list = new List<UiDrawItem>(1) { default };
        foreach (var item in list) _ = item.alpha;
        for (int i = 0; i < list.Count; i++) _ = list[i].alpha;
        list.Clear();
    }

    /// <summary>What the next <see cref="Draw"/> draws, taken from the world before the frame begins.</summary>
    public void Collect(World world)
    {
        collected = world.GetSystem<UiEventSystem>();
        items.Clear();
        collected?.CollectDrawList(items);
    }

    public List<UiDrawItem> Items => items;

    /// <summary>Draws what <see cref="Collect"/> took.</summary>
    public void Draw(int width, int height, int frame)
    {
        var ui = collected;
        collected = null;
        LastItemCount = 0;
        if (ui == null) return;
        LastItemCount = items.Count;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var reference = item.canvas.referenceSize;
            if (reference.X <= 0f || reference.Y <= 0f) continue;
            var scale = new Vector2(width / reference.X, height / reference.Y);
            var rec = ToScreen(item.rect, scale, height);
            switch (item.graphic)
            {
                case Image image when Pictures != null && Pictures.TryGet(image.sprite, out var picture):
                    outlines.Before(rec);
                    StorePictures.Draw(picture, rec, RaylibConvert.ToRaylib(image.color, item.alpha));
                    break;
                case Image image when image.sprite == "title": outlines.DrawTitle(title, fonts.Font, rec, item.alpha * image.color.a, frame); break;
                case Image image:
                    outlines.Before(rec);
                    DrawImage(image, item, rec, scale, height);
                    break;
                case Text text: DrawText(text, item, rec, scale.Y, frame); break;
            }
        }
        items.Clear();
        outlines.DrawWaiting();
        DrawFocusRing(ui, width, height, frame);
        SweepLabels(frame);
    }

    // Over everything, so a focused button reads even under a translucent overlay's edge.
    static void DrawFocusRing(UiEventSystem ui, int width, int height, int frame)
    {
        if (!ui.TryGetFocusRect(out var rect, out var canvas) || canvas == null) return;
        var reference = canvas.referenceSize;
        if (reference.X <= 0f || reference.Y <= 0f) return;
        var scale = new Vector2(width / reference.X, height / reference.Y);
        var rec = ToScreen(rect, scale, height);
        float pad = MathF.Max(3f, 10f * scale.Y);
        float thick = MathF.Max(2f, 7f * scale.Y);
        var ring = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2f * pad, rec.Height + 2f * pad);
        // A gentle pulse draws the eye without flashing.
        byte alpha = (byte)(200 + 55 * MathF.Sin(frame * 0.12f));
        Raylib.DrawRectangleRoundedLinesEx(ring, RoundedRoundness, 8, thick + 2f, new RlColor((byte)20, (byte)20, (byte)40, (byte)(alpha / 2)));
        Raylib.DrawRectangleRoundedLinesEx(ring, RoundedRoundness, 8, thick, new RlColor((byte)255, (byte)214, (byte)64, alpha));
    }

    static Rectangle ToScreen(in Rect r, Vector2 scale, int height) =>
        new(r.x * scale.X, height - (r.y + r.height) * scale.Y, r.width * scale.X, r.height * scale.Y);

    // ---- images ---------------------------------------------------------------------------------

    static Shape ShapeOf(string? sprite) => sprite switch
    {
        "rounded" => Shape.Rounded,
        "circle" => Shape.Circle,
        "ring" => Shape.Ring,
        "crystal" => Shape.Crystal,
        "play" => Shape.Play,
        "star" => Shape.Star,
        _ => Shape.Rectangle,
    };

    internal static void DrawImage(Image image, in UiDrawItem item, Rectangle rec, Vector2 scale, int height)
    {
        if (rec.Width <= 0f || rec.Height <= 0f) return;
        var color = RaylibConvert.ToRaylib(image.color, item.alpha);
        var shape = ShapeOf(image.sprite);
        if (image.type != ImageType.Filled || image.fillAmount >= 1f)
        {
            DrawShape(shape, rec, color);
            return;
        }
        if (image.fillAmount <= 0f) return;
        if (image.fillMethod == FillMethod.Radial360)
        {
            image.GetRadialFill(out float start, out float sweep);
            DrawRadial(shape, rec, start, sweep, color);
            return;
        }
        var part = ToScreen(image.GetFillRect(item.rect), scale, height);
        if (part.Width <= 0f || part.Height <= 0f) return;
        if (shape == Shape.Rectangle) { Raylib.DrawRectangleRec(part, color); return; }
        // The shape stays whole; only the filled part of it shows.
        BeginClip(part);
        DrawShape(shape, rec, color);
        Raylib.EndScissorMode();
    }

    static void BeginClip(Rectangle r)
    {
        int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
        int x1 = (int)MathF.Ceiling(r.X + r.Width), y1 = (int)MathF.Ceiling(r.Y + r.Height);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    static void DrawShape(Shape shape, Rectangle rec, RlColor color)
    {
        var c = new Vector2(rec.X + rec.Width * 0.5f, rec.Y + rec.Height * 0.5f);
        float radius = MathF.Min(rec.Width, rec.Height) * 0.5f;
        switch (shape)
        {
            case Shape.Rounded: Raylib.DrawRectangleRounded(rec, RoundedRoundness, 0, color); break;
            case Shape.Circle: Raylib.DrawCircleV(c, radius, color); break;
            case Shape.Ring: Raylib.DrawRing(c, radius * RingInnerRatio, radius, 0f, 360f, 0, color); break;
            case Shape.Crystal:
                {
                    var top = new Vector2(c.X, rec.Y);
                    var bottom = new Vector2(c.X, rec.Y + rec.Height);
                    var left = new Vector2(rec.X + rec.Width * 0.15f, c.Y - rec.Height * 0.1f);
                    var right = new Vector2(rec.X + rec.Width * 0.85f, c.Y - rec.Height * 0.1f);
                    // raylib wants counter-clockwise corners on screen.
                    Raylib.DrawTriangle(top, left, right, color);
                    Raylib.DrawTriangle(left, bottom, right, color);
                    break;
                }
            case Shape.Play:
                {
                    var a = new Vector2(rec.X + rec.Width * 0.2f, rec.Y + rec.Height * 0.1f);
                    var b = new Vector2(rec.X + rec.Width * 0.2f, rec.Y + rec.Height * 0.9f);
                    var d = new Vector2(rec.X + rec.Width * 0.85f, c.Y);
                    Raylib.DrawTriangle(a, b, d, color);
                    break;
                }
            case Shape.Star:
                {
                    // Five points; the inner corners at 0.4 of the radius, the top point up.
                    for (int i = 0; i < 10; i++)
                    {
                        var a = StarCorner(c, radius, i);
                        var b = StarCorner(c, radius, i + 1);
                        // Each way round: raylib draws only counter-clockwise triangles.
                        Raylib.DrawTriangle(c, a, b, color);
                        Raylib.DrawTriangle(c, b, a, color);
                    }
                    break;
                }
            default: Raylib.DrawRectangleRec(rec, color); break;
        }
    }

    static Vector2 StarCorner(Vector2 c, float radius, int i)
    {
        float r = i % 2 == 0 ? radius : radius * 0.4f;
        float angle = MathF.PI * (i / 5f) - MathF.PI * 0.5f;
        return new Vector2(c.X + r * MathF.Cos(angle), c.Y + r * MathF.Sin(angle));
    }

    /// <summary>
    /// A radial fill. Canvas angles turn counter-clockwise with y up; raylib's turn clockwise on a
    /// y-down screen, so the angles change sign.
    /// </summary>
    static void DrawRadial(Shape shape, Rectangle rec, float startDegrees, float sweepDegrees, RlColor color)
    {
        if (MathF.Abs(sweepDegrees) < 0.01f) return;
        float a = -startDegrees, b = -(startDegrees + sweepDegrees);
        float lo = MathF.Min(a, b), hi = MathF.Max(a, b);
        var c = new Vector2(rec.X + rec.Width * 0.5f, rec.Y + rec.Height * 0.5f);
        float radius = MathF.Min(rec.Width, rec.Height) * 0.5f;
        switch (shape)
        {
            case Shape.Circle: Raylib.DrawCircleSector(c, radius, lo, hi, 0, color); break;
            case Shape.Ring: Raylib.DrawRing(c, radius * RingInnerRatio, radius, lo, hi, 0, color); break;
            default:
                {
                    // Any other picture: a sector large enough to cover it, clipped to its rect.
                    float cover = 0.5f * MathF.Sqrt(rec.Width * rec.Width + rec.Height * rec.Height) + 1f;
                    BeginClip(rec);
                    Raylib.DrawCircleSector(c, cover, lo, hi, 0, color);
                    Raylib.EndScissorMode();
                    break;
                }
        }
    }

    // ---- text -------------------------------------------------------------------------------------

    void DrawText(Text text, in UiDrawItem item, Rectangle rec, float canvasScale, int frame)
    {
        var chars = text.Chars;
        if (chars.Length == 0) return;
        float size = text.fontSize * MathF.Abs(item.scale.Y) * canvasScale;
        if (size < 1f) return;
        if (!labels.TryGetValue(text, out var label))
        {
            label = new Label();
            labels.Add(text, label);
        }
        label.lastUsedFrame = frame;
        var font = fonts.Font;
        float spacing = size * 0.02f;
        int lineSpacing = (int)MathF.Round(size * 0.15f);
        if (label.version != text.version)
        {
            Encode(label, chars);
            label.version = text.version;
            label.measuredAt = -1f;
        }
        Raylib.SetTextLineSpacing(lineSpacing);
        fixed (byte* p = label.utf8)
        {
            if (text.shrinkToFit && rec.Width > 0f && rec.Height > 0f)
            {
                if (label.fitBase != size || label.fitWidth != rec.Width || label.fitHeight != rec.Height || label.measuredAt < 0f)
                {
                    label.fitted = FitSize(font, p, size, rec.Width, rec.Height);
                    (label.fitBase, label.fitWidth, label.fitHeight) = (size, rec.Width, rec.Height);
                }
                size = label.fitted;
                spacing = size * 0.02f;
                Raylib.SetTextLineSpacing((int)MathF.Round(size * 0.15f));
            }
            if (label.measuredAt != size)
            {
                label.measured = Raylib.MeasureTextEx(font, (sbyte*)p, size, spacing);
                label.measuredAt = size;
            }
            var m = label.measured;
            float x = rec.X + (rec.Width - m.X) * text.alignment.Horizontal();
            float y = rec.Y + (rec.Height - m.Y) * (1f - text.alignment.Vertical());
            var color = RaylibConvert.ToRaylib(text.color, item.alpha);
            // Every label gets its outline here, so each panel and popup reads over any background.
            outlines.Draw(label.outline, font, (sbyte*)p, label.version, m, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing,
                (int)MathF.Round(size * 0.15f), color, frame);
        }
    }

    /// <summary>The largest type size up to <paramref name="size"/> whose text fits the box (measured, then checked once more after rounding).</summary>
    static float FitSize(Font font, byte* p, float size, float width, float height)
    {
        for (int tries = 0; tries < 4; tries++)
        {
            var m = Raylib.MeasureTextEx(font, (sbyte*)p, size, size * 0.02f);
            float scale = MathF.Min(m.X > width ? width / m.X : 1f, m.Y > height ? height / m.Y : 1f);
            if (scale >= 1f) return size;
            size = MathF.Max(1f, MathF.Floor(size * scale * 0.98f));
        }
        return size;
    }

    void Encode(Label label, ReadOnlySpan<char> s)
    {
        int needed = Encoding.UTF8.GetByteCount(s) + 1;
        if (label.utf8.Length < needed) label.utf8 = new byte[Math.Max(needed, label.utf8.Length * 2)];
        int written = Encoding.UTF8.GetBytes(s, label.utf8);
        label.utf8[written] = 0;
        EncodeCount++;
    }

    void SweepLabels(int frame)
    {
        if (frame - lastSweepFrame < 600) return;
        lastSweepFrame = frame;
        foreach (var kv in labels)
            if (frame - kv.Value.lastUsedFrame > 600 || !kv.Key.IsAlive)
            {
                outlines.Release(kv.Value.outline);
                labels.Remove(kv.Key);
            }
    }

    public void Dispose()
    {
        outlines.Resume = null;
        foreach (var label in labels.Values) outlines.Release(label.outline);
        outlines.Release(title);
        labels.Clear();
        fonts.Dispose();
    }
}
