/*
 * Checks where GridLayout puts its children: rows of fixed columns, alignment of the whole block,
 * and the handling of inactive, destroyed and scaled children. Build makes a grid with known
 * sizes, and Cell computes the rect expected for a row and column. Layout happens when the host
 * steps or when Rebuild is called, so rects are read only after one of these.
 */
using System.Numerics;
using Zupplo.Engine;
using Zupplo.Engine.Hosting;

namespace Zupplo.Engine.Tests.UI;

public class GridLayoutTests
{
    // A 1000 x 1000 grid at the centre of the canvas: x 40..1040, y 460..1460.
    static (HeadlessHost host, GridLayout grid, List<RectTransform> cells) Build(int children)
    {
        var host = new HeadlessHost(1);
        var canvas = Ui.CreateCanvas();
        var rt = Ui.CreateRect(canvas, "Grid", Vector2.Zero, new Vector2(1000, 1000));
        var grid = rt.gameObject.AddComponent<GridLayout>();
        grid.cellSize = new Vector2(300, 200);
        grid.spacing = new Vector2(10, 20);
        grid.columns = 3;
        grid.padding = new RectOffset(20, 0, 30, 0);
        var cells = new List<RectTransform>();
        // The odd position and tiny size make a child that the layout did not touch easy to tell
        // apart.
        for (int i = 0; i < children; i++) cells.Add(Ui.CreateRect(rt, "c" + i, new Vector2(999, 999), new Vector2(1, 1)));
        return (host, grid, cells);
    }

    /// <summary>
    /// The defaults are the grid's corner less padding: 40 + 20 = 60 and 1460 - 30 = 1430. Steps
    /// are cell plus spacing, 310 and 220, and y is the bottom edge, so Cell(1, 2) starts at (680,
    /// 1010).
    /// </summary>
    static Rect Cell(int row, int col, float startX = 60, float top = 1430) =>
        new(startX + col * 310, top - row * 220 - 200, 300, 200);

    [Fact]
    public void Active_children_fill_rows_of_fixed_columns_from_the_top_left()
    {
        var (host, _, cells) = Build(7);
        cells[2].gameObject.SetActive(false);
        cells[4].pivot = Vector2.Zero; // the cell is the same whatever the child's pivot
        host.Step();

        var expected = new[] { Cell(0, 0), Cell(0, 1), Cell(0, 2), Cell(1, 0), Cell(1, 1), Cell(1, 2) };
        var laidOut = cells.Where(c => c.gameObject.activeSelf).Select(c => c.GetCanvasRect()).ToArray();
        Assert.Equal(expected, laidOut);
        Assert.Equal(new Vector2(999, 999), cells[2].anchoredPosition); // skipped, left alone
    }

    [Fact]
    public void Child_alignment_places_the_block_inside_the_padded_rect()
    {
        var (host, grid, cells) = Build(5);
        grid.childAlignment = TextAnchor.MiddleCenter;
        grid.Rebuild();
        // Block 920 x 420 inside 980 x 970 of padded space.
        Assert.Equal(Cell(0, 0, startX: 90, top: 1155), cells[0].GetCanvasRect());
        Assert.Equal(Cell(1, 1, startX: 90, top: 1155), cells[4].GetCanvasRect());
        Assert.Equal(new Vector2(920 + 20, 420 + 30), grid.GetContentSize());
        Assert.Equal(2, grid.RowCount);
    }

    [Fact]
    public void Children_destroyed_this_frame_give_up_their_cells_to_new_ones()
    {
        var (host, grid, cells) = Build(3);
        host.Step();
        foreach (var c in cells) host.World.Destroy(c.gameObject);
        var fresh = Ui.CreateRect(grid, "fresh", Vector2.Zero, Vector2.One);
        host.Step();
        // If the three destroyed children still counted, the new one would be fourth and land in
        // Cell(1, 0).
        Assert.Equal(Cell(0, 0), fresh.GetCanvasRect());
    }

    [Fact]
    public void A_scaled_child_shrinks_about_its_pivot_inside_its_cell()
    {
        var (host, _, cells) = Build(2);
        cells[1].transform.localScale = new Vector3(0.5f, 0.5f, 1);
        host.Step();
        var cell = Cell(0, 1);
        // Half of 300 by 200 is 150 by 100, and the centred pivot leaves 75 and 50 free on either
        // side.
        Assert.Equal(new Rect(cell.x + 75, cell.y + 50, 150, 100), cells[1].GetCanvasRect());
    }
}
