/*
 * Checks the values that Image and Text hand to a renderer: clamped fill amounts, filled
 * rectangles and sectors, defaults, and the draw list. CollectDrawList walks the canvases and
 * fills a list supplied by the caller with each visible graphic, its rect and its combined alpha.
 * The draw list tests build their scene on a StoreFixture; the others need only a World.
 */
using System.Numerics;
using Zupplo.Engine;

namespace Zupplo.Engine.Tests.UI;

public class GraphicTests
{
    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(-1f, 0f)]
    [InlineData(2.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void Fill_amount_is_clamped(float set, float expected)
    {
        _ = new World(1);
        var img = new GameObject("i").AddComponent<Image>();
        img.fillAmount = set;
        Assert.Equal(expected, img.fillAmount);
    }

    /// <summary>
    /// A quarter of the 200 by 40 rect is 50 wide or 10 high. Origin 1 keeps the far side, so x is
    /// 300 - 50 = 250 and y is 40 - 10 = 30.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 100, 0, 50, 40)]
    [InlineData(FillMethod.Horizontal, 1, 250, 0, 50, 40)]
    [InlineData(FillMethod.Vertical, 0, 100, 0, 200, 10)]
    [InlineData(FillMethod.Vertical, 1, 100, 30, 200, 10)]
    public void Linear_fills_keep_the_origin_side(FillMethod method, int origin, float x, float y, float w, float h)
    {
        _ = new World(1);
        var img = new GameObject("i").AddComponent<Image>();
        img.type = ImageType.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillAmount = 0.25f;
        var full = new Rect(100, 0, 200, 40);
        Assert.Equal(new Rect(x, y, w, h), img.GetFillRect(full));
        // Fill settings stay set but count only for the Filled type.
        img.type = ImageType.Simple;
        Assert.Equal(full, img.GetFillRect(full));
    }

    /// <summary>
    /// Angles are in degrees, counter-clockwise from +x, so top is 90 and left is 180. A quarter
    /// fill sweeps 0.25 * 360 = 90, negative when clockwise.
    /// </summary>
    [Theory]
    [InlineData(Image.Origin360.Top, true, 90f, -90f)]
    [InlineData(Image.Origin360.Bottom, false, 270f, 90f)]
    [InlineData(Image.Origin360.Left, true, 180f, -90f)]
    public void Radial_fill_gives_the_sector_in_canvas_space(Image.Origin360 origin, bool clockwise, float start, float sweep)
    {
        _ = new World(1);
        var img = new GameObject("i").AddComponent<Image>();
        img.type = ImageType.Filled;
        img.fillMethod = FillMethod.Radial360;
        img.fillOrigin = (int)origin;
        img.fillClockwise = clockwise;
        img.fillAmount = 0.25f;
        img.GetRadialFill(out var s, out var w);
        Assert.Equal((start, sweep), (s, w));
    }

    [Fact]
    public void Defaults_let_labels_pass_the_pointer_and_images_take_it()
    {
        _ = new World(1);
        var go = new GameObject("g");
        var text = go.AddComponent<Text>();
        var img = go.AddComponent<Image>();
        Assert.False(text.raycastTarget);
        Assert.True(img.raycastTarget);
        Assert.Equal((40, TextAnchor.MiddleCenter, Color.White), (text.fontSize, text.alignment, text.color));
        // A null text is stored as an empty string, so readers need no null check.
        text.text = null!;
        Assert.Equal("", text.text);
    }

    [Fact]
    public void Draw_list_runs_back_to_front_with_group_alpha_multiplied()
    {
        var f = new StoreFixture();
        var overlay = Ui.CreateCanvas("Overlay", sortingOrder: 1);
        var banner = Ui.CreateImage(overlay, "Banner", new Color(1, 1, 1, 0.8f), Vector2.Zero, new Vector2(100, 100));
        Ui.CreateImage(banner, "Hidden", Color.White, Vector2.Zero, Vector2.One).gameObject.SetActive(false);
        f.canvas.sortingOrder = 0;
        f.tile.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = f.priceTag.gameObject.AddComponent<CanvasGroup>();
        inner.alpha = 0.5f;
        f.caption.color = Color.Clear; // invisible: not listed

        var items = new List<UiDrawItem>();
        f.ui.CollectDrawList(items);
        Assert.Equal(new[] { "Backdrop", "Tile", "Icon", "PriceTag", "Label", "Banner" }, items.Select(i => i.graphic.name));
        // Group alphas multiply down the tree: the price tag and its label get 0.5 * 0.5 = 0.25.
        // Banner has no group, so its 0.8 is the colour's own alpha.
        Assert.Equal(new[] { 1f, 0.5f, 0.5f, 0.25f, 0.25f, 0.8f }, items.Select(i => i.alpha));
        foreach (var item in items)
        {
            Assert.Equal(item.graphic.rectTransform!.GetCanvasRect(), item.rect);
            Assert.Equal(item.alpha, item.graphic.GetEffectiveAlpha(), 5);
        }
        Assert.Same(overlay, items[^1].canvas);

        // A fully transparent group hides its whole subtree.
        inner.alpha = 0;
        // The same list is passed again and holds only the new result, so collecting replaces old
        // entries instead of appending.
        f.ui.CollectDrawList(items);
        Assert.Equal(new[] { "Backdrop", "Tile", "Icon", "Banner" }, items.Select(i => i.graphic.name));
    }

    [Fact]
    public void Collecting_the_draw_list_allocates_nothing_once_the_list_has_grown()
    {
        var f = new StoreFixture();
        f.tile.gameObject.transform.localScale = new Vector3(1.1f, 1.1f, 1);
        var items = new List<UiDrawItem>(64);
        // The first call lets the list and any internal buffers grow before counting starts. The
        // counter covers this thread only, so work on other threads does not disturb it.
        f.ui.CollectDrawList(items);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) f.ui.CollectDrawList(items);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
