using System.Numerics;
using Zupplo.Engine;
using Zupplo.Game.Platforms;
using Zupplo.Game.UI;

namespace Zupplo.Game.Core;

/// <summary>
/// The ball-and-pole controller: owns the rig, its state flags and tuning values, the running
/// score and the revive points. Input and bending, flight and landing, and scoring live in the
/// other parts of this class.
/// </summary>
public sealed partial class GameManager : Component
{
    public GameObject? canvas;
    public GameObject? crystalWrapper;
    public GameObject? plusCrystalTemplate;
    public GameObject revivePoint = null!;
    public Platform initialPf = null!;
    public FollowCamera? followCamera;
    public Collider? poleCol;
    public CameraZoomZone? cameraZoomZone;
    public GameObject startingPoint = null!;
    public bool isBoosted;
    public bool gameIsDone;
    public int scoreNow;
    readonly float boostedZoom = 0.525f;
    readonly float normalZoom = TowerGeometry.NormalZoom;
    public float angle;
    public float lastDashVelY;
    public float mcZAxis = TowerGeometry.FlightPlaneZ;
    readonly float maxAngle = 23f;
    public float multiplier = 2f;
    public bool isNewGame = true;
    public GameObject main = null!;
    public GameObject mainModel = null!;
    public GameObject pole = null!;
    public BendDeformer bendDeformer = null!;
    public Animator? mainAnim, poleAnim;
    public MeshRenderer poleRend = null!;
    public AnimationCurve curve = null!;
    public Camera? mainCam;
    [NonSerialized] public List<RevivePosSaver> mainLastRevivePos = new();
    public float timeToBackPosPole = 0.1f;
    [NonSerialized] public Rigidbody mainRb = null!;
    public int layerMask = ~0;
    [NonSerialized] Mesh poleMesh = null!;
    public const string MovingPlatformTag = "MovingPlatform";
    public const string MetalPlatformTag = "MetalPlatform";
    public const string MetalHalfForwardPlatformTag = "MetalHalfForwardPlatform";
    public const string CircleMovingPlatformTag = "CircleMovingPlatform";
    public const string FlipPlatformTag = "FlipPlatform";
    public Vector3 mcParentPosBeforeTap;
    public bool isPause;
    public bool onHold = true;
    public Vector2 initMousPosInVP;
    public float lastAngle;
    public float timeBackCount;
    public bool canFlap;
    public float sqrMagMouse;
    readonly float minAngle = 5f;
    readonly float flapSpeed = 0.1f;
    readonly float maxAngleFlap = 7f;
    public bool holding = true;
    public RaycastHit mainHit;
    public bool sticked = true;
    [NonSerialized] Routine? poleSplitSecRoutine;
    public Platform? justParentedPf;
    public string goodColor = "#1E7AF0";
    public string perfectColor = "#F1361F";
    public string greatColor = "#F11FB9";
    public int times;
    [NonSerialized] Routine? flapRoutine;
    [NonSerialized] public Ball? ballComp;
    public float dashMultiplier = 8f;
    public float Gravity = -140f;
    public Quaternion mainModelRotWhenTapped = Quaternion.Identity;
    public float mcZAxisWhenReleaseTap;
    public Quaternion mcModelRotWhenReleaseTap = Quaternion.Identity;

    /// <summary>Index of the pole mesh vertex that carries the ball.</summary>
    public const int TipVertex = 102;
    // One entry a landing; a climb of the tallest tower with its retries stays under this, so play never grows the list.
    const int StartingRevivePointCapacity = 256;

    /// <summary>The registered controller of the loaded scene; throws when the scene has none.</summary>
    public static GameManager Instance =>
        Singleton<GameManager>.Registered ?? throw new InvalidOperationException("No live GameManager in the scene.");

    /// <summary>The registered controller, or null when the scene has none.</summary>
    public static GameManager? InstanceOrNull => Singleton<GameManager>.Registered;

    /// <summary>The game's vertical acceleration; the default when no controller is running.</summary>
    public static float GravityOrDefault => InstanceOrNull?.Gravity ?? -140f;

    /// <summary>Smallest bend input that launches.</summary>
    public float MinAngle => minAngle;
    /// <summary>Largest bend input.</summary>
    public float MaxAngle => maxAngle;
    public float BoostedZoom => boostedZoom;
    public float NormalZoom => normalZoom;
    public float MaxAngleFlap => maxAngleFlap;
    /// <summary>The ball holder: the ball's parent, hung on a platform while planted.</summary>
    public Transform BallHolder => main.transform.parent!;

    protected override void Awake()
    {
        if (!Singleton<GameManager>.MakeSingleton(this)) return;
        // The routines a landing restarts are made once per scene, so landings allocate nothing.
        flapBody = new FlapMainRoutine(this);
        poleFlashBody = new PoleFlashRoutine(this);
        flapRoutine = new Routine();
        poleSplitSecRoutine = new Routine();
    }

    /// <summary>Before the first frame: take the rig apart into its handles and plant the ball on <see cref="initialPf"/>.</summary>
    protected override void Start()
    {
        WarmScoreTexts();
        poleMesh = poleRend.sharedMesh!;
        scoreNow = GameSceneManager.ScoreNow;
        mainLastRevivePos = new List<RevivePosSaver>(StartingRevivePointCapacity);
        angle = 0f;
        justParentedPf = initialPf;
        mainRb = main.GetComponent<Rigidbody>()!;
        ResetGame();

        if (CastPokeRay())
        {
            var pf = PlatformOfHit();
            if (pf != null) SpawnDecalToPlatform(pf.transform, main.transform.position.Y);
        }
        RecordRevivePoint(initialPf);
        SetMainBoost(false);
    }

    /// <summary>Puts the ball back on the pole at the start height.</summary>
    public void ResetGame()
    {
        onHold = true;
        sticked = true;
        isNewGame = true;
        var p = main.transform.position;
        main.transform.position = new Vector3(p.X, startingPoint.transform.position.Y, p.Z);
        mainRb.velocity = Vector3.Zero;
        mainModelRotWhenTapped = mainModel.transform.rotation;
        SetPoleVisibility(true);
    }

    /// <summary>Play begins: the world gravity for play.</summary>
    public void StartGame() => Physics.gravity = new Vector3(0f, -1f, 0f) * 9.81f * 1.5f;

    /// <summary>Ends the attempt. Callers test <see cref="gameIsDone"/> where a second call matters.</summary>
    public void OnGameOver()
    {
        if (followCamera != null) followCamera.enabled = false;
        gameIsDone = true;
        UIManager.Instance.ShowGameOver();
        PlayOnBoth("Idle");
    }

    public bool GameIsPause() => isPause;

    public void ReviveFeedback() => OnRevive();

    /// <summary>A granted revive: the ball returns, planted, to the newest revive point whose platform is still active.</summary>
    public void OnRevive()
    {
        bendDeformer.angle = 0f;
        angle = 0f;
        mainRb.velocity = Vector3.Zero;
        sticked = holding = onHold = true;
        if (followCamera != null) followCamera.enabled = true;
        gameIsDone = false;

        EnsureRevivePoint();
        for (int i = mainLastRevivePos.Count - 1; i >= 0; i--)
        {
            var entry = mainLastRevivePos[i];
            if (entry.pfTransform == null || !entry.pfTransform.gameObject.activeInHierarchy) continue;
            revivePoint.transform.SetParent(entry.pfTransform, true);
            revivePoint.transform.localPosition = entry.pos;
            break;
        }

        mainModel.transform.rotation = mainModelRotWhenTapped;
        // When every revive platform is hidden, the last landing point may hang on a hidden one;
        // the ball must not be hidden with it, so it then hangs on nothing at that point.
        var hangOn = revivePoint.transform.parent;
        if (hangOn != null && !hangOn.gameObject.activeInHierarchy) hangOn = null;
        BallHolder.SetParent(hangOn, true);
        main.transform.position = revivePoint.transform.position;
        SetPoleVisibility(true);
        Main.Instance.Boost();
        UIManager.Instance.StartTemporaryPauseRevive();
    }

    /// <summary>Marks where the ball is now on <paramref name="platform"/>, relative to its stick-onto transform.</summary>
    void RecordRevivePoint(Platform platform)
    {
        var stick = platform.transformParentForMainToStickOnto ?? platform.transform;
        EnsureRevivePoint();
        revivePoint.transform.position = main.transform.position;
        revivePoint.transform.SetParent(stick, true);
        mainLastRevivePos.Add(new RevivePosSaver(revivePoint.transform.localPosition, stick));
    }

    // The marker rides on platforms; if one of them was destroyed with it, a fresh marker takes its
    // place where the ball is, so a revive never works with a dead object.
    void EnsureRevivePoint()
    {
        if (revivePoint != null && revivePoint.IsAlive) return;
        revivePoint = new GameObject("revivePoint", World);
        revivePoint.transform.position = main.transform.position;
    }

    void PlayOnBoth(string state)
    {
        poleAnim?.Play(state);
        mainAnim?.Play(state);
    }
}
