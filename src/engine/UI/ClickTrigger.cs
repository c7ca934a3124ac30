using System.Numerics;

namespace Zupplo.Engine;

/// <summary>The pointer events a <see cref="ClickTrigger"/> reports.</summary>
public enum PointerEventType { PointerDown, PointerUp, PointerClick }

/// <summary>
/// What a pointer event carries. The event system reuses one instance for every event: read it
/// inside the handler, do not keep it.
/// </summary>
public sealed class PointerEventData
{
    public PointerEventType eventType { get; internal set; }
    /// <summary>Pointer position in viewport coordinates (0..1 from the bottom left).</summary>
    public Vector2 position { get; internal set; }
    /// <summary>Pointer position in the units of the canvas that was hit.</summary>
    public Vector2 canvasPosition { get; internal set; }
    /// <summary>The object of the trigger that took the press.</summary>
    public GameObject? pointerPress { get; internal set; }
    /// <summary>The object of the graphic the pointer landed on at the press.</summary>
    public GameObject? pointerPressRaycast { get; internal set; }
}

/// <summary>
/// The pointer-click trigger. A press goes to the front-most raycast target under the pointer and
/// from there to the nearest enabled ClickTrigger on that object or its ancestors (a price tag with
/// its own trigger takes its clicks; a plain label inside a button passes them to the button).
/// <see cref="onPointerDown"/> fires at the press, <see cref="onPointerUp"/> at the release, and
/// <see cref="onClick"/> at the release when the pointer is then still over this same trigger (the
/// release resolves to it). A trigger with <see cref="interactable"/> false still takes the press,
/// so nothing behind it reacts, but fires nothing. Each event first calls the Action field, then
/// the matching <see cref="triggers"/> entries in list order. Handlers run in step 1 of the frame,
/// before physics, and at time scale 0 too.
/// Copying an object keeps its triggers' delegates as they are (they are not remapped to the
/// copy), and the copy's entry list holds the same entry objects: wire per-copy handlers after
/// copying.
/// </summary>
public sealed class ClickTrigger : Component
{
    public Action? onClick;
    public Action? onPointerDown;
    public Action? onPointerUp;
    public bool interactable = true;

    /// <summary>One event type and the callbacks that run for it.</summary>
    public sealed class Entry
    {
        public PointerEventType eventID;
        public List<Action<PointerEventData>> callback = new();

        public Entry() { }
        public Entry(PointerEventType eventID) => this.eventID = eventID;
    }

    /// <summary>Extra handlers that receive the event data; several entries may share a type.</summary>
    public List<Entry> triggers = new();

    internal void Fire(PointerEventType type, PointerEventData data)
    {
        data.eventType = type;
        var action = type switch
        {
            PointerEventType.PointerDown => onPointerDown,
            PointerEventType.PointerUp => onPointerUp,
            _ => onClick,
        };
        action?.Invoke();
        // Index loop: a handler may add entries while we run; those wait for the next event.
        int count = triggers.Count;
        for (int i = 0; i < count && i < triggers.Count; i++)
        {
            var e = triggers[i];
            if (e == null || e.eventID != type) continue;
            var list = e.callback;
            int n = list.Count;
            for (int j = 0; j < n && j < list.Count; j++) list[j]?.Invoke(data);
        }
    }
}
