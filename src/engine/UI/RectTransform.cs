using System.Numerics;

namespace Zupplo.Engine;

/// <summary>
/// Placement of a UI element inside its parent's rect. The anchors are fractions of the parent's
/// rect (the canvas rect at the top); the pivot is the element's own reference point (0..1 of its
/// size). <see cref="anchoredPosition"/> is the pivot's offset from the anchor reference point
/// (the anchors interpolated by the pivot); <see cref="sizeDelta"/> is the size beyond the span of
/// the anchors (the full size when both anchors are equal). The object's Transform gives the
/// hierarchy, and its localScale (x, y) scales the element and everything below it about the
/// pivot; its localPosition and rotation are not used by the UI. An object without a
/// RectTransform inside a canvas passes its parent's rect through unchanged and its scale is ignored.
/// The object carrying the root Canvas always covers the whole canvas, whatever its fields say.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>Lower-left corner relative to the lower-left anchor (stretched layouts: the left and bottom insets).</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var offset = value - offsetMin;
            sizeDelta -= offset;
            anchoredPosition += offset * (Vector2.One - pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor (stretched layouts: minus the right and top insets).</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offset = value - offsetMax;
            sizeDelta += offset;
            anchoredPosition += offset * pivot;
        }
    }

    public void SetAnchors(Vector2 min, Vector2 max) { anchorMin = min; anchorMax = max; }

    /// <summary>Both anchors at one point of the parent: the element keeps a fixed size.</summary>
    public void SetAnchor(Vector2 point) { anchorMin = point; anchorMax = point; }

    /// <summary>Fills the parent's rect, less the given insets.</summary>
    public void Stretch(float left = 0, float right = 0, float top = 0, float bottom = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        offsetMin = new Vector2(left, bottom);
        offsetMax = new Vector2(-right, -top);
    }

    /// <summary>Spans the parent's width at a fixed height; <paramref name="y"/> places the anchors (0 bottom, 1 top), the pivot follows.</summary>
    public void StretchHorizontally(float y, float height, float left = 0, float right = 0)
    {
        anchorMin = new Vector2(0, y);
        anchorMax = new Vector2(1, y);
        pivot = new Vector2(pivot.X, y);
        sizeDelta = new Vector2(-(left + right), height);
        anchoredPosition = new Vector2(left - (left + right) * pivot.X, 0);
    }

    /// <summary>Spans the parent's height at a fixed width; <paramref name="x"/> places the anchors (0 left, 1 right), the pivot follows.</summary>
    public void StretchVertically(float x, float width, float top = 0, float bottom = 0)
    {
        anchorMin = new Vector2(x, 0);
        anchorMax = new Vector2(x, 1);
        pivot = new Vector2(x, pivot.Y);
        sizeDelta = new Vector2(width, -(top + bottom));
        anchoredPosition = new Vector2(0, bottom - (top + bottom) * pivot.Y);
    }

    /// <summary>
    /// The element's rect in canvas units (x, y lower left, y up), with the localScale of the element
    /// and of its ancestors applied about each pivot.
    /// </summary>
    public Rect GetCanvasRect()
    {
        Resolve(true, out var rect, out _);
        return rect;
    }

    /// <summary>The element's size in its own units: its rect with every scale taken as 1.</summary>
    public Vector2 GetLocalSize()
    {
        Resolve(false, out var rect, out _);
        return rect.size;
    }

    /// <summary>The accumulated localScale of the element and its ancestors (x, y).</summary>
    public Vector2 GetCanvasScale()
    {
        Resolve(true, out _, out var scale);
        return scale;
    }

    /// <summary>Resolves upwards through the parents; cost grows with the depth, nothing is allocated.</summary>
    internal void Resolve(bool useScale, out Rect rect, out Vector2 accumulatedScale)
    {
        var canvas = RootCanvasOn(gameObject);
        if (canvas != null)
        {
            rect = canvas.CanvasRect;
            accumulatedScale = Vector2.One;
            return;
        }
        ParentFrame(transform.parentRef, useScale, out var parentRect, out var parentScale);
        var own = useScale ? OwnScale : Vector2.One;
        Place(in parentRect, parentScale, own, out rect);
        accumulatedScale = parentScale * own;
    }

    internal Vector2 OwnScale { get { var s = transform.localScale; return new Vector2(s.X, s.Y); } }

    static void ParentFrame(Transform? t, bool useScale, out Rect rect, out Vector2 scale)
    {
        for (; t != null; t = t.parentRef)
        {
            var rt = t.gameObject.GetComponent<RectTransform>();
            if (rt != null) { rt.Resolve(useScale, out rect, out scale); return; }
            var canvas = RootCanvasOn(t.gameObject);
            if (canvas != null) { rect = canvas.CanvasRect; scale = Vector2.One; return; }
        }
        rect = new Rect(Vector2.Zero, Canvas.DefaultReferenceSize);
        scale = Vector2.One;
    }

    /// <summary>The root canvas when <paramref name="go"/> carries it.</summary>
    internal static Canvas? RootCanvasOn(GameObject go)
    {
        var c = go.GetComponent<Canvas>();
        if (c == null || !c.enabled) return null;
        for (var t = go.transform.parentRef; t != null; t = t.parentRef)
        {
            var above = t.gameObject.GetComponent<Canvas>();
            if (above != null && above.enabled) return null;
        }
        return c;
    }

    /// <summary>
    /// The element's rect from its parent's final rect and the ancestors' accumulated scale: anchors
    /// follow the (already scaled) parent rect; offsets and size are scaled by the ancestors; the
    /// element's own scale then applies about its pivot.
    /// </summary>
    internal void Place(in Rect parentRect, Vector2 parentScale, Vector2 ownScale, out Rect rect)
    {
        var aMin = parentRect.PointAt(anchorMin);
        var aMax = parentRect.PointAt(anchorMax);
        var span = aMax - aMin;
        var size = Vector2.Max(span + sizeDelta * parentScale, Vector2.Zero);
        var pivotPoint = aMin + span * pivot + anchoredPosition * parentScale;
        size *= ownScale;
        var min = pivotPoint - size * pivot;
        // A negative scale mirrors the element; the rect itself stays well-formed.
        if (size.X < 0) { min.X += size.X; size.X = -size.X; }
        if (size.Y < 0) { min.Y += size.Y; size.Y = -size.Y; }
        rect = new Rect(min, size);
    }
}
