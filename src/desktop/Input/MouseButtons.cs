using System.Numerics;
using Raylib_cs;
using Zupplo.Engine;

namespace Zupplo.Desktop.Input;

/// <summary>
/// Feeds the left mouse button to the world's pointer queue once a frame. With raw X input every
/// press and release reaches the game, one edge per frame in order (a press only while the cursor
/// is over the window); raylib's own state then only mends a difference that outlasts a few frames
/// (an edge the raw stream missed). Without raw input it is raylib's state, sampled per frame.
/// </summary>
internal sealed class MouseButtons : IDisposable
{
    // raylib sees a held button a frame or two after the raw stream; only a longer difference is mended.
    const int MendAfterFrames = 3;

    readonly X11RawButtons? raw;
    readonly Action<bool> onEdge;
    PointerInput? pointer;
    Vector2 position;
    bool fedDown, edgeThisFrame;
    int differingFrames;

    public bool UsesRawInput => raw != null;

    public MouseButtons(DiagnosticLog log)
    {
        raw = X11RawButtons.TryOpen(out string problem);
        if (raw == null) log.Info($"Mouse: raylib's button state per frame ({problem}); a click within one frame may be missed.");
        onEdge = OnEdge;
    }

    public void Feed(PointerInput target, Vector2 viewportPosition)
    {
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (raw == null)
        {
            target.SetRaw(down, viewportPosition);
            return;
        }
        pointer = target;
        position = viewportPosition;
        edgeThisFrame = false;
        target.SetRawPosition(viewportPosition);
        raw.Drain(onEdge);
        if (edgeThisFrame || down == fedDown) { differingFrames = 0; return; }
        if (++differingFrames < MendAfterFrames) return;
        differingFrames = 0;
        Set(down);
    }

    void OnEdge(bool press)
    {
        edgeThisFrame = true;
        // A press elsewhere on the screen is not ours; a release always is (a drag may leave the window).
        if (press && !Raylib.IsCursorOnScreen() && !PointerOverWindow()) return;
        Set(press);
    }

    bool PointerOverWindow()
    {
        if (!raw!.TryPointerOnScreen(out int x, out int y)) return false;
        var at = Raylib.GetWindowPosition();
        return x >= at.X && y >= at.Y && x < at.X + Raylib.GetScreenWidth() && y < at.Y + Raylib.GetScreenHeight();
    }

    void Set(bool down)
    {
        fedDown = down;
        pointer!.SetRaw(down, position);
    }

    public void Dispose() => raw?.Dispose();
}
