using System.Collections;
using System.Numerics;
using Zupplo.Engine;
using Zupplo.Game.Levels;
using Zupplo.Game.Platforms;
using Zupplo.Game.UI;

namespace Zupplo.Game.Core;

public sealed partial class GameManager
{
    /// <summary>Launches the ball straight up at <see cref="angle"/> × <see cref="dashMultiplier"/>.</summary>
    public void Dash()
    {
        mainRb.velocity = Vector3.Zero;
        mainRb.AddForce(Vector3.UnitY * angle * dashMultiplier, ForceMode.VelocityChange);
        ballComp?.DashTrailSpeed();
    }

    /// <summary>The physics step: the return to the flight plane, then the game's own gravity.</summary>
    protected override void FixedUpdate()
    {
        if (onHold || isNewGame) return;
        TranslateMainAfter();
        if (LevelManager.InstanceOrNull is { isTutorial: true } && mainRb.velocity.Y <= 0f)
        {
            UIManager.Instance.ShowTapTutorial();
            return;
        }
        ApplyCustomConstantGravity();
    }

    /// <summary>Draws the ball from the pole tip's depth back into the flight plane, its model back to the landing rotation.</summary>
    public void TranslateMainAfter()
    {
        bendDeformer.angle = 0f;
        var p = main.transform.position;
        if (p.Z == mcZAxis) return;
        float w = Mathx.Clamp01(curve.Evaluate(timeBackCount));
        main.transform.position = new Vector3(p.X, p.Y, LerpExact(mcZAxisWhenReleaseTap, mcZAxis, w));
        mainModel.transform.rotation = Mathx.Lerp(mcModelRotWhenReleaseTap, mainModelRotWhenTapped, w);
    }

    /// <summary>−140 while rising, 0.45 of it while falling (and the zoom zone goes off).</summary>
    public void ApplyCustomConstantGravity()
    {
        if (mainRb.velocity.Y < 0f)
        {
            if (cameraZoomZone != null) cameraZoomZone.gameObject.SetActive(false);
            mainRb.AddForce(Vector3.UnitY * Gravity * 0.45f, ForceMode.Acceleration);
        }
        else mainRb.AddForce(Vector3.UnitY * Gravity, ForceMode.Acceleration);
    }

    /// <summary>The press in flight: the poke ray decides between planting, breaking, sparks and game over.</summary>
    void LandingAttempt()
    {
        if (!CastPokeRay()) return;
        var platform = PlatformOfHit();
        if (platform == null) return;

        if (platform.BreakIfBreakable())
        {
            mainRb.velocity = Vector3.Zero;
            UnStickableHit();
            return;
        }
        switch (platform.type)
        {
            case PlatformType.Red:
                mainRb.velocity = Vector3.Zero;
                UnStickableHit();
                OnGameOver();
                break;
            case PlatformType.Metal:
                mainRb.velocity = Vector3.Zero;
                SpawnSparkle();
                UnStickableHit();
                break;
            default:
                ScorePoint();
                justParentedPf = platform;
                lastDashVelY = mainRb.velocity.Y;
                TriggerTapped(platform);
                if (!isNewGame && !holding)
                {
                    if (flapRoutine != null) StopCoroutine(flapRoutine);
                    flapRoutine = StartCoroutine(FlapMain(), flapRoutine);
                }
                break;
        }
    }

    bool CastPokeRay()
    {
        var t = main.transform;
        return Physics.Raycast(t.position, Vector3.Normalize(t.forward), out mainHit, float.PositiveInfinity, layerMask);
    }

    Platform? PlatformOfHit() => mainHit.collider?.transform.parent?.gameObject.GetComponent<Platform>();

    /// <summary>Plants the pole in <paramref name="platform"/>: the ball stops and its holder rides on the platform.</summary>
    public void TriggerTapped(Platform platform)
    {
        mcParentPosBeforeTap = BallHolder.position;
        mainRb.velocity = Vector3.Zero;
        mainModelRotWhenTapped = mainModel.transform.rotation;

        var stick = platform.transformParentForMainToStickOnto ?? platform.transform;
        bool circle = platform.CompareTag(CircleMovingPlatformTag);
        var markParent = circle ? stick.parent ?? platform.transform : platform.transform;
        SpawnDecalToPlatform(markParent, main.transform.position.Y);

        initMousPosInVP = Input.pointerViewportPosition;
        sticked = true;
        onHold = true;
        SetZoomTarget(isBoosted ? boostedZoom : normalZoom);
        ballComp?.ResetTrailSpeed();
        if (circle)
        {
            var b = main.transform.position;
            stick.position = new Vector3(b.X, b.Y, stick.position.Z);
        }
        BallHolder.SetParent(stick, true);
        SetPoleVisibility(true);
        if (!platform.CompareTag(FlipPlatformTag)) RecordRevivePoint(platform);
    }

    /// <summary>A tap that could not plant the pole: the pole only flashes.</summary>
    public void UnStickableHit()
    {
        sticked = false;
        if (poleSplitSecRoutine != null) StopCoroutine(poleSplitSecRoutine);
        poleSplitSecRoutine = StartCoroutine(ShowPoleSplitSec(), poleSplitSecRoutine);
    }

    /// <summary>The planted pole was struck by a platform collider; another platform's moving or metal part knocks the ball off.</summary>
    public void HittedByPlatform(Collider pfCol)
    {
        if (!pfCol.CompareTag(MovingPlatformTag) && !pfCol.CompareTag(MetalPlatformTag) && !pfCol.CompareTag(MetalHalfForwardPlatformTag)) return;
        if (justParentedPf != null && justParentedPf.IsAlive && ReferenceEquals(justParentedPf.gameObject, pfCol.transform.parent?.gameObject)) return;
        ButtonUpBehaviour();
    }

    public bool IsSticked() => sticked;

    /// <summary>Switches the boost: trails, launch speed and camera zoom.</summary>
    public void SetMainBoost(bool val)
    {
        if (ballComp != null)
        {
            if (val) ballComp.PlayBoostTrail(); else ballComp.StopBoostTrail();
        }
        isBoosted = val;
        dashMultiplier = val ? 8.25f : 7f;
        SetZoomTarget(val ? boostedZoom : normalZoom);
    }

    public void SetCamZoomMultiplier() => SetZoomTarget(isBoosted ? boostedZoom : normalZoom);

    public void ForceStopFlap() => canFlap = false;

    void SetZoomTarget(float zoom)
    {
        if (cameraZoomZone != null) cameraZoomZone.targetZoom = zoom;
    }

    /// <summary>
    /// The wobble after a landing: a swing of 0.2 s whose amplitude follows the landing speed and
    /// decays by 4.5° a second. Restarted at every landing, so its state lives in one reusable body
    /// instead of a new iterator each time.
    /// </summary>
    public IEnumerator FlapMain() => (flapBody ??= new FlapMainRoutine(this)).Begin();

    sealed class FlapMainRoutine : RoutineBody
    {
        readonly GameManager gm;
        float amplitude, sign, t, s;
        bool first;

        public FlapMainRoutine(GameManager gm) => this.gm = gm;

        public FlapMainRoutine Begin()
        {
            gm.canFlap = true;
            float m = gm.maxAngle * gm.dashMultiplier;
            float a = Mathx.Clamp(gm.lastDashVelY, -m, m) / m * gm.maxAngleFlap;
            amplitude = MathF.Abs(a);
            sign = a < 0f ? -1f : 1f;
            t = 0f;
            s = a;
            first = true;
            return this;
        }

        public override bool MoveNext()
        {
            if (!first)
            {
                amplitude -= 4.5f * Time.deltaTime;
                s = sign * amplitude;
            }
            first = false;
            if (amplitude < 0f || !gm.canFlap || gm.lastDashVelY == 0f) return false;
            t += Time.deltaTime / gm.flapSpeed;
            float p = gm.PingPongBetweenAB(0f, 1f, t);
            float b = Mathx.Lerp(-s, s, p) * gm.multiplier;
            gm.bendDeformer.angle = b;
            gm.main.transform.rotation = Mathx.AngleAxis(b, -Vector3.UnitX);
            gm.PlaceBallAtTip();
            Current = null;
            return true;
        }
    }

    /// <summary>Triangle wave between <paramref name="a"/> and <paramref name="b"/>; a zero speed means the time since start.</summary>
    public float PingPongBetweenAB(float a, float b, float speed)
    {
        if (speed == 0f) speed = Time.time;
        return a + Mathx.PingPong(speed, b - a);
    }
}
