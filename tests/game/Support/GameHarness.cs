using System.Numerics;
using Zupplo.Engine;
using Zupplo.Engine.Hosting;
using Zupplo.Game.Core;
using Zupplo.Game.Platforms;
using Zupplo.Game.Scene;
using Zupplo.Game.UI;

namespace Zupplo.Game.Tests.Support;

/// <summary>
/// The real game scene in a headless host, with helpers to press, drag, release and fly the ball.
/// Every harness starts from reset class-wide values.
/// </summary>
public sealed class GameHarness
{
    /// <summary>Where presses start, in viewport coordinates.</summary>
    public static readonly Vector2 PressPoint = new(0.5f, 0.6f);

    public HeadlessHost Host { get; }
    public World World => Host.World;

    /// <param name="inPlay">Start as after "continue": play is on and the first press already drags; otherwise on the main menu.</param>
    /// <param name="beforeFirstFrame">Runs after the creation hooks, before any before-first-frame hook.</param>
    /// <param name="preferences">The device's saved values as the process finds them (default: a fresh install).</param>
    /// <param name="config">The build's configuration (default: none given).</param>
    /// <param name="tower">The controller tests play on the fixed tower, slot by slot.</param>
    public GameHarness(int seed = 1234, bool inPlay = true, float frameTime = 1f / 60f, Action<GameHarness>? beforeFirstFrame = null,
        IPreferences? preferences = null, GameConfig? config = null, TowerSource tower = TowerSource.Showcase, int? level = null)
    {
        Host = GameSetup.StartHeadless(new GameOptions { Tower = tower, Level = level, Seed = seed, OpenInPlay = inPlay, Config = config ?? GameConfig.Defaults },
            frameTime, preferences == null ? null : w => w.Services.Preferences = preferences);
        beforeFirstFrame?.Invoke(this);
        Host.Step(1);
    }

    public GameManager Gm => GameManager.Instance;
    public FixedTower Tower => World.FindObjectOfType<FixedTower>()!;
    public UIManager Ui => UIManager.Instance;
    public Rigidbody Rb => Gm.mainRb;
    public Vector3 BallPosition => Gm.main.transform.position;
    public Vector3 Velocity => Gm.mainRb.velocity;
    public bool Planted => Gm.sticked && Gm.onHold;

    public GameHarness Step(int frames = 1) { Host.Step(frames); return this; }
    public GameHarness StepSeconds(float s) { Host.StepSeconds(s); return this; }

    /// <summary>Viewport y after dragging down by <paramref name="fraction"/> of the screen height.</summary>
    public static float DraggedY(float fraction) => PressPoint.Y - fraction;

    /// <summary>
    /// Press at the press point, then drag down by <paramref name="fraction"/> and hold for a second
    /// frame (the pole shows the bend of the frame before).
    /// </summary>
    public GameHarness Drag(float fraction)
    {
        Host.Press(PressPoint.X, PressPoint.Y);
        Host.Step(1);
        Host.Move(PressPoint.X, DraggedY(fraction));
        Host.Step(2);
        return this;
    }

    public GameHarness Release() { Host.Release(); Host.Step(1); return this; }

    /// <summary>Bend by a drag of <paramref name="fraction"/> and let go.</summary>
    public GameHarness Launch(float fraction = 0.2f) => Drag(fraction).Release();

    /// <summary>Drag fraction that gives the bend <paramref name="degrees"/> (d² × 632.5 = angle).</summary>
    public static float FractionFor(float degrees) => MathF.Sqrt(degrees / 632.5f);

    /// <summary>
    /// Puts the ball in flight in front of <paramref name="slot"/>'s platform with the given vertical
    /// velocity (a launch first if it is planted), without running a frame.
    /// </summary>
    public GameHarness PlaceInFlight(float y, float verticalVelocity, float x = 0f)
    {
        if (Planted)
        {
            Launch(FractionFor(6f));
            StepSeconds(0.2f); // the bend has relaxed
        }
        Gm.main.transform.position = new Vector3(x, y, Gm.mcZAxis);
        Gm.mainRb.velocity = new Vector3(0f, verticalVelocity, 0f);
        return this;
    }

    public GameHarness PlaceInFront(int slot, float verticalVelocity, float dy = 0f) =>
        PlaceInFlight(FixedTower.HeightOf(slot) + dy, verticalVelocity);

    /// <summary>A press in flight (the landing attempt) held for one frame, then released.</summary>
    public GameHarness Tap()
    {
        Host.Press(PressPoint.X, PressPoint.Y);
        Host.Step(1);
        Host.Release();
        Host.Step(1);
        return this;
    }

    /// <summary>A press in flight (the landing attempt); the pointer stays down.</summary>
    public GameHarness Press()
    {
        Host.Press(PressPoint.X, PressPoint.Y);
        Host.Step(1);
        return this;
    }

    /// <summary>Lands on <paramref name="slot"/> at rest (no wobble); leaves the pointer up.</summary>
    public GameHarness LandOn(int slot, float verticalVelocity = -30f, float dy = 0f)
    {
        PlaceInFront(slot, verticalVelocity, dy);
        return Tap();
    }

    public Platform Platform(int slot) => Tower.At(slot);

    /// <summary>The middle of an interface element, in viewport coordinates.</summary>
    public static Vector2 ViewportOf(GameObject element)
    {
        var r = element.GetComponent<RectTransform>()!.GetCanvasRect();
        return r.center / Canvas.DefaultReferenceSize;
    }

    /// <summary>
    /// A click through the pointer on the middle of <paramref name="button"/> (or at <paramref name="at"/>),
    /// after checking that its trigger is the front-most one there; a frame for the press, one for the release.
    /// </summary>
    public GameHarness Click(GameObject button, Vector2? at = null)
    {
        var p = at ?? ViewportOf(button);
        var reached = UiEventSystem.Current!.FindTriggerAt(p);
        Xunit.Assert.True(reached != null && reached.gameObject == button,
            $"a press at {p} reaches '{reached?.gameObject.name ?? "nothing"}', not '{button.name}'");
        Host.Press(p.X, p.Y);
        Host.Step(1);
        Host.Release();
        Host.Step(1);
        return this;
    }

    /// <summary>Active together with all its parents.</summary>
    public static bool Shown(GameObject? go) => go != null && go.IsAlive && go.activeInHierarchy;
    public static bool Shown(Component? c) => c != null && Shown(c.gameObject);
}
