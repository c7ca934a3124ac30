using Zupplo.Engine;
using Zupplo.Game.Core;

namespace Zupplo.Game.Platforms;

/// <summary>
/// One box of a rotating-boxes column: waits its start delay, then turns about its vertical axis by
/// the curve. It is landable exactly while the curve stands at 1 or above; the first frame below 1
/// switches its collider off and lets go of a ball planted on it.
/// </summary>
public class RotateBoxPf : Component
{
    public float delay;
    public float speed = 1f;
    readonly float speedFactor = 0.25f;
    /// <summary>Turn in degrees at curve value 1.</summary>
    public float maxRotation = 90f;
    public AnimationCurve curve = AnimationCurve.Constant(0f, 1f, 1f);
    public Collider? stdPfCol;
    float curveEval;
    float timeToWait = 1f;
    float tc;

    /// <summary>The last curve value (for the renderer and tests).</summary>
    public float CurveValue => curveEval;
    /// <summary>Seconds left before the box starts turning.</summary>
    public float TimeToWait => timeToWait;

    /// <summary>Before the first frame, after the column has written the delay: the box waits that long.</summary>
    protected override void Start()
    {
        timeToWait *= delay;
    }

    /// <summary>Every frame.</summary>
    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (timeToWait > 0f)
        {
            timeToWait -= dt;
            return;
        }
        tc += dt;
        curveEval = curve.Evaluate(tc * speed * speedFactor);
        transform.localRotation = Mathx.Euler(0f, maxRotation * curveEval, 0f);
        if (stdPfCol == null) return;
        if (curveEval >= 1f && !stdPfCol.enabled) stdPfCol.enabled = true;
        if (curveEval < 1f && stdPfCol.enabled)
        {
            stdPfCol.enabled = false;
            var gm = GameManager.InstanceOrNull;
            if (gm != null && gm.main != null && ReferenceEquals(gm.main.transform.parent?.parent, transform))
            {
                gm.McParentPosAndRotResetBackToBeforeTap();
                gm.ButtonUpBehaviour();
            }
        }
    }

    public static bool InRange(float val, float r1, float r2) => r1 <= val && val <= r2;
}
