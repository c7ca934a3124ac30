using System.Numerics;

namespace Zupplo.Engine;

/// <summary>
/// The primary pointer (first touch or left mouse button) in viewport coordinates, 0..1 from the
/// bottom left. The host writes the raw state; the world samples it once at the start of every frame.
/// </summary>
public sealed class PointerInput
{
    bool rawDown;
    Vector2 rawPosition = new(0.5f, 0.5f);
    bool pressQueued, releaseQueued;

    public bool WentDown { get; private set; }
    public bool IsHeld { get; private set; }
    public bool WentUp { get; private set; }
    public Vector2 ViewportPosition { get; private set; } = new(0.5f, 0.5f);

    /// <summary>Host side: the pointer's current state. A press and release between two frames are both seen.</summary>
    public void SetRaw(bool down, Vector2 viewportPosition)
    {
        if (down && !rawDown) pressQueued = true;
        if (!down && rawDown) releaseQueued = true;
        rawDown = down;
        rawPosition = viewportPosition;
    }

    public void SetRawPosition(Vector2 viewportPosition) => rawPosition = viewportPosition;

    internal void Sample()
    {
        ViewportPosition = rawPosition;
        if (pressQueued && releaseQueued && !rawDown)
        {
            // A tap shorter than a frame: down this frame, up the next.
            WentDown = true; IsHeld = true; WentUp = false;
            pressQueued = false;
            return;
        }
        WentDown = pressQueued;
        WentUp = releaseQueued;
        IsHeld = rawDown;
        pressQueued = false;
        releaseQueued = false;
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
