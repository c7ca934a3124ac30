using System.Numerics;

namespace Zupplo.Engine;

/// <summary>One graphic to draw, as <see cref="UiEventSystem.CollectDrawList"/> hands it to the renderer.</summary>
public struct UiDrawItem
{
    public Graphic graphic;
    /// <summary>The graphic's rect in canvas units (lower left, y up), scale applied.</summary>
    public Rect rect;
    /// <summary>Accumulated localScale of the element and its ancestors: multiply font sizes by scale.Y.</summary>
    public Vector2 scale;
    /// <summary>color.a times every enabled CanvasGroup alpha above, clamped to [0, 1].</summary>
    public float alpha;
    /// <summary>The root canvas the graphic belongs to (its referenceSize maps canvas units to the viewport).</summary>
    public Canvas canvas;
}

/// <summary>
/// Delivers the pointer to the UI and lists what to draw. Runs in step 1 of every frame, right
/// after the pointer is sampled, at time scale 0 too, so presses on buttons are handled before any
/// game code of the frame looks at the pointer. Walks only the root canvases that are enabled and
/// active; nothing is allocated per frame.
/// Draw order: root canvases by ascending sortingOrder (creation order among equals), and within a
/// canvas depth first, a parent before its children, children in sibling order. What is drawn later
/// is in front and takes the pointer first.
/// </summary>
public sealed partial class UiEventSystem : WorldSystem
{
    readonly List<Canvas> canvases = new(4);
    readonly PointerEventData eventData = new();

    bool pressActive;   // from the press frame through the release frame
    bool pressEnded;    // the release was handled this frame; the press is cleared next frame
    bool pressOnUi;
    ClickTrigger? pressedTrigger;
    int hoverFrame = -1;
    bool hoverOnUi;

    /// <summary>The event system of the world current on this thread.</summary>
    public static UiEventSystem? Current => World.CurrentOrNull is { } w ? w.GetSystem<UiEventSystem>() : null;

    internal static UiEventSystem? For(World? world) => world?.GetSystem<UiEventSystem>();

    /// <summary>
    /// During a press (its first frame through its release frame): whether it went down on a UI
    /// raycast target. Otherwise: whether the pointer is over one now. Game code checks it to ignore
    /// presses meant for buttons.
    /// </summary>
    public bool PointerOverUi
    {
        get
        {
            if (pressActive) return pressOnUi;
            int frame = World.Time.frameCount;
            if (hoverFrame != frame)
            {
                hoverFrame = frame;
                hoverOnUi = Raycast(World.Pointer.ViewportPosition) != null;
            }
            return hoverOnUi;
        }
    }

    /// <summary>The object that took the last press: the trigger's object, or the graphic's when no trigger is above it; null when the last press hit no UI.</summary>
    public GameObject? LastPressed { get; private set; }
    /// <summary>The graphic the last press landed on, or null.</summary>
    public Graphic? LastPressedGraphic { get; private set; }
    /// <summary>The trigger holding the current press, until its release.</summary>
    public ClickTrigger? PressedTrigger => pressedTrigger;

    /// <summary>Enabled canvases in draw order (nested ones included; only root canvases are walked).</summary>
    public IReadOnlyList<Canvas> Canvases { get { SortCanvases(); return canvases; } }

    internal void Register(Canvas c)
    {
        if (c.registered) return;
        c.registered = true;
        canvases.Add(c);
    }

    internal void Unregister(Canvas c)
    {
        if (!c.registered) return;
        c.registered = false;
        canvases.Remove(c);
    }

    // Sorting orders can change at any time; an insertion sort of a handful of mostly sorted canvases is nearly free.
    void SortCanvases()
    {
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, canvases[j])) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }
    }

    static bool Before(Canvas a, Canvas b) =>
        a.sortingOrder != b.sortingOrder ? a.sortingOrder < b.sortingOrder : a.gameObject.InstanceId < b.gameObject.InstanceId;

    static bool Walkable(Canvas c) =>
        !c.destroyed && c.enabled && c.owner != null && c.owner.activeInHierarchyFlag && !c.owner.pendingDestroy && c.IsRootCanvas;

    // ---- pointer ----------------------------------------------------------------------------------

    public override void AfterPointerSampled()
    {
        var pointer = World.Pointer;
        if (pressEnded)
        {
            pressEnded = false;
            pressActive = false;
            pressOnUi = false;
        }
        if (pointer.WentUp && pressActive) HandleRelease(pointer.ViewportPosition);
        if (pointer.WentDown)
        {
            // Pointing again hides the keyboard focus ring, as desktop toolkits do.
            FocusVisible = false;
            HandlePress(pointer.ViewportPosition);
        }
        ValidateFocus();
        RunFocusCommands(World.Navigation);
    }

    void HandlePress(Vector2 viewport)
    {
        pressActive = true;
        pressEnded = false;
        var graphic = Raycast(viewport, out var canvas);
        pressOnUi = graphic != null;
        var trigger = graphic != null ? FindTrigger(graphic.gameObject) : null;
        pressedTrigger = trigger;
        LastPressedGraphic = graphic;
        LastPressed = trigger?.gameObject ?? graphic?.gameObject;
        if (trigger == null || !trigger.interactable) return;
        eventData.position = viewport;
        eventData.canvasPosition = canvas!.ViewportToCanvasPoint(viewport);
        eventData.pointerPress = trigger.gameObject;
        eventData.pointerPressRaycast = graphic!.gameObject;
        Fire(trigger, PointerEventType.PointerDown);
    }

    void HandleRelease(Vector2 viewport)
    {
        pressEnded = true;
        var trigger = pressedTrigger;
        pressedTrigger = null;
        if (trigger == null || !Live(trigger)) return;
        var graphic = Raycast(viewport, out var canvas);
        var over = graphic != null ? FindTrigger(graphic.gameObject) : null;
        if (!trigger.interactable) return;
        eventData.position = viewport;
        eventData.canvasPosition = canvas != null ? canvas.ViewportToCanvasPoint(viewport) : Canvas.ViewportToCanvas(viewport);
        eventData.pointerPress = trigger.gameObject;
        Fire(trigger, PointerEventType.PointerUp);
        if (over == trigger && Live(trigger) && trigger.interactable) Fire(trigger, PointerEventType.PointerClick);
    }

    void Fire(ClickTrigger trigger, PointerEventType type)
    {
        try { trigger.Fire(type, eventData); }
        catch (Exception e) when (!World.RethrowHookExceptions)
        {
            World.Log.Error($"{type} handler of ClickTrigger on '{trigger.owner?.name}' failed: {e}");
        }
    }

    static bool Live(ClickTrigger t) =>
        !t.destroyed && t.enabled && t.owner != null && t.owner.activeInHierarchyFlag && !t.owner.pendingDestroy;

    /// <summary>The nearest enabled trigger on <paramref name="go"/> or its ancestors.</summary>
    public static ClickTrigger? FindTrigger(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parentRef)
        {
            var list = t.gameObject.components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is ClickTrigger ct && ct.enabled && !ct.destroyed) return ct;
        }
        return null;
    }

    // ---- hit testing ------------------------------------------------------------------------------

    /// <summary>The front-most live raycast target under a viewport point, or null.</summary>
    public Graphic? Raycast(Vector2 viewport) => Raycast(viewport, out _);

    public Graphic? Raycast(Vector2 viewport, out Canvas? canvas)
    {
        SortCanvases();
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (!Walkable(c)) continue;
            var hit = HitTest(c.gameObject, c.CanvasRect, Vector2.One, c.ViewportToCanvasPoint(viewport), true);
            if (hit != null) { canvas = c; return hit; }
        }
        canvas = null;
        return null;
    }

    /// <summary>The trigger a press at this viewport point would reach, or null.</summary>
    public ClickTrigger? FindTriggerAt(Vector2 viewport)
    {
        var g = Raycast(viewport);
        return g != null ? FindTrigger(g.gameObject) : null;
    }

    // Front to back: children last to first, then the object itself; the first hit is the front-most.
    static Graphic? HitTest(GameObject go, in Rect parentRect, Vector2 parentScale, Vector2 point, bool isCanvasRoot)
    {
        if (!go.activeInHierarchyFlag || go.pendingDestroy) return null;
        RectTransform? rt = null;
        Graphic? target = null;
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            switch (list[i])
            {
                case { destroyed: true }: break;
                case RectTransform r: rt ??= r; break;
                case CanvasGroup g when g.enabled && !g.PassesPointer: return null;
                case Graphic gr when gr.enabled && gr.raycastTarget: target ??= gr; break;
            }
        }
        Rect rect = parentRect;
        Vector2 scale = parentScale;
        if (!isCanvasRoot && rt != null)
        {
            var own = rt.OwnScale;
            rt.Place(in parentRect, parentScale, own, out rect);
            scale = parentScale * own;
        }
        var children = go.transform.children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitTest(children[i].gameObject, in rect, scale, point, false);
            if (hit != null) return hit;
        }
        return target != null && rect.Contains(point) ? target : null;
    }

    // ---- drawing ----------------------------------------------------------------------------------

    /// <summary>
    /// Clears <paramref name="items"/> and fills it with every visible graphic in draw order (back to
    /// front). Graphics whose alpha comes out 0 are left out; subtrees under a CanvasGroup of alpha 0
    /// are skipped.
    /// </summary>
    public void CollectDrawList(List<UiDrawItem> items)
    {
        items.Clear();
        focusRectKnown = false;
        SortCanvases();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!Walkable(c)) continue;
            Collect(items, c, c.gameObject, c.CanvasRect, Vector2.One, 1f, true);
        }
    }

    void Collect(List<UiDrawItem> items, Canvas canvas, GameObject go, in Rect parentRect, Vector2 parentScale, float parentAlpha, bool isCanvasRoot)
    {
        if (!go.activeInHierarchyFlag || go.pendingDestroy) return;
        RectTransform? rt = null;
        float alpha = parentAlpha;
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.destroyed) continue;
            if (c is RectTransform r) rt ??= r;
            else if (c is CanvasGroup g && g.enabled) alpha *= g.ClampedAlpha;
        }
        if (alpha <= 0f) return;
        Rect rect = parentRect;
        Vector2 scale = parentScale;
        if (!isCanvasRoot && rt != null)
        {
            var own = rt.OwnScale;
            rt.Place(in parentRect, parentScale, own, out rect);
            scale = parentScale * own;
        }
        if (focused != null && ReferenceEquals(go, focused.owner))
        {
            focusRect = rect;
            focusCanvas = canvas;
            focusRectKnown = true;
        }
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Graphic gr || gr.destroyed || !gr.enabled) continue;
            float a = CanvasGroup.Clamp01(gr.color.a) * alpha;
            if (a <= 0f) continue;
            items.Add(new UiDrawItem { graphic = gr, rect = rect, scale = scale, alpha = a, canvas = canvas });
        }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++)
            Collect(items, canvas, children[i].gameObject, in rect, scale, alpha, false);
    }
}
