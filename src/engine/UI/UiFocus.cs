using System.Numerics;

namespace Zupplo.Engine;

/// <summary>Where a focus move goes: reading order, or the nearest element in a direction.</summary>
public enum FocusMove { Next, Previous, Up, Down, Left, Right }

/// <summary>
/// Keyboard focus over the click triggers, so every button works without a pointer. An element
/// can take the focus when it has an enabled, interactable trigger of its own with a raycast target
/// and a press at its centre would reach it (nothing in front covers it; an overlay hides what is
/// behind). Full-screen areas are left out: they are backdrops, not buttons. Focus moves and
/// activation come from the host between frames; activating fires down, up and click on the trigger
/// without touching the pointer, so the game never sees a press meant for a button.
/// </summary>
public sealed partial class UiEventSystem
{
    // Elements at least this share of the canvas in both directions are backdrops.
    const float BackdropShare = 0.9f;

    ClickTrigger? focused;
    Rect focusRect;
    Canvas? focusCanvas;
    bool focusRectKnown;
    readonly List<(ClickTrigger trigger, Rect rect, Canvas canvas)> focusables = new(32);

    /// <summary>The trigger with the keyboard focus, or null.</summary>
    public ClickTrigger? FocusedTrigger => focused;

    /// <summary>Whether the focus ring shows: after a keyboard move, until the pointer presses again.</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>
    /// The focused element's rect in its canvas's units, as of the last draw list; false when
    /// nothing is focused or the ring is hidden.
    /// </summary>
    public bool TryGetFocusRect(out Rect rect, out Canvas? canvas)
    {
        rect = focusRect;
        canvas = focusCanvas;
        return FocusVisible && focused != null && focusRectKnown;
    }

    /// <summary>Moves the focus and shows the ring; with nothing focused yet, any move takes the first element.</summary>
    public void MoveFocus(FocusMove move)
    {
        CollectFocusables();
        FocusVisible = true;
        if (focusables.Count == 0) { focused = null; return; }
        int current = IndexOfFocused();
        if (current < 0) { SetFocus(0); return; }
        int next = move switch
        {
            FocusMove.Next => (current + 1) % focusables.Count,
            FocusMove.Previous => (current + focusables.Count - 1) % focusables.Count,
            _ => Nearest(current, Direction(move)),
        };
        SetFocus(next < 0 ? current : next);
    }

    /// <summary>Clicks the focused element, if it can still take the focus; returns whether it did.</summary>
    public bool ActivateFocused()
    {
        var t = focused;
        if (t == null || !IsFocusable(t)) return false;
        eventData.position = Centre(t);
        eventData.canvasPosition = eventData.position;
        eventData.pointerPress = t.gameObject;
        eventData.pointerPressRaycast = t.gameObject;
        Fire(t, PointerEventType.PointerDown);
        if (Live(t) && t.interactable) Fire(t, PointerEventType.PointerUp);
        if (Live(t) && t.interactable) Fire(t, PointerEventType.PointerClick);
        return true;
    }

    public void ClearFocus()
    {
        focused = null;
        FocusVisible = false;
    }

    // The host's focus keys arrive as commands, so a replay of the run's input moves the focus alike.
    void RunFocusCommands(NavigationInput navigation)
    {
        var commands = navigation.ThisFrame;
        for (int i = 0; i < commands.Length; i++)
        {
            switch (commands[i])
            {
                case NavigationCommand.FocusNext: MoveFocus(FocusMove.Next); break;
                case NavigationCommand.FocusPrevious: MoveFocus(FocusMove.Previous); break;
                case NavigationCommand.FocusUp: MoveFocus(FocusMove.Up); break;
                case NavigationCommand.FocusDown: MoveFocus(FocusMove.Down); break;
                case NavigationCommand.FocusLeft: MoveFocus(FocusMove.Left); break;
                case NavigationCommand.FocusRight: MoveFocus(FocusMove.Right); break;
                case NavigationCommand.Activate: ActivateFocused(); break;
            }
        }
    }

    // Once a frame: a focused element that was closed or covered gives the focus up; while the
    // ring shows it moves to the first element of what is in front now (an overlay just opened).
    // A hidden ring costs nothing: a later move or activation checks the element again anyway.
    void ValidateFocus()
    {
        if (focused == null || !FocusVisible || IsFocusable(focused)) return;
        focused = null;
        if (!FocusVisible) return;
        CollectFocusables();
        if (focusables.Count > 0) SetFocus(0);
        else FocusVisible = false;
    }

    void SetFocus(int index) => focused = focusables[index].trigger;

    int IndexOfFocused()
    {
        for (int i = 0; i < focusables.Count; i++)
            if (ReferenceEquals(focusables[i].trigger, focused)) return i;
        return -1;
    }

    static Vector2 Direction(FocusMove move) => move switch
    {
        FocusMove.Up => Vector2.UnitY,
        FocusMove.Down => -Vector2.UnitY,
        FocusMove.Left => -Vector2.UnitX,
        _ => Vector2.UnitX,
    };

    // The closest element whose centre lies ahead in the direction, favouring ones straight ahead.
    int Nearest(int from, Vector2 dir)
    {
        Vector2 origin = focusables[from].rect.center;
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < focusables.Count; i++)
        {
            if (i == from) continue;
            Vector2 d = focusables[i].rect.center - origin;
            float ahead = Vector2.Dot(d, dir);
            if (ahead <= 1f) continue;
            float aside = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = ahead + 2f * aside;
            if (score < bestScore) { bestScore = score; best = i; }
        }
        return best;
    }

    void CollectFocusables(bool inReadingOrder = true)
    {
        focusables.Clear();
        SortCanvases();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (Walkable(c)) CollectFocusables(c, c.gameObject, c.CanvasRect, Vector2.One, true);
        }
        if (!inReadingOrder) return;
        // Reading order: top to bottom, then left to right (canvas y points up).
        focusables.Sort(static (a, b) =>
        {
            float ay = MathF.Round(a.rect.center.Y), by = MathF.Round(b.rect.center.Y);
            if (MathF.Abs(ay - by) > 8f) return by.CompareTo(ay);
            return a.rect.center.X.CompareTo(b.rect.center.X);
        });
    }

    void CollectFocusables(Canvas canvas, GameObject go, in Rect parentRect, Vector2 parentScale, bool isCanvasRoot)
    {
        if (!go.activeInHierarchyFlag || go.pendingDestroy) return;
        RectTransform? rt = null;
        ClickTrigger? trigger = null;
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            switch (list[i])
            {
                case { destroyed: true }: break;
                case RectTransform r: rt ??= r; break;
                case CanvasGroup g when g.enabled && !g.PassesPointer: return;
                case ClickTrigger ct when ct.enabled && ct.interactable: trigger ??= ct; break;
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
        if (trigger != null && !IsBackdrop(canvas, rect) && ReachesItself(trigger, canvas, rect))
            focusables.Add((trigger, rect, canvas));
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++)
            CollectFocusables(canvas, children[i].gameObject, in rect, scale, false);
    }

    static bool IsBackdrop(Canvas canvas, in Rect rect) =>
        rect.width >= canvas.referenceSize.X * BackdropShare && rect.height >= canvas.referenceSize.Y * BackdropShare;

    bool ReachesItself(ClickTrigger trigger, Canvas canvas, in Rect rect) =>
        ReferenceEquals(FindTriggerAt(rect.center / canvas.referenceSize), trigger);

    bool IsFocusable(ClickTrigger t)
    {
        if (!Live(t) || !t.interactable) return false;
        CollectFocusables(inReadingOrder: false);
        return IndexOf(t) >= 0;
    }

    int IndexOf(ClickTrigger t)
    {
        for (int i = 0; i < focusables.Count; i++)
            if (ReferenceEquals(focusables[i].trigger, t)) return i;
        return -1;
    }

    Vector2 Centre(ClickTrigger t)
    {
        int i = IndexOf(t);
        return i >= 0 ? focusables[i].rect.center / focusables[i].canvas.referenceSize : new Vector2(0.5f);
    }
}
