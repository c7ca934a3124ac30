using System.Numerics;

namespace Zupplo.Engine;

/// <summary>
/// Something the host draws over the game that may own a press (an advertisement card): it sees the
/// raw pointer first and returns whether the game should see it held.
/// </summary>
public interface IPointerFilter
{
    bool Route(bool down, Vector2 viewportPosition);
}

/// <summary>
/// The primary pointer (first touch or left mouse button) in viewport coordinates, 0..1 from the
/// bottom left. The host writes the raw state; the world samples it once at the start of every frame.
/// </summary>
public sealed class PointerInput
{
    bool rawDown;
    Vector2 rawPosition = new(0.5f, 0.5f);
    // Edges since the last sample; they alternate, starting with a release if the pointer was held.
    int downEdges, upEdges;

    public bool WentDown { get; private set; }
    public bool IsHeld { get; private set; }
    public bool WentUp { get; private set; }
    public Vector2 ViewportPosition { get; private set; } = new(0.5f, 0.5f);
    /// <summary>Presses and releases the game has seen since the start (for diagnostics of lost clicks).</summary>
    public int PressCount { get; private set; }
    public int ReleaseCount { get; private set; }

    /// <summary>Host side: sees every raw state before the game does; null lets all of it through.</summary>
    public IPointerFilter? Filter { get; set; }

    /// <summary>
    /// Host side: the pointer's current state. Presses and releases between two frames are all seen,
    /// one edge per frame in the order they happened.
    /// </summary>
    /// <summary>Called with every raw state the host writes (a recorder of the run's input).</summary>
    public Action<bool, Vector2>? RawWritten;

    public void SetRaw(bool down, Vector2 viewportPosition)
    {
        RawWritten?.Invoke(down, viewportPosition);
        if (Filter != null) down = Filter.Route(down, viewportPosition);
        if (down && !rawDown) downEdges++;
        if (!down && rawDown) upEdges++;
        rawDown = down;
        rawPosition = viewportPosition;
    }

    public void SetRawPosition(Vector2 viewportPosition)
    {
        RawWritten?.Invoke(rawDown, viewportPosition);
        rawPosition = viewportPosition;
    }

    internal void Sample()
    {
        ViewportPosition = rawPosition;
        // A burst of whole taps within one frame counts as one: at most release, press, release stay queued.
        while (downEdges + upEdges > 3) { downEdges--; upEdges--; }
        WentDown = false;
        WentUp = false;
        if (IsHeld && upEdges > 0)
        {
            // A release, even one followed by a new press, ends the old press in a frame of its own.
            WentUp = true; IsHeld = false; upEdges--; ReleaseCount++;
        }
        else if (!IsHeld && downEdges > 0)
        {
            // A tap shorter than a frame: down this frame, up the next.
            WentDown = true; IsHeld = true; downEdges--; PressCount++;
        }
        else IsHeld = rawDown;
    }
}

/// <summary>Static view of the current world's pointer.</summary>
public static class Input
{
    static PointerInput P => World.Current.Pointer;
    public static bool GetPointerDown() => P.WentDown;
    public static bool GetPointer() => P.IsHeld;
    public static bool GetPointerUp() => P.WentUp;
    public static Vector2 pointerViewportPosition => P.ViewportPosition;
}
