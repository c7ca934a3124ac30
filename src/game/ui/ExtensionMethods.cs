using Zupplo.Engine;

namespace Zupplo.Game.UI;

public static class ExtensionMethods
{
    /// <summary>Appends one more entry for <paramref name="eventType"/> to the trigger; earlier entries stay and fire too.</summary>
    public static void AddListener(this ClickTrigger trigger, PointerEventType eventType, Action<PointerEventData> listener)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        ArgumentNullException.ThrowIfNull(listener);
        var entry = new ClickTrigger.Entry(eventType);
        entry.callback.Add(data => listener(data));
        trigger.triggers.Add(entry);
    }
}
