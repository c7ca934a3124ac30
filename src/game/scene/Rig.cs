using System.Numerics;
using Zupplo.Engine;
using Zupplo.Game.Core;
using Zupplo.Game.Platforms;

namespace Zupplo.Game.Scene;

/// <summary>The handles of the built play rig.</summary>
public sealed class RigParts
{
    public required GameManager gameManager;
    public required GameObject holder;
    public required GameObject main;
    public required GameObject pole;
    /// <summary>Holds the ball's visible model (the store puts the selected one here).</summary>
    public required GameObject ballModelHolder;
    public required MeshRenderer poleRenderer;
    public required Camera camera;
    public required FollowCamera followCamera;
    public required CameraZoomZone zoomZone;
}

/// <summary>
/// The ball-and-pole rig: the ball holder with the ball and the pole, the ball's default model,
/// the animators, the follow camera with its zoom zone, and the controller wired to all of it.
/// </summary>
public static class Rig
{
    public const float PoleRadius = 0.32f;
    // The unbent pole, built once: the bender works on its own clone.
    static readonly Mesh PoleMesh = Mesh.CreatePoleWithTipAt(GameManager.TipVertex, TowerGeometry.PoleLength, PoleRadius);
    public const float BallRadius = 1.2f;
    /// <summary>Camera position relative to the ball at zoom 1 (scaled by the zoom zone's target).</summary>
    public static readonly Vector3 CameraOffset = new(0f, 16f, -50f);
    const float CameraX = 9f;

    internal static RigParts Build(World world, Palette palette, Platform initialPf)
    {
        float startY = initialPf.transform.position.Y;

        var holder = new GameObject("mainParent", world);
        holder.transform.position = new Vector3(0f, startY, TowerGeometry.FlightPlaneZ);

        var main = new GameObject("main", holder.transform) { tag = "Player", layer = GameLayers.Ball };
        var rb = main.AddComponent<Rigidbody>();
        rb.useGravity = false;
        var sphere = main.AddComponent<SphereCollider>();
        sphere.radius = BallRadius;
        main.AddComponent<Main>();

        var mainModel = new GameObject("mainModel", main.transform);
        var shaker = new GameObject("ballShaker", mainModel.transform);
        var mainAnim = shaker.AddComponent<Animator>();
        AddHapticStates(mainAnim, BallShake, 0.12f, 0.26f);

        var pole = new GameObject("pole", holder.transform) { layer = GameLayers.Pole };
        // The pole mesh grows along its local +y; turned so it runs from the platform face toward
        // the camera, and bends with its tip going down.
        pole.transform.localRotation = Mathx.Euler(-90f, 0f, 0f);
        var poleRend = pole.AddComponent<MeshRenderer>();
        poleRend.sharedMesh = PoleMesh;
        poleRend.sharedMaterial = palette.pole;
        var bend = pole.AddComponent<BendDeformer>();
        bend.bendAxis = Vector3.UnitY;
        bend.bendDirection = -Vector3.UnitZ;
        var poleAnim = pole.AddComponent<Animator>();
        AddHapticStates(poleAnim, PoleShake, 0.45f, 1f);
        var poleBody = pole.AddComponent<Rigidbody>();
        poleBody.isKinematic = true;
        poleBody.useGravity = false;
        var poleTrigger = pole.AddComponent<CapsuleCollider>();
        poleTrigger.isTrigger = true;
        poleTrigger.direction = 1;
        poleTrigger.height = TowerGeometry.PoleLength;
        poleTrigger.radius = 0.45f;
        poleTrigger.center = new Vector3(0f, TowerGeometry.PoleLength * 0.5f, 0f);
        pole.AddComponent<PoleCol>();

        var startingPoint = new GameObject("startingPoint", world);
        startingPoint.transform.position = new Vector3(0f, startY, TowerGeometry.FlightPlaneZ);
        var revivePoint = new GameObject("revivePoint", world);

        var zoneGo = new GameObject("cameraZoomZone", world);
        var zone = zoneGo.AddComponent<CameraZoomZone>();
        zone.targetZoom = TowerGeometry.NormalZoom;

        var camGo = new GameObject("Main Camera", world) { tag = Camera.MainCameraTag };
        camGo.transform.rotation = Mathx.Euler(0f, -10f, 0f);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.farClipPlane = 600f;
        cam.backgroundColor = new Color(0.55f, 0.78f, 0.95f);
        var follow = camGo.AddComponent<FollowCamera>();
        follow.target = main.transform;
        follow.offset = CameraOffset;
        follow.zoomZone = zone;
        follow.defaultZoom = 1f;
        follow.zoom = zone.targetZoom;
        follow.followSharpness = 6f;
        follow.zoomSharpness = 2.5f;
        var camStart = main.transform.position + CameraOffset * follow.zoom;
        camGo.transform.position = new Vector3(CameraX, camStart.Y, camStart.Z);

        var gmGo = new GameObject("GameManager", world);
        var gm = gmGo.AddComponent<GameManager>();
        gm.revivePoint = revivePoint;
        gm.initialPf = initialPf;
        gm.followCamera = follow;
        gm.poleCol = poleTrigger;
        gm.cameraZoomZone = zone;
        gm.startingPoint = startingPoint;
        gm.main = main;
        gm.mainModel = mainModel;
        gm.pole = pole;
        gm.bendDeformer = bend;
        gm.mainAnim = mainAnim;
        gm.poleAnim = poleAnim;
        gm.poleRend = poleRend;
        gm.curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        gm.mainCam = cam;
        gm.layerMask = GameLayers.PokeMask;

        return new RigParts
        {
            gameManager = gm, holder = holder, main = main, pole = pole, ballModelHolder = shaker, poleRenderer = poleRend,
            camera = cam, followCamera = follow, zoomZone = zone,
        };
    }

    // Haptic feedback of a deep bend: the ball jitters sideways, the pole trembles about its
    // local x (so the tip, and the ball with it, shakes up and down without drifting sideways).
    static AnimationClip BallShake(string name, float amount, float period) =>
        new(name, period, loop: true) { positionX = Wave(amount, period) };

    static AnimationClip PoleShake(string name, float amount, float period) =>
        new(name, period, loop: true) { rotationX = Wave(amount, period) };

    static void AddHapticStates(Animator animator, Func<string, float, float, AnimationClip> clip, float slight, float strong)
    {
        animator.AddState("Idle", null);
        animator.AddState("Slight Haptic", clip("Slight Haptic", slight, 0.09f));
        animator.AddState("Haptic", clip("Haptic", strong, 0.06f));
        animator.Play("Idle");
    }

    static AnimationCurve Wave(float amount, float period)
    {
        var c = new AnimationCurve();
        c.AddKey(0f, 0f);
        c.AddKey(period * 0.25f, amount);
        c.AddKey(period * 0.75f, -amount);
        c.AddKey(period, 0f);
        return c;
    }
}
