using System.Collections;
using Zupplo.Engine;
using Zupplo.Game.Platforms;

namespace Zupplo.Game.Core;

/// <summary>On the ball: glass, hazards and boosters, and the 5-second boost.</summary>
public sealed class Main : Component
{
    public const string DieTag = "Die";
    public const string GlassTag = "Glass";
    public const string BoostTag = "Boost";
    public const float BoostSeconds = 5f;

    [NonSerialized] readonly WaitForSeconds boostWait = new(BoostSeconds);
    [NonSerialized] BoostBody? boostBody;
    [NonSerialized] Routine? boostRoutine;

    // Made once per scene so a booster pickup allocates nothing.
    protected override void Awake()
    {
        boostBody = new BoostBody(boostWait);
        boostRoutine = new Routine();
    }

    public static Main Instance =>
        Singleton<Main>.FindLazily() ?? throw new InvalidOperationException("No Main (ball) in the scene.");
    public static Main? InstanceOrNull => Singleton<Main>.FindLazily();

    protected override void OnTriggerEnter(Collider other)
    {
        var gm = GameManager.Instance;
        if (other.CompareTag(GlassTag))
        {
            var pf = other.transform.parent?.gameObject.GetComponent<Platform>();
            if (pf != null)
            {
                pf.BreakIfBreakable();
                if (!gm.isBoosted)
                {
                    var v = gm.mainRb.velocity;
                    v.Y = GlassBounce(v.Y);
                    gm.mainRb.velocity = v;
                }
            }
        }
        if (other.CompareTag(DieTag) && !gm.gameIsDone) gm.OnGameOver();
        if (other.CompareTag(BoostTag))
        {
            other.gameObject.SetActive(false);
            Boost();
        }
    }

    protected override void OnCollisionEnter(Collider other)
    {
        var gm = GameManager.Instance;
        if (other.CompareTag(DieTag) && !gm.gameIsDone) gm.OnGameOver();
    }

    /// <summary>The downward vertical speed after passing unboosted through glass, whichever way the ball moved.</summary>
    public static float GlassBounce(float verticalVelocity)
    {
        float s = MathF.Abs(verticalVelocity);
        if (s <= 40f) return -1.275f * s;
        if (s <= 60f) return -0.875f * s;
        return -0.375f * 0.875f * s;
    }

    /// <summary>Starts the boost, or restarts its 5 seconds.</summary>
    public void Boost()
    {
        StopAllCoroutines();
        boostRoutine = StartCoroutine(BoostRoutine(), boostRoutine);
    }

    /// <summary>Boost on, 5 s of scaled time, boost off.</summary>
    IEnumerator BoostRoutine() => (boostBody ??= new BoostBody(boostWait)).Begin();

    // Every booster restarts the boost: one reusable body and handle instead of a new iterator.
    sealed class BoostBody : RoutineBody
    {
        readonly WaitForSeconds wait;
        int step;
        public BoostBody(WaitForSeconds wait) => this.wait = wait;
        public BoostBody Begin() { step = 0; return this; }

        public override bool MoveNext()
        {
            switch (step++)
            {
                case 0:
                    GameManager.Instance.SetMainBoost(true);
                    Current = wait;
                    return true;
                case 1:
                    GameManager.Instance.SetMainBoost(false);
                    return false;
                default:
                    return false;
            }
        }
    }
}
