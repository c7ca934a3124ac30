using Zupplo.Engine;
using Zupplo.Engine.Hosting;
using Zupplo.Game;
using Zupplo.Game.Core;

namespace Zupplo.Bench;

/// <summary>
/// Plays the game scene like a steady player: bend for a rise of one platform spacing, let go, tap at
/// the top of the flight, and tap again on the way down if that missed. Restarts the scene when an
/// attempt ends. One call per frame, before the frame runs; allocates nothing itself.
/// </summary>
sealed class Climber
{
    const float PressX = 0.5f, PressY = 0.6f;
    const float Spacing = 15.4f;
    readonly HeadlessHost host;
    int phase, wait, flyingFrames, reach = 1;
    float lastLandingY = float.NegativeInfinity;
    public int Landings { get; private set; }
    public int Restarts { get; private set; }

    public Climber(HeadlessHost host) => this.host = host;

    public void BeforeFrame(int frame)
    {
        var gm = GameManager.InstanceOrNull;
        if (gm == null || host.World.SceneLoadPending) return;
        if (wait > 0) { wait--; return; }
        if (gm.gameIsDone)
        {
            host.Release();
            host.World.LoadScene(GameSetup.GameSceneIndex);
            Restarts++;
            reach = 1;
            lastLandingY = float.NegativeInfinity;
            phase = 0;
            wait = 3;
            return;
        }
        switch (phase)
        {
            case 0: // planted: press
                if (!(gm.sticked && gm.onHold)) { phase = 3; return; }
                host.Press(PressX, PressY);
                phase = 1;
                break;
            case 1: // drag down for a rise of one spacing and a little
                float v = MathF.Sqrt(2f * -gm.Gravity * (Spacing * reach + 1.5f));
                float angle = Math.Clamp(v / gm.dashMultiplier, 5.5f, 23f);
                host.Move(PressX, PressY - MathF.Sqrt(angle / 632.5f));
                phase = 2;
                wait = 2;
                break;
            case 2: // let go
                host.Release();
                phase = 3;
                flyingFrames = 0;
                break;
            case 3: // flying: tap at the top, then every few frames on the way down
                flyingFrames++;
                if (gm.sticked && gm.onHold)
                {
                    // No progress (the platform above broke, say): aim one platform higher next time.
                    float y = gm.main.transform.position.Y;
                    reach = y > lastLandingY + 1f ? 1 : Math.Min(reach + 1, 3);
                    lastLandingY = y;
                    Landings++;
                    phase = 0;
                    wait = 100; // past the wobble
                    return;
                }
                if (gm.mainRb.velocity.Y <= 0f && flyingFrames % 6 == 1) { host.Press(PressX, PressY); phase = 4; }
                if (flyingFrames > 600) { gm.OnGameOver(); }
                break;
            case 4:
                host.Release();
                phase = 3;
                break;
        }
    }
}
