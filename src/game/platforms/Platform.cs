using System.Collections;
using System.Numerics;
using Zupplo.Engine;
using Zupplo.Game.Levels;

namespace Zupplo.Game.Platforms;

/// <summary>
/// The record every platform of the tower carries: its kind, where a planted ball holder hangs,
/// its collider and model, the room it takes in the tower, and its drop into a broken one's place.
/// </summary>
public sealed class Platform : Component
{
    /// <summary>Value of <see cref="GetNextPosition"/> while no drop is pending.</summary>
    public static readonly Vector3 NoPosition = new(999999f, 999999f, 999999f);

    public Transform? transformParentForMainToStickOnto;
    public PlatformType type;
    public Collider? col;
    public GameObject? model;
    public int heightPerPlatform;
    public float heightPerPlatformForCheckPf;
    public Destroyable? breakObject;
    public Vector3 position;
    Vector3 nextPosition = NoPosition;
    public bool isDestroyed;
    public bool isFalling;
    readonly float pfAnimateTime = 0.5f;
    [NonSerialized] LevelManager? levelManager;
    const string GoalTag = "Goal";

    /// <summary>The level controller found when the platform was created (null outside a game scene).</summary>
    public LevelManager? LevelManager => levelManager;

    /// <summary>
    /// Creation: runs inside the copy call for tower copies, so the generator reads the filled-in
    /// record right after copying.
    /// </summary>
    const int PokeMarkRoom = 32;

    protected override void Awake()
    {
        levelManager = FindObjectOfType<LevelManager>();
        nextPosition = NoPosition;
        // Made with the tower, so the first drop of a restack allocates nothing mid-flight.
        fallBody = new FallRoutine(this);
        fallRoutine = new Routine();
        // Poke marks gather here landing after landing; room made now keeps landings allocation-free.
        transform.ReserveChildren(PokeMarkRoom);
        if (heightPerPlatformForCheckPf == 0f) heightPerPlatformForCheckPf = heightPerPlatform;
        if (transformParentForMainToStickOnto == null) transformParentForMainToStickOnto = transform;
        transformParentForMainToStickOnto.ReserveChildren(PokeMarkRoom);
        transformParentForMainToStickOnto.parent?.ReserveChildren(PokeMarkRoom);
        if (col == null)
        {
            if (CompareTag(GoalTag)) return;
            var c = transform.Find("col");
            if (c != null) col = c.gameObject.GetComponent<Collider>();
        }
        if (model == null)
        {
            var m = transform.Find("model");
            if (m != null) model = m.gameObject;
        }
    }

    /// <summary>Breaks a <see cref="PlatformType.Breakable"/> platform; false (and no change) for every other kind.</summary>
    public bool BreakIfBreakable()
    {
        if (type != PlatformType.Breakable) return false;
        isDestroyed = true;
        // A template missing one of the three parts still breaks instead of throwing mid-landing.
        breakObject?.Do();
        model?.SetActive(false);
        if (col != null) col.enabled = false;
        return isDestroyed;
    }

    /// <summary>Starts a 0.5 s drop to <see cref="GetNextPosition"/>; a drop under way restarts from where the platform is.</summary>
    public void Fall()
    {
        isFalling = true;
        StopAllCoroutines();
        if (position != nextPosition) position = transform.position;
        if (gameObject.activeInHierarchy) fallRoutine = StartCoroutine((fallBody ??= new FallRoutine(this)).Begin(), fallRoutine);
    }

    // A restack drops every platform above a broken one: one body and handle per platform, reused.
    [NonSerialized] FallRoutine? fallBody;
    [NonSerialized] Routine? fallRoutine;

    sealed class FallRoutine : RoutineBody
    {
        readonly Platform pf;
        float t;
        public FallRoutine(Platform pf) => this.pf = pf;
        public FallRoutine Begin() { t = 0f; Current = null; return this; }

        public override bool MoveNext()
        {
            if (pf.position == pf.nextPosition || !pf.gameObject.activeInHierarchy) return false;
            t = Mathx.Clamp(t + Time.deltaTime / pf.pfAnimateTime, 0f, 1f);
            pf.transform.position = t == 1f ? pf.nextPosition : Vector3.Lerp(pf.position, pf.nextPosition, t);
            if (t == 1f)
            {
                pf.isFalling = false;
                pf.position = pf.nextPosition;
            }
            return true;
        }
    }

    public bool GetDestroyedState() => isDestroyed;
    public Vector3 GetNextPosition() => nextPosition;
    public void SetNextPosition(Vector3 _position) => nextPosition = _position;
}
