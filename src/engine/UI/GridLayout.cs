using System.Numerics;

namespace Zupplo.Engine;

/// <summary>
/// Lays its active children out in cells of <see cref="cellSize"/>, <see cref="columns"/> to a row,
/// row-major from the top left, every late per-frame hook (so the layout is current when the frame
/// is drawn) or on demand with <see cref="Rebuild"/>. Each laid-out child is anchored to the grid's
/// top-left corner, sized to the cell and placed through its own pivot, so scaling a child (a pop
/// animation) happens about its pivot inside its cell. Inactive children and children without a
/// RectTransform take no cell. The block of cells sits inside the padded rect by
/// <see cref="childAlignment"/>.
/// </summary>
public sealed class GridLayout : Component
{
    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    /// <summary>Fixed column count; values below 1 count as 1.</summary>
    public int columns = 1;
    public RectOffset padding;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    protected internal override void LateUpdate() => Rebuild();

    /// <summary>Places the children now (also works while the grid is inactive).</summary>
    public void Rebuild()
    {
        var children = transform.children;
        int count = CountLaidOut();
        var block = BlockSize(count);
        var own = GetComponent<RectTransform>();
        var size = own != null ? own.GetLocalSize() : block + new Vector2(padding.horizontal, padding.vertical);
        float startX = padding.left + (size.X - padding.horizontal - block.X) * childAlignment.Horizontal();
        float startY = padding.top + (size.Y - padding.vertical - block.Y) * (1f - childAlignment.Vertical());
        int cols = Math.Max(1, columns);
        int index = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var rt = LaidOut(children[i]);
            if (rt == null) continue;
            int row = index / cols, col = index % cols;
            index++;
            // Distances from the grid's top-left corner, y growing downwards.
            float x = startX + col * (cellSize.X + spacing.X);
            float y = startY + row * (cellSize.Y + spacing.Y);
            rt.anchorMin = new Vector2(0, 1);
            rt.anchorMax = new Vector2(0, 1);
            rt.sizeDelta = cellSize;
            rt.anchoredPosition = new Vector2(x + cellSize.X * rt.pivot.X, -(y + cellSize.Y * (1f - rt.pivot.Y)));
        }
    }

    /// <summary>Size the cells need, padding included (for sizing a scrolling container).</summary>
    public Vector2 GetContentSize() => BlockSize(CountLaidOut()) + new Vector2(padding.horizontal, padding.vertical);

    /// <summary>Rows the active children fill.</summary>
    public int RowCount { get { int cols = Math.Max(1, columns); return (CountLaidOut() + cols - 1) / cols; } }

    int CountLaidOut()
    {
        var children = transform.children;
        int n = 0;
        for (int i = 0; i < children.Count; i++) if (LaidOut(children[i]) != null) n++;
        return n;
    }

    Vector2 BlockSize(int count)
    {
        if (count == 0) return Vector2.Zero;
        int cols = Math.Max(1, columns);
        int usedCols = Math.Min(cols, count);
        int rows = (count + cols - 1) / cols;
        return new Vector2(usedCols * cellSize.X + (usedCols - 1) * spacing.X, rows * cellSize.Y + (rows - 1) * spacing.Y);
    }

    static RectTransform? LaidOut(Transform child)
    {
        var go = child.gameObject;
        if (!go.activeSelf || go.pendingDestroy || !go.IsAlive) return null;
        return go.GetComponent<RectTransform>();
    }
}
