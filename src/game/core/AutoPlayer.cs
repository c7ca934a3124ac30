using System.Numerics;
using Zupplo.Engine;

namespace Zupplo.Game.Core;

/// <summary>
/// Plays the game through the pointer alone, like a steady player: bend for a rise of one platform
/// spacing, let go, tap at the top of the flight and again on the way down if that missed, and tap
/// to go on after an attempt ends. It aims one platform higher after a landing that made no
/// progress. The benchmark and the soak tests drive it; call <see cref="BeforeFrame"/> before every
/// frame. It allocates nothing.
/// </summary>
public sealed class AutoPlayer
{
    static readonly Vector2 PressPoint = new(0.5f, 0.6f);
    const float Spacing = 15.4f;
    /// <summary>Frames to let a landing's wobble settle before the next drag.</summary>
    const int SettleFrames = 100;

    enum Phase { Ready, Drag, Release, Flying, TapUp, Ended }

    readonly World world;
    Phase phase;
    int wait, flyingFrames, reach = 1;
    float lastLandingY = float.NegativeInfinity;

    public int Landings { get; private set; }
    /// <summary>Attempts that ended (failed or finished) and were continued with a tap.</summary>
    public int EndedAttempts { get; private set; }

    public AutoPlayer(World world) => this.world = world;

    public void BeforeFrame()
    {
        var gm = GameManager.InstanceOrNull;
        if (gm == null || world.SceneLoadPending) return;
        if (wait > 0) { wait--; return; }
        var pointer = world.Pointer;

        if (gm.gameIsDone && phase != Phase.Ended)
        {
            pointer.SetRaw(false, PressPoint);
            phase = Phase.Ended;
            wait = 30;
            return;
        }

        switch (phase)
        {
            case Phase.Ended:
                // A fresh press on the end-of-attempt screen goes on; the new scene starts planted.
                if (pointer.IsHeld) { pointer.SetRaw(false, PressPoint); EndedAttempts++; phase = Phase.Ready; reach = 1; lastLandingY = float.NegativeInfinity; wait = 5; }
                else pointer.SetRaw(true, PressPoint);
                break;
            case Phase.Ready:
                if (!(gm.sticked && gm.onHold)) { phase = Phase.Flying; return; }
                pointer.SetRaw(true, PressPoint);
                phase = Phase.Drag;
                break;
            case Phase.Drag:
                float v = MathF.Sqrt(2f * -gm.Gravity * (Spacing * reach + 1.5f));
                float angle = Math.Clamp(v / gm.dashMultiplier, 5.5f, 23f);
                pointer.SetRaw(true, new Vector2(PressPoint.X, PressPoint.Y - MathF.Sqrt(angle / 632.5f)));
                phase = Phase.Release;
                wait = 2;
                break;
            case Phase.Release:
                pointer.SetRaw(false, pointer.ViewportPosition);
                phase = Phase.Flying;
                flyingFrames = 0;
                break;
            case Phase.Flying:
                flyingFrames++;
                if (gm.sticked && gm.onHold)
                {
                    float y = gm.main.transform.position.Y;
                    reach = y > lastLandingY + 1f ? 1 : Math.Min(reach + 1, 3);
                    lastLandingY = y;
                    Landings++;
                    phase = Phase.Ready;
                    wait = SettleFrames;
                    return;
                }
                if (gm.mainRb.velocity.Y <= 0f && flyingFrames % 6 == 1)
                {
                    pointer.SetRaw(true, PressPoint);
                    phase = Phase.TapUp;
                }
                break;
            case Phase.TapUp:
                pointer.SetRaw(false, PressPoint);
                phase = Phase.Flying;
                break;
        }
    }
}
