using System.Collections;
using Zupplo.Engine;
using Zupplo.Game.Core;

namespace Zupplo.Game.Platforms;

/// <summary>
/// The trigger of an oscillating platform. When a moving kind of platform enters it, the circling
/// stops, a ball planted on the platform is let go, and the pieces fly apart for a second before the
/// platform is hidden. Triggers need a body on one side: the oscillating platform carries a kinematic one.
/// </summary>
public class PlatformOscCol : Component
{
    public Component? platformOscScript;
    public Collider? platformOscCol;
    public GameObject? platform;
    public List<Collider> ignoreCols = new();
    public int checkLayer = ~0;
    public List<Transform> objectList = new();
    const string MovingPlatformTag = "MovingPlatform";
#pragma warning disable CS0414 // a plain metal platform does not start the break; kept to say so
    readonly string MetalPlatformTag = "MetalPlatform";
#pragma warning restore CS0414
    const string MetalHalfForwardPlatformTag = "MetalHalfForwardPlatform";
    const string CircleMovingPlatformTag = "CircleMovingPlatform";
    const string FlipPlatformTag = "FlipPlatform";
    bool isMainCurrentlyInThisPf;

    /// <summary>Whether the ball was planted on this platform when the break started.</summary>
    public bool BallWasPlantedHere => isMainCurrentlyInThisPf;

    /// <summary>During a physics step, when a trigger overlap with <paramref name="other"/> begins.</summary>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!LayerMask.Contains(checkLayer, other.gameObject.layer)) return;
        if (ignoreCols.Contains(other)) return;
        if (!other.CompareTag(MovingPlatformTag) && !other.CompareTag(MetalHalfForwardPlatformTag)
            && !other.CompareTag(FlipPlatformTag) && !other.CompareTag(CircleMovingPlatformTag))
            return;
        if (platformOscScript != null) platformOscScript.enabled = false;
        if (platformOscCol != null) platformOscCol.enabled = false;
        var gm = GameManager.InstanceOrNull;
        var holderParent = gm?.main?.transform.parent?.parent;
        isMainCurrentlyInThisPf = holderParent != null && ReferenceEquals(holderParent, transform.parent);
        if (isMainCurrentlyInThisPf) gm!.ButtonUpBehaviour();
        flightRoutine = StartCoroutine(DestroyOscRend(), flightRoutine);
    }

    [NonSerialized] BreakFlight? flight;
    [NonSerialized] Routine? flightRoutine;

    // Made with the platform, so the break itself allocates nothing.
    protected override void Awake()
    {
        flight = new BreakFlight(this);
        flightRoutine = new Routine();
    }

    /// <summary>
    /// At the end of the frame the platform goes: the pieces thrown loose went to the scene root and
    /// would outlive it (one set per broken platform, tower after tower), so they go with it.
    /// </summary>
    protected override void OnDestroy()
    {
        for (int i = 0; i < objectList.Count; i++)
        {
            var piece = objectList[i];
            if (piece != null && piece.IsAlive && piece.parent == null) Destroy(piece.gameObject);
        }
    }

    /// <summary>The break: one step per frame in scaled time, one second long.</summary>
    public IEnumerator DestroyOscRend() => (flight ??= new BreakFlight(this)).Begin();

    sealed class BreakFlight : RoutineBody
    {
        readonly PlatformOscCol owner;
        float time, speed, dir;
        public BreakFlight(PlatformOscCol owner) => this.owner = owner;

        public BreakFlight Begin()
        {
            time = 0f;
            speed = 0f;
            dir = owner.World.Random.value > 0.5f ? 1f : -1f;
            return this;
        }

        public override bool MoveNext()
        {
            var pieces = owner.objectList;
            if (time >= 1f)
            {
                for (int i = 0; i < pieces.Count; i++) pieces[i].gameObject.SetActive(false);
                owner.platform?.SetActive(false);
                // A hidden platform leaves its slot empty: the restacking drops the tower above into it.
                if (owner.platform?.GetComponent<Platform>() is { } record) record.isDestroyed = true;
                return false;
            }
            float dt = Time.deltaTime;
            time += dt;
            speed += dt * GameManager.GravityOrDefault;
            for (int i = 0; i < pieces.Count; i++)
            {
                var piece = pieces[i];
                piece.SetParent(null, true);
                var h = piece.forward * dt * 10f + dir * piece.right * dt * 15f;
                piece.position += new System.Numerics.Vector3(h.X, speed * dt, h.Z);
                piece.Rotate(dt * 50f, dt * 80f, dt * 30f);
            }
            Current = null;
            return true;
        }
    }
}
