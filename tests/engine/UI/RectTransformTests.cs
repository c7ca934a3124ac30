/*
 * Checks the canvas-space rectangles that RectTransform computes from anchors, pivot, position,
 * size and scale, with y pointing up and the canvas's lower-left corner at the origin. Each test
 * creates a World first, then builds elements under a canvas and reads GetCanvasRect. The cases go
 * from one element to nested scales, the canvas object itself, the stretch helpers and a check
 * that the computation allocates nothing.
 */
using System.Numerics;
using Zupplo.Engine;

namespace Zupplo.Engine.Tests.UI;

public class RectTransformTests
{
    static void AssertRect(Rect expected, Rect actual)
    {
        const int digits = 3;
        Assert.Equal(expected.x, actual.x, digits);
        Assert.Equal(expected.y, actual.y, digits);
        Assert.Equal(expected.width, actual.width, digits);
        Assert.Equal(expected.height, actual.height, digits);
    }

    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, scale -> rect on the 1080 x 1920 canvas
    [InlineData(.5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 100, 100, 1, 490, 910, 100, 100)]        // defaults: centred
    [InlineData(.5f, .5f, .5f, .5f, .5f, .5f, 10, -20, 200, 50, 1, 450, 915, 200, 50)]       // offset from the centre
    [InlineData(0, 1, 0, 1, 0, 1, 50, -60, 200, 100, 1, 50, 1760, 200, 100)]                 // top-left anchor and pivot
    [InlineData(1, 0, 1, 0, 1, 0, -10, 10, 100, 100, 1, 970, 10, 100, 100)]                  // bottom-right
    [InlineData(0, 1, 1, 1, .5f, 1, 0, -10, -100, 150, 1, 50, 1760, 980, 150)]               // stretched across the top
    [InlineData(0, 0, 1, 1, .5f, .5f, 0, 0, 0, 0, 1, 0, 0, 1080, 1920)]                      // stretched over everything
    [InlineData(.5f, .5f, .5f, .5f, 0, 0, 0, 0, 100, 100, 2, 540, 960, 200, 200)]            // scaled about a corner pivot
    [InlineData(.5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 100, 100, .5f, 515, 935, 50, 50)]        // scaled about the centre
    [InlineData(0, 0, 1, 1, .5f, .5f, 0, 0, -2000, 0, 1, 540, 0, 0, 1920)]                   // insets larger than the parent: empty, not negative
    public void Rect_on_the_canvas(float aMinX, float aMinY, float aMaxX, float aMaxY, float pivX, float pivY, float posX, float posY,
        float sizeX, float sizeY, float scale, float x, float y, float w, float h)
    {
        // For the row stretched across the top, the width is 1080 - 100 = 980 because the size
        // adds to the anchor span. The pivot lies at (540, 1920 - 10), so the rect starts at x 540
        // - 490 = 50 and y 1910 - 150 = 1760. Scale then resizes the rect about the pivot.
        _ = new World(1);
        var canvas = Ui.CreateCanvas();
        var rt = new GameObject("e", canvas.transform).AddComponent<RectTransform>();
        rt.SetAnchors(new Vector2(aMinX, aMinY), new Vector2(aMaxX, aMaxY));
        rt.pivot = new Vector2(pivX, pivY);
        rt.anchoredPosition = new Vector2(posX, posY);
        rt.sizeDelta = new Vector2(sizeX, sizeY);
        rt.transform.localScale = new Vector3(scale, scale, 1);
        AssertRect(new Rect(x, y, w, h), rt.GetCanvasRect());
    }

    [Fact]
    public void Nested_elements_follow_the_parent_rect_and_the_accumulated_scale()
    {
        _ = new World(1);
        var canvas = Ui.CreateCanvas();
        var panel = Ui.CreateRect(canvas, "panel", Vector2.Zero, new Vector2(400, 200));
        panel.transform.localScale = new Vector3(2, 2, 1);
        // An object without a RectTransform passes its parent's rect through.
        var plain = new GameObject("plain", panel.transform);
        // The panel's corner is at (940, 1160). Under scale 2 the offset of -10 becomes -20 and
        // the size 50 becomes 100, so the top-right pivot sits at (920, 1140) and the rect starts
        // at (820, 1040).
        var badge = Ui.CreateRect(plain.transform, "badge", new Vector2(-10, -10), new Vector2(50, 50), anchor: Vector2.One, pivot: Vector2.One);

        AssertRect(new Rect(140, 760, 800, 400), panel.GetCanvasRect());
        // The corner anchor sits on the scaled panel; offset and size are scaled by the panel too.
        AssertRect(new Rect(820, 1040, 100, 100), badge.GetCanvasRect());
        Assert.Equal(new Vector2(50, 50), badge.GetLocalSize());

        // The badge's own scale halves it about that pivot, which stays at (920, 1140); the canvas
        // scale is the product 2 * 0.5 = 1.
        badge.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        AssertRect(new Rect(870, 1090, 50, 50), badge.GetCanvasRect());
        Assert.Equal(new Vector2(1, 1), badge.GetCanvasScale());
    }

    [Fact]
    public void The_canvas_object_covers_the_canvas_whatever_its_fields_say()
    {
        _ = new World(1);
        var canvas = Ui.CreateCanvas();
        canvas.referenceSize = new Vector2(720, 1280);
        var rt = canvas.GetComponent<RectTransform>()!;
        // Neither the size nor the scale set on the canvas object reaches its own rect or its
        // child's; referenceSize does.
        rt.sizeDelta = new Vector2(5, 5);
        canvas.transform.localScale = new Vector3(3, 3, 1);
        AssertRect(new Rect(0, 0, 720, 1280), rt.GetCanvasRect());
        var child = Ui.CreateFullPanel(canvas, "full");
        AssertRect(new Rect(0, 0, 720, 1280), child.GetCanvasRect());
        Assert.Equal(new Vector2(360, 640), canvas.ViewportToCanvasPoint(new Vector2(0.5f, 0.5f)));
        // The static conversion uses the default 1080 x 1920, not this canvas's 720 x 1280.
        Assert.Equal(new Vector2(540, 1920), Canvas.ViewportToCanvas(new Vector2(0.5f, 1)));
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0.25f)]
    public void Stretch_helpers_leave_the_given_insets_whatever_the_pivot(float pivX, float pivY)
    {
        _ = new World(1);
        var canvas = Ui.CreateCanvas();
        // Starts off-centre with a small size, so the helpers pass only if they overwrite both
        // position and size.
        var rt = Ui.CreateRect(canvas, "e", new Vector2(33, 44), new Vector2(10, 10), pivot: new Vector2(pivX, pivY));

        rt.Stretch(left: 10, right: 20, top: 30, bottom: 40);
        AssertRect(new Rect(10, 40, 1050, 1850), rt.GetCanvasRect());

        // The first arguments are the anchor line and the thickness: 1 puts a strip 150 high at
        // the top, from 1920 - 150 = 1770, and the insets leave 1080 - 40 = 1040 of width.
        rt.StretchHorizontally(1, 150, left: 10, right: 30);
        AssertRect(new Rect(10, 1770, 1040, 150), rt.GetCanvasRect());

        rt.StretchVertically(0, 120, top: 100, bottom: 20);
        AssertRect(new Rect(0, 20, 120, 1800), rt.GetCanvasRect());
    }

    [Fact]
    public void Computing_rects_allocates_nothing()
    {
        _ = new World(1);
        var canvas = Ui.CreateCanvas();
        Component parent = canvas;
        RectTransform leaf = null!;
        for (int i = 0; i < 8; i++) { leaf = Ui.CreateRect(parent, "n" + i, new Vector2(5, 5), new Vector2(500 - 40 * i, 500)); parent = leaf; }
        // The leaf is the eighth nested rect, and this first call keeps one-time work out of the
        // measurement.
        leaf.GetCanvasRect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) leaf.GetCanvasRect();
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
