using System.Numerics;

namespace Zupplo.Engine;

/// <summary>
/// The root of a UI hierarchy. A canvas covers the whole viewport: viewport (0..1, 0..1) maps to
/// canvas units (0..referenceSize.X, 0..referenceSize.Y), y up from the bottom left. Canvases with a
/// higher <see cref="sortingOrder"/> draw in front and take the pointer first; equal orders go by
/// creation order (later in front). A Canvas below another Canvas is not a root of its own: its
/// object is laid out like any other element of the outer canvas.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReferenceSize = new(1080, 1920);

    public Vector2 referenceSize = DefaultReferenceSize;
    public int sortingOrder;

    [NonSerialized] internal bool registered;

    /// <summary>The whole canvas in its own units.</summary>
    public Rect CanvasRect => new(0, 0, referenceSize.X, referenceSize.Y);

    /// <summary>Viewport (0..1 from the bottom left) to the default 1080 × 1920 canvas.</summary>
    public static Vector2 ViewportToCanvas(Vector2 viewport) => viewport * DefaultReferenceSize;
    public static Vector2 ViewportToCanvas(Vector2 viewport, Vector2 referenceSize) => viewport * referenceSize;
    public static Vector2 CanvasToViewport(Vector2 canvasPoint, Vector2 referenceSize) =>
        new(referenceSize.X == 0 ? 0 : canvasPoint.X / referenceSize.X, referenceSize.Y == 0 ? 0 : canvasPoint.Y / referenceSize.Y);

    /// <summary>Viewport point in this canvas's units.</summary>
    public Vector2 ViewportToCanvasPoint(Vector2 viewport) => viewport * referenceSize;

    /// <summary>True when no ancestor carries an enabled Canvas.</summary>
    public bool IsRootCanvas => FindRootCanvas(transform) == this;

    // Registration follows enable/disable, so the event system only ever walks live, enabled canvases.
    protected internal override void OnEnable() => UiEventSystem.For(World)?.Register(this);
    protected internal override void OnDisable() => UiEventSystem.For(World)?.Unregister(this);

    /// <summary>The outermost enabled canvas at or above <paramref name="t"/>, or null.</summary>
    internal static Canvas? FindRootCanvas(Transform? t)
    {
        Canvas? found = null;
        for (; t != null; t = t.parentRef)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c != null && c.enabled) found = c;
        }
        return found;
    }
}
