using System.Numerics;
using Zupplo.Engine;
using Zupplo.Game.Core;
using Zupplo.Game.Platforms;

namespace Zupplo.Game.Scene;

/// <summary>
/// The generator's template lists. Each template is a dormant root with a "pf" wrapper whose children
/// are the platforms it places, bottom-up, one spacing apart (the rotating-boxes template is copied
/// whole instead). A part the ball can be planted in is an object with its own platform record and
/// "col" child, because a landing looks for the record on the parent of the collider it hit; the
/// root of each wrapper child keeps the tower's bookkeeping (height, resting position, drops).
/// </summary>
internal sealed partial class PlatformTemplates
{
    /// <summary>Plain to busy; index 0 is the plainest platform of height 1 (the tutorial and the harmful follow-up use it).</summary>
    public readonly List<GameObject> easy = new();
    /// <summary>Moving, hazard and red templates; the harmful ones carry <see cref="Harmful"/> on their wrapper.</summary>
    public readonly List<GameObject> medium = new();
    /// <summary>Loops, swings, orbits, spins and the red swing; the last one is the rotating-boxes column.</summary>
    public readonly List<GameObject> hard = new();
    public GameObject rotateBox = null!;
    public GameObject initialPlatform = null!;
    /// <summary>The material of the initial platform's top strip (the world colouring tints it).</summary>
    public readonly Material firstPfTop = new("FirstPlatformTop", ShaderKind.Lit, new Color(0.3f, 0.6f, 0.95f));
    readonly Material firstPfGradient = new("FirstPlatformGradient", ShaderKind.GradientFade, Color.White);

    static readonly Vector3 Narrow = new(6f, 7f, 4f);
    static readonly Vector3 Wide = new(14f, 7f, 4f);
    /// <summary>Half the spacing: a hazard there crosses the flight between two platforms.</summary>
    const float BetweenSlots = 7.7f;

    /// <summary>Builds the level lists and the initial platform; only the generated tower needs them.</summary>
    public void BuildLevelLists()
    {
        rotateBox = RotateBox();
        initialPlatform = InitialPlatform();

        // The order is part of the difficulty curve: the generator draws from the front of each list
        // at low levels and from all of it later (see the chance tables in LevelTower).
        easy.Add(Template("Easy0_Plain", w => Standard(w, "plain", FaceSize)));
        easy.Add(Template("Easy1_Wide", w => Standard(w, "wide", Wide)));
        easy.Add(Template("Easy2_Narrow", w => Standard(w, "narrow", Narrow)));
        easy.Add(Template("Easy3_Breakable", w => { Breakable(w); Standard(w, "above", FaceSize); }));
        // A still face below the pane, so a ball the pane throws back lands where it left.
        easy.Add(Template("Easy4_Glass", w => { Standard(w, "below", FaceSize); GlassPane(w); Standard(w, "above", Wide); }));
        easy.Add(Template("Easy5_Pair", w => { Standard(w, "first", FaceSize); Standard(w, "second", Narrow); }));

        medium.Add(Template("Medium0_SlowSwing", w => Swing(w, "slowMover", PlatformType.BreakableAndMoveable, 1.6f, 5f)));
        medium.Add(Template("Medium1_Swing", w => Swing(w, "swing", PlatformType.Standard, 0.65f, 6f)));
        medium.Add(Template("Medium2_Doors", Doors));
        medium.Add(Template("Medium3_Hazard", w => Hazards(w, 1), harmful: true));
        medium.Add(Template("Medium4_Sweep", Sweep));
        medium.Add(Template("Medium5_RedStep", w => { Red(w); Standard(w, "above", FaceSize); }, harmful: true));
        medium.Add(Template("Medium6_TwoHazards", w => Hazards(w, 2), harmful: true));

        hard.Add(Template("Hard0_Loop", w => Loop(w, "loop", zones: 1, legSeconds: 0.9f)));
        hard.Add(Template("Hard1_Spinner", Spinner));
        hard.Add(Template("Hard2_BackAndForth", BackAndForth));
        hard.Add(Template("Hard3_Orbit", Orbit));
        hard.Add(Template("Hard4_LoopPair", w => Loop(w, "loopPair", zones: 2, legSeconds: 0.6f)));
        hard.Add(Template("Hard5_MetalSwing", MetalSwing));
        // Among the hard ones, so the mediums that all join at once at level 30 are fewer.
        hard.Add(Template("Hard6_RedSwing", RedSwing, harmful: true));
        hard.Add(RotatingBoxes());
    }

    // ---- building blocks ----------------------------------------------------------------------

    /// <summary>A dormant template whose "pf" wrapper the <paramref name="fill"/> step populates.</summary>
    GameObject Template(string name, Action<Transform> fill, bool harmful = false)
    {
        var root = Root(name);
        var wrapper = new GameObject("pf", root.transform);
        if (harmful) wrapper.AddComponent<Harmful>();
        fill(wrapper.transform);
        return root;
    }

    static GameObject Slot(Transform wrapper, string name) => new(name, wrapper);

    /// <summary>A wrapper child that counts one unit and takes one spacing, with no collider of its own.</summary>
    static GameObject Bookkeeping(Transform wrapper, string name)
    {
        var go = Slot(wrapper, name);
        go.AddComponent<Platform>().heightPerPlatform = 1;
        return go;
    }

    GameObject Standard(Transform wrapper, string name, Vector3 size)
    {
        var go = Slot(wrapper, name);
        DressFace(go, PlatformType.Standard, palette.standard, "Untagged", size);
        return go;
    }

    void Breakable(Transform wrapper)
    {
        var go = Slot(wrapper, "breakable");
        DressFace(go, PlatformType.Breakable, palette.breakable, "Untagged", FaceSize);
        AddFragments(go, palette.breakable, new Vector3(0f, 0f, FaceSize.Z * 0.5f), FaceSize);
    }

    void Red(Transform wrapper)
    {
        var go = Slot(wrapper, "red");
        DressFace(go, PlatformType.Red, palette.red, "Untagged", Wide);
    }

    /// <summary>A glass pane across the flight: it breaks when the ball reaches it, and the tower above drops into its place.</summary>
    void GlassPane(Transform wrapper)
    {
        var go = Slot(wrapper, "glass");
        var pf = go.AddComponent<Platform>();
        pf.type = PlatformType.Breakable;
        pf.heightPerPlatform = 1;
        var pane = new Vector3(12f, 0.8f, 6f);
        var centre = new Vector3(0f, 0f, TowerGeometry.FlightPlaneZ);
        var colGo = new GameObject("col", go.transform) { layer = GameLayers.Glass, tag = Main.GlassTag };
        var box = colGo.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = centre;
        box.size = pane;
        var model = new GameObject("model", go.transform);
        Palette.AddVisual(model.transform, "pane", palette.box, palette.glass, centre, pane);
        AddFragments(go, palette.glass, centre, pane);
    }

    /// <summary>A landing part under <paramref name="parent"/>: its own record, collider and model.</summary>
    GameObject Part(Transform parent, string name, PlatformType type, Material material, string colTag, Vector3 size, Vector3 at, float z = 0f)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = at;
        DressFace(go, type, material, colTag, size, z);
        return go;
    }

    static Transform Marker(Transform parent, string name, Vector3 at)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = at;
        return go.transform;
    }

    // ---- easy and medium motions ----------------------------------------------------------------

    /// <summary>One moving face swinging linearly between x = -reach and +reach.</summary>
    void Swing(Transform wrapper, string name, PlatformType type, float seconds, float reach)
    {
        var root = Bookkeeping(wrapper, name);
        var swing = root.AddComponent<PlatformMoveLRSafeZone>();
        swing.speedInSec = seconds;
        swing.points.Add(Marker(root.transform, "left", new Vector3(-reach, 0f, 0f)));
        swing.points.Add(Marker(root.transform, "right", new Vector3(reach, 0f, 0f)));
        swing.safeZones.Add(Part(root.transform, "zone", type, palette.moving, GameManager.MovingPlatformTag, Narrow, new Vector3(-reach, 0f, 0f)).transform);
    }

    /// <summary>A plain platform with hazards patrolling the flight between it and the next one.</summary>
    void Hazards(Transform wrapper, int count)
    {
        var root = Standard(wrapper, "guarded", FaceSize);
        for (int i = 0; i < count; i++)
        {
            // Two patrols sit close to the middle, so neither reaches a ball planted at the very top
            // of the face below or the very bottom of the face above (a death no waiting avoids).
            float y = count == 1 ? BetweenSlots : BetweenSlots + (i == 0 ? -1.5f : 1.5f);
            float from = i == 0 ? -12f : 12f;
            var patrol = new GameObject("patrol" + i, root.transform);
            var mover = patrol.AddComponent<PlatformMoveLRSafeZone>();
            mover.speedInSec = 1.4f + 0.3f * i;
            mover.points.Add(Marker(patrol.transform, "from", new Vector3(from, y, TowerGeometry.FlightPlaneZ)));
            mover.points.Add(Marker(patrol.transform, "to", new Vector3(-from, y, TowerGeometry.FlightPlaneZ)));
            mover.safeZones.Add(Spike(patrol.transform, new Vector3(from, y, TowerGeometry.FlightPlaneZ)));
        }
    }

    Transform Spike(Transform parent, Vector3 at)
    {
        var spike = new GameObject("spike", parent) { layer = GameLayers.FlightPlane, tag = Main.DieTag };
        spike.transform.localPosition = at;
        var box = spike.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(3f, 2f, 3f);
        Palette.AddVisual(spike.transform, "mesh", palette.box, palette.hazard, Vector3.Zero, new Vector3(3f, 2f, 3f));
        var tip = Palette.AddVisual(spike.transform, "tip", palette.box, palette.red, Vector3.Zero, new Vector3(1.6f, 1.6f, 1.6f));
        tip.transform.localRotation = Mathx.Euler(45f, 0f, 45f);
        return spike.transform;
    }

    /// <summary>Two narrow faces that close towards the middle and open again, eased.</summary>
    void Doors(Transform wrapper)
    {
        var root = Bookkeeping(wrapper, "doors");
        var doors = root.AddComponent<MovingLRPlatform>();
        doors.speedInSec = 1.1f;
        doors.curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        var size = new Vector3(5f, 7f, 4f);
        doors.points.Add(Marker(root.transform, "leftOpen", new Vector3(-9f, 0f, 0f)));
        doors.points.Add(Marker(root.transform, "leftShut", new Vector3(-2.6f, 0f, 0f)));
        doors.points.Add(Marker(root.transform, "rightOpen", new Vector3(9f, 0f, 0f)));
        doors.points.Add(Marker(root.transform, "rightShut", new Vector3(2.6f, 0f, 0f)));
        doors.safeZones.Add(Part(root.transform, "leftDoor", PlatformType.Standard, palette.moving, GameManager.MovingPlatformTag, size, new Vector3(-9f, 0f, 0f)).transform);
        doors.safeZones.Add(Part(root.transform, "rightDoor", PlatformType.Standard, palette.moving, GameManager.MovingPlatformTag, size, new Vector3(9f, 0f, 0f)).transform);
    }

    /// <summary>A face that sweeps down through its slot, then jumps back (mirrored at random, so some sweep up).</summary>
    void Sweep(Transform wrapper)
    {
        var root = Bookkeeping(wrapper, "sweep");
        var body = new GameObject("body", root.transform); // the first child: mirroring flips the whole path
        var sweep = root.AddComponent<EaseMovingWithSafeZonePlatform>();
        sweep.speedInSec = 2.75f;
        sweep.randomDir = true;
        sweep.curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        sweep.startPoint = Marker(body.transform, "start", new Vector3(0f, 4.5f, 0f)).gameObject;
        sweep.targetPoint = Marker(body.transform, "target", new Vector3(0f, -4.5f, 0f)).gameObject;
        sweep.safeZone = Part(body.transform, "zone", PlatformType.Standard, palette.moving, GameManager.MovingPlatformTag, FaceSize, new Vector3(0f, 4.5f, 0f));
    }

    /// <summary>A plain face with a red one swinging across in front of it: a tap while the red one covers it ends the attempt.</summary>
    void RedSwing(Transform wrapper)
    {
        var root = Standard(wrapper, "behindRed", Wide);
        var swing = root.AddComponent<PlatformMoveLRSafeZone>();
        swing.speedInSec = 1.2f;
        swing.points.Add(Marker(root.transform, "left", new Vector3(-9f, 0f, 0f)));
        swing.points.Add(Marker(root.transform, "right", new Vector3(9f, 0f, 0f)));
        swing.safeZones.Add(Part(root.transform, "redZone", PlatformType.Red, palette.red, GameManager.MovingPlatformTag, new Vector3(5f, 7.4f, 3f), new Vector3(-9f, 0f, 0f), z: -4f).transform);
    }

    // ---- hard motions ---------------------------------------------------------------------------

    /// <summary>One or two faces running round four corners (with two, from opposite corners).</summary>
    void Loop(Transform wrapper, string name, int zones, float legSeconds)
    {
        var root = Bookkeeping(wrapper, name);
        var loop = root.AddComponent<PlatformMoveTLDRSafeZone>();
        loop.speedInSec = legSeconds;
        loop.points.Add(Marker(root.transform, "topLeft", new Vector3(-6f, 2.5f, 0f)));
        loop.points.Add(Marker(root.transform, "topRight", new Vector3(6f, 2.5f, 0f)));
        loop.points.Add(Marker(root.transform, "bottomRight", new Vector3(6f, -2.5f, 0f)));
        loop.points.Add(Marker(root.transform, "bottomLeft", new Vector3(-6f, -2.5f, 0f)));
        var size = new Vector3(6f, 5f, 4f);
        for (int i = 0; i < zones; i++)
            loop.safeZones.Add(Part(root.transform, "zone" + i, PlatformType.Standard, palette.moving, GameManager.MovingPlatformTag, size, Vector3.Zero).transform);
    }

    /// <summary>
    /// A pendulum: the arm swings ±45 degrees about a pivot above the slot; its face counter-swings and
    /// stays level, and the ball hangs on a stick point inside the face.
    /// </summary>
    void BackAndForth(Transform wrapper)
    {
        var root = Bookkeeping(wrapper, "pendulum");
        var pivot = new GameObject("pivot", root.transform);
        pivot.transform.localPosition = new Vector3(0f, 7f, 0f);
        Palette.AddVisual(pivot.transform, "arm", palette.box, palette.metal, new Vector3(0f, -3.5f, 1f), new Vector3(0.6f, 7f, 0.6f));
        var face = Part(pivot.transform, "mainPf", PlatformType.Standard, palette.moving, GameManager.CircleMovingPlatformTag, new Vector3(10f, 5f, 4f), new Vector3(0f, -7f, 0f));
        face.tag = GameManager.CircleMovingPlatformTag;
        face.GetComponent<Platform>()!.transformParentForMainToStickOnto = new GameObject("stick", face.transform).transform;
        var swing = pivot.AddComponent<CircleBackForthPlatform>();
        // A slow, shallow swing (5.7 s, the face moves 3.5 either way and rises under 1): the ball
        // rides it without being carried far from the faces above.
        swing.speed = 1.1f;
        swing.maxRotation = 30f;
        swing.mainPf = face.transform;
    }

    /// <summary>
    /// A face circling on a small orbit next to a swinging bar. When the bar reaches into the orbit the
    /// circling face breaks apart; it carries a kinematic body so its trigger notices the bar.
    /// </summary>
    void Orbit(Transform wrapper)
    {
        var root = Bookkeeping(wrapper, "orbit");
        var osc = Part(root.transform, "osc", PlatformType.Standard, palette.moving, "Untagged", new Vector3(6f, 5f, 4f), new Vector3(-1.5f, 0f, 0f));
        // The intact face is three pieces, so the break has something to throw apart.
        var model = osc.transform.Find("model")!;
        model.GetChild(0).gameObject.SetActive(false);
        var pieces = new List<Transform>(3);
        for (int i = 0; i < 3; i++)
            pieces.Add(Palette.AddVisual(model, "piece" + i, palette.box, palette.moving, new Vector3(-2f + 2f * i, 0f, 2f), new Vector3(1.95f, 5f, 4f)).transform);
        var body = osc.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        var motion = osc.AddComponent<PlatformOsc>();
        // A slow, small circle (2.9 s a turn, radius 2.5): the face stays in front of the flight most of the turn.
        motion.speed = 2.2f;
        motion.width = 2.5f;
        motion.height = 2.5f;
        var triggerGo = new GameObject("oscCol", osc.transform) { layer = GameLayers.Platform };
        var trigger = triggerGo.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.center = new Vector3(0f, 0f, 2f);
        trigger.size = new Vector3(6.4f, 5.4f, 4.4f);
        var watcher = triggerGo.AddComponent<PlatformOscCol>();
        watcher.platformOscScript = motion;
        watcher.platformOscCol = trigger;
        watcher.platform = root; // the whole slot goes, so the restacking closes it like a broken platform
        watcher.ignoreCols.Add(osc.transform.Find("col")!.gameObject.GetComponent<Collider>()!);
        watcher.checkLayer = 1 << GameLayers.Platform;
        watcher.objectList.AddRange(pieces);

        var bar = new GameObject("bar", root.transform);
        var swing = bar.AddComponent<PlatformMoveLRSafeZone>();
        swing.speedInSec = 1.3f;
        // The bar is a moving face of its own beside the orbit and stops short of it: the orbit breaks
        // only when another platform's moving part reaches into it (a restacked platform dropping past).
        swing.points.Add(Marker(bar.transform, "far", new Vector3(12f, 0f, 0f)));
        swing.points.Add(Marker(bar.transform, "near", new Vector3(8f, 0f, 0f)));
        swing.safeZones.Add(Part(bar.transform, "barZone", PlatformType.Standard, palette.moving, GameManager.MovingPlatformTag, new Vector3(5f, 5f, 4f), new Vector3(12f, 0f, 0f)).transform);
    }

    /// <summary>A disc that spins in the face plane; the ball's stick point turns back, so the ball stays upright.</summary>
    void Spinner(Transform wrapper)
    {
        var root = Bookkeeping(wrapper, "spinner");
        var part = new GameObject("spin", root.transform);
        var pf = part.AddComponent<Platform>();
        pf.heightPerPlatform = 1;
        var colGo = new GameObject("col", part.transform) { layer = GameLayers.Platform };
        var col = colGo.AddComponent<BoxCollider>();
        col.center = new Vector3(0f, 0f, 2f);
        col.size = new Vector3(8f, 8f, 4f);
        var model = new GameObject("model", part.transform);
        var disc = Palette.AddVisual(model.transform, "disc", palette.cylinder, palette.moving, new Vector3(0f, 0f, 2f), new Vector3(9f, 4f, 9f));
        disc.transform.localRotation = Mathx.Euler(90f, 0f, 0f);
        Palette.AddVisual(model.transform, "stripe", palette.box, palette.metal, new Vector3(0f, 0f, -0.1f), new Vector3(8.6f, 0.8f, 0.3f));
        var stick = new GameObject("stick", model.transform);
        pf.transformParentForMainToStickOnto = stick.transform;
        var spin = part.AddComponent<PlatformRotator>();
        spin.rotationSpeed = 100f;
        spin.randomDir = true;
        spin.model = model.transform;
        spin.mainTranformPoint = stick.transform;
    }

    /// <summary>A plain face swinging one way and a metal one swinging the other way in front of it.</summary>
    void MetalSwing(Transform wrapper)
    {
        var root = Bookkeeping(wrapper, "metalSwing");
        var swing = root.AddComponent<PlatformMoveLRSafeZone>();
        swing.speedInSec = 0.9f;
        swing.points.Add(Marker(root.transform, "plainFrom", new Vector3(-7f, 0f, 0f)));
        swing.points.Add(Marker(root.transform, "plainTo", new Vector3(7f, 0f, 0f)));
        swing.points.Add(Marker(root.transform, "metalFrom", new Vector3(8f, 0f, 0f)));
        swing.points.Add(Marker(root.transform, "metalTo", new Vector3(-8f, 0f, 0f)));
        swing.safeZones.Add(Part(root.transform, "plain", PlatformType.Standard, palette.moving, GameManager.MovingPlatformTag, Narrow, new Vector3(-7f, 0f, 0f)).transform);
        swing.safeZones.Add(Part(root.transform, "metal", PlatformType.Metal, palette.metal, GameManager.MetalPlatformTag, new Vector3(4f, 7.4f, 3f), new Vector3(8f, 0f, 0f), z: -4f).transform);
    }

    // ---- rotating boxes --------------------------------------------------------------------------

    /// <summary>Only ever evaluated, so every scene load and every box shares it.</summary>
    static readonly AnimationCurve boxTurn = BoxTurn();

    /// <summary>
    /// Curve time of one turn cycle. The column's speeds run the curve at 0.0875 to 0.32 a second, so
    /// a cycle takes 1.7 s on the fastest column and 6.3 s on the slowest: never a long wait for a box.
    /// </summary>
    const float BoxCycle = 0.55f;
    /// <summary>Share of a cycle the box stands in view (landable); the turns in and away share the rest.</summary>
    const float BoxHeld = 0.85f;

    /// <summary>Cycles of the box's turn: into view, held (landable), away again; many, then held in view.</summary>
    static AnimationCurve BoxTurn()
    {
        var curve = new AnimationCurve();
        const int Cycles = 800;
        const float Turn = BoxCycle * (1f - BoxHeld) * 0.5f;
        for (int k = 0; k < Cycles; k++)
        {
            float at = k * BoxCycle;
            curve.AddKey(at, 0f);
            // A step out of the first full key: the hold is exactly 1, so the box stays landable throughout.
            curve.AddKey(new Keyframe(at + Turn, 1f, 0f, float.PositiveInfinity));
            curve.AddKey(at + BoxCycle - Turn, 1f);
        }
        curve.AddKey(Cycles * BoxCycle, 0f);
        curve.AddKey(Cycles * BoxCycle + Turn, 1f);
        return curve;
    }

    /// <summary>One box: a thin slab edge-on at rest, facing the camera (and landable) once turned 90 degrees.</summary>
    GameObject RotateBox()
    {
        var box = Root("RotateBox");
        var pf = box.AddComponent<Platform>();
        pf.type = PlatformType.Standard;
        var colGo = new GameObject("col", box.transform) { layer = GameLayers.Platform };
        var col = colGo.AddComponent<BoxCollider>();
        var slab = new Vector3(1f, 6f, FaceSize.X); // as wide as a standard face once turned
        col.size = slab;
        col.enabled = false;
        var model = new GameObject("model", box.transform);
        Palette.AddVisual(model.transform, "slab", palette.box, palette.moving, Vector3.Zero, slab);
        var turn = box.AddComponent<RotateBoxPf>();
        turn.curve = boxTurn;
        turn.maxRotation = 90f;
        turn.stdPfCol = col;
        return box;
    }

    GameObject RotatingBoxes()
    {
        var root = Root("Hard7_RotatingBoxes");
        var pf = root.AddComponent<Platform>();
        pf.type = PlatformType.Standard;
        pf.heightPerPlatform = 1; // the generator writes the box count here before each copy
        var wrapper = new GameObject("rbWrapper", root.transform);
        var boxes = root.AddComponent<RotateBoxesPf>();
        boxes.rotateBoxPfTemplate = rotateBox;
        boxes.rbWrapper = wrapper.transform;
        return root;
    }

    // ---- the initial platform ---------------------------------------------------------------------

    /// <summary>The platform the ball starts on: a wide face with a coloured top strip and a skirt that fades downward.</summary>
    GameObject InitialPlatform()
    {
        var root = Root("InitialPlatform");
        DressFace(root, PlatformType.Standard, palette.standard, "Untagged", Wide);
        Palette.AddVisual(root.transform, "top", palette.box, firstPfTop, new Vector3(0f, Wide.Y * 0.5f + 0.4f, Wide.Z * 0.5f), new Vector3(Wide.X, 0.8f, Wide.Z));
        Palette.AddVisual(root.transform, "gradient", palette.box, firstPfGradient, new Vector3(0f, -Wide.Y * 0.5f - 12f, Wide.Z * 0.5f), new Vector3(Wide.X, 24f, Wide.Z * 0.9f));
        return root;
    }
}
