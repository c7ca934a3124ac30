using System.Globalization;
using System.Numerics;
using Zupplo.Engine;

namespace Zupplo.Desktop;

/// <summary>
/// A scripted primary pointer for reproducible runs and screenshots: "FRAME ACTION [X Y]" steps
/// separated by ';', where ACTION is down, move or up and X, Y are viewport coordinates (0..1 from
/// the bottom left). While a script runs the mouse is ignored and every frame lasts 1/60 s, so a
/// replay gives the same picture every time.
/// </summary>
public sealed class PointerScript
{
    public const float FrameTime = 1f / 60f;

    enum Action { Down, Move, Up }
    readonly record struct Event(int Frame, Action Action, Vector2 Position);

    readonly Event[] events;
    int next;
    bool down;
    Vector2 position = new(0.5f, 0.5f);

    PointerScript(Event[] events) => this.events = events;

    public static bool TryParse(string text, out PointerScript? script, out string error)
    {
        script = null;
        error = "";
        var list = new List<Event>();
        int lastFrame = -1;
        foreach (var raw in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = raw.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame))
            {
                error = $"input step '{raw}' must start with a frame number and an action";
                return false;
            }
            if (frame < lastFrame) { error = $"input step '{raw}' comes before the step ahead of it"; return false; }
            lastFrame = frame;
            Action action;
            switch (parts[1])
            {
                case "down": action = Action.Down; break;
                case "move": action = Action.Move; break;
                case "up": action = Action.Up; break;
                default: error = $"input step '{raw}': unknown action '{parts[1]}' (down, move or up)"; return false;
            }
            var pos = new Vector2(float.NaN);
            if (parts.Length == 4)
            {
                if (!TryCoordinate(parts[2], out float x) || !TryCoordinate(parts[3], out float y))
                {
                    error = $"input step '{raw}': coordinates must be numbers from 0 to 1";
                    return false;
                }
                pos = new Vector2(x, y);
            }
            else if (parts.Length != 2 || action == Action.Move)
            {
                error = $"input step '{raw}' must be 'FRAME {parts[1]}{(action == Action.Move ? " X Y" : " [X Y]")}'";
                return false;
            }
            list.Add(new Event(frame, action, pos));
        }
        if (list.Count == 0) { error = "the input script has no steps"; return false; }
        script = new PointerScript(list.ToArray());
        return true;
    }

    static bool TryCoordinate(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && v >= 0f && v <= 1f;

    /// <summary>Feeds the pointer state for frame <paramref name="frame"/> (0 = the first frame).</summary>
    public void Apply(int frame, PointerInput pointer)
    {
        while (next < events.Length && events[next].Frame <= frame)
        {
            var e = events[next++];
            if (!float.IsNaN(e.Position.X)) position = e.Position;
            down = e.Action switch { Action.Down => true, Action.Up => false, _ => down };
            pointer.SetRaw(down, position);
        }
        pointer.SetRaw(down, position);
    }
}
