/*
 * Builds a fixed demo scene in code and keeps parts of it moving. Build places the 3D objects,
 * effects and camera, then calls BuildUi for the canvas; AddMarker and LookRotation are its
 * helpers. From then on two components work per frame: DemoPoleSway sets the pole's bend and moves
 * the ball to the bent tip, and DemoClickSound plays a click when the pointer goes down. Build
 * fills in their references just after adding them, and both tolerate a null one.
 */
using System.Numerics;
using Zupplo.Engine;
using Zupplo.Game.Core;

namespace Zupplo.Game.Scene;

/// <summary>
/// A still life of everything the desktop renderer draws: lit platforms, a ball on a bending pole,
/// the gradient background and a fading gradient, particles, a trail, labels and filled images.
/// Two markers tell the handedness at a glance: the red cube stands at +x and must appear on the
/// right, the green one at −x on the left.
/// </summary>
public static class DemoScene
{

    public static readonly Color MarkerPlusX = new(0.9f, 0.08f, 0.08f);
    public static readonly Color MarkerMinusX = new(0.1f, 0.8f, 0.12f);

    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // The platforms and both markers share this one box and get their sizes from localScale,
        // so a change to the mesh itself would show on all of them.
        var box = Mesh.CreateBox();
        var quad = Mesh.CreateQuad();

        // Background: the renderer fills the screen with this material's gradient.
        var background = new GameObject("Background");
        var bgRenderer = background.AddComponent<MeshRenderer>();
        bgRenderer.sharedMesh = quad;
        var bgMaterial = new Material(ShaderKind.Gradient, "Background");
        bgMaterial.SetColor("_ColorHigh", new Color(0.78f, 0.42f, 0.66f));
        bgMaterial.SetColor("_ColorLow", new Color(0.10f, 0.15f, 0.40f));
        bgRenderer.sharedMaterial = bgMaterial;

        Color[] platformColors =
        [
            new(0.95f, 0.93f, 0.97f),
            new(0.20f, 0.72f, 0.92f),
            new(0.98f, 0.80f, 0.22f),
            new(0.62f, 0.45f, 0.95f),
        ];
        // Platforms climb one PlatformSpacing at a time and alternate sides: 0 stands at x = -1.5,
        // y = 0, and 1 at x = 1.5, y = one spacing. The fade, pole and sparks below repeat these
        // positions by hand, so move them together.
        for (int i = 0; i < platformColors.Length; i++)
        {
            var platform = new GameObject($"Platform {i}");
            // Faces stand in the plane z = 0, facing the camera.
            platform.transform.localPosition = new Vector3(i % 2 == 0 ? -1.5f : 1.5f, i * TowerGeometry.PlatformSpacing, 3f);
            // Depth 6 and centre z = 3 belong together: 3 - 6 / 2 = 0 puts the face on the plane
            // where the pole starts.
            platform.transform.localScale = new Vector3(9f, 3f, 6f);
            var r = platform.AddComponent<MeshRenderer>();
            r.sharedMesh = box;
            r.sharedMaterial = new Material($"Platform {i}", ShaderKind.Lit, platformColors[i]);
        }

        // A fading gradient hanging below the first platform.
        var fade = new GameObject("First platform fade");
        // Platform 0 is 3 high around y = 0, so its underside is at -1.5. A 6-high quad centred at
        // -4.5 runs from there down to -7.5, with the platform's x and width so the edges line up.
        fade.transform.localPosition = new Vector3(-1.5f, -4.5f, -0.05f);
        fade.transform.localScale = new Vector3(9f, 6f, 1f);
        var fadeRenderer = fade.AddComponent<MeshRenderer>();
        fadeRenderer.sharedMesh = quad;
        var fadeMaterial = new Material(ShaderKind.GradientFade, "Fade");
        // All three stops use platform 0's colour and the low one has alpha 0, so the gradient
        // thins out without shifting in hue.
        fadeMaterial.SetColor("_ColorUp", platformColors[0]);
        fadeMaterial.SetColor("_ColorHigh", platformColors[0].WithAlpha(0.6f));
        fadeMaterial.SetColor("_ColorLow", platformColors[0].WithAlpha(0f));
        fadeRenderer.sharedMaterial = fadeMaterial;

        // The pole leaves the face of platform 1 toward the flight plane and sags under the ball.
        float baseY = TowerGeometry.PlatformSpacing + 0.5f;
        var pole = new GameObject("Pole");
        pole.transform.localPosition = new Vector3(1.5f, baseY, 0f);
        pole.transform.localRotation = Mathx.Euler(-90f, 0f, 0f); // +y of the mesh toward −z
        var poleRenderer = pole.AddComponent<MeshRenderer>();
        poleRenderer.sharedMesh = Mesh.CreatePole(TowerGeometry.PoleLength, 0.32f, 17, 6);
        poleRenderer.sharedMaterial = new Material("Pole", ShaderKind.Lit, new Color(0.85f, 0.86f, 0.9f));
        var bend = pole.AddComponent<BendDeformer>();
        // The middle of the 12 to 58 range of DemoPoleSway, which overwrites this angle on its
        // first update.
        bend.angle = 35f;

        // No position is set here: DemoPoleSway puts the ball on the pole's tip, and the trail
        // follows from that movement.
        var ball = new GameObject("Ball");
        ball.transform.localScale = new Vector3(2.2f, 2.2f, 2.2f);
        var ballRenderer = ball.AddComponent<MeshRenderer>();
        ballRenderer.sharedMesh = Mesh.CreateSphere(24);
        ballRenderer.sharedMaterial = new Material("Ball", ShaderKind.Lit, new Color(1f, 0.95f, 0.55f));
        var trail = ball.AddComponent<TrailRenderer>();
        trail.time = 0.7f;
        trail.startWidth = 1.8f;
        trail.endWidth = 0.1f;
        trail.startColor = new Color(0.75f, 0.95f, 1f, 0.9f);
        trail.endColor = new Color(0.3f, 0.7f, 1f, 0f);
        trail.minVertexDistance = 0.05f;

        var sway = pole.AddComponent<DemoPoleSway>();
        sway.bender = bend;
        sway.ball = ball.transform;
        // 17 and 6 must match the arguments given to CreatePole above; otherwise the index points
        // at some other vertex and the ball leaves the tip.
        sway.tipIndex = Mesh.PoleTipIndex(17, 6);

        // Handedness markers in the flight plane.
        AddMarker("Marker +x", new Vector3(5f, 27f, TowerGeometry.FlightPlaneZ), MarkerPlusX, box);
        AddMarker("Marker -x", new Vector3(-5f, 27f, TowerGeometry.FlightPlaneZ), MarkerMinusX, box);

        // Sparks rising from the top of platform 1.
        var sparks = new GameObject("Sparks");
        // Platform 1 reaches 1.5 above its centre, so 1.6 starts the sparks just clear of its top;
        // z = -1 brings them in front of its face.
        sparks.transform.localPosition = new Vector3(4.5f, TowerGeometry.PlatformSpacing + 1.6f, -1f);
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.emissionRate = 45f;
        ps.burstCount = 20;
        // At 45 a second living 1.3 seconds, about 59 sparks are alive at once; with the burst of
        // 20 that is about 79, within this cap. Raising the rate or lifetime may call for a higher
        // one.
        ps.maxParticles = 120;
        ps.startLifetime = 1.3f;
        ps.startSpeed = 7f;
        ps.startSize = 1.5f;
        ps.endSize = 0.4f;
        ps.spreadAngle = 30f;
        ps.gravityModifier = 0.6f;
        ps.startColor = new Color(1f, 0.75f, 0.3f, 1f);
        ps.endColor = new Color(1f, 0.95f, 0.6f, 0f);
        ps.material = new Material("Sparks", ShaderKind.Particle, Color.White);

        var cameraObject = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var cameraPosition = new Vector3(-15f, 27f, -52f);
        var lookAt = new Vector3(0f, 19f, -8f);
        cameraObject.transform.localPosition = cameraPosition;
        // The direction is (15, -8, 44), which LookRotation turns into a yaw of about 19 degrees
        // and a pitch of about 10 degrees downwards.
        cameraObject.transform.localRotation = LookRotation(lookAt - cameraPosition);
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = 55f;
        camera.backgroundColor = new Color(0.1f, 0.12f, 0.2f);
        var click = cameraObject.AddComponent<AudioSource>();
        click.clip = AudioClip.Click();
        cameraObject.AddComponent<DemoClickSound>().source = click;

        BuildUi();
    }

    static void AddMarker(string name, Vector3 position, Color color, Mesh box)
    {
        var marker = new GameObject(name);
        marker.transform.localPosition = position;
        marker.transform.localScale = new Vector3(2.5f, 2.5f, 2.5f);
        var r = marker.AddComponent<MeshRenderer>();
        r.sharedMesh = box;
        // Unlit, so the scene's lighting does not shade the red and green that tell the two sides
        // apart.
        r.sharedMaterial = new Material(name, ShaderKind.Unlit, color);
    }

    /// <summary>Rotation whose forward (+z) points along <paramref name="direction"/>, with no roll.</summary>
    static Quaternion LookRotation(Vector3 direction)
    {
        // The direction must not be zero: normalizing a zero vector gives NaN, which would spread
        // into both angles.
        var d = Vector3.Normalize(direction);
        float yaw = MathF.Atan2(d.X, d.Z) / Mathx.Deg2Rad;
        // The sign is flipped because a positive pitch looks down: a direction with negative Y
        // gives a positive angle. The clamp guards against rounding that leaves Y slightly beyond
        // 1, where Asin returns NaN.
        float pitch = -MathF.Asin(Math.Clamp(d.Y, -1f, 1f)) / Mathx.Deg2Rad;
        return Mathx.Euler(pitch, yaw, 0f);
    }

    static void BuildUi()
    {
        var canvas = Ui.CreateCanvas("Demo canvas");
        var white = Color.White;

        // The title, subtitle and bar are all anchored to the top centre, so their y offsets of
        // -150, -260 and -370 step down the screen in rows 110 apart.
        var title = Ui.CreateText(canvas, "Title", "Zupplo demo", 96, white, new Vector2(0, -150), new Vector2(1000, 150), fontStyle: FontStyle.Bold);
        title.rectTransform!.SetAnchor(new Vector2(0.5f, 1f));

        var subtitle = Ui.CreateText(canvas, "Subtitle", "meshes \u2022 gradient \u2022 particles \u2022 trail", 44, white.WithAlpha(0.85f), new Vector2(0, -260), new Vector2(1000, 70));
        subtitle.rectTransform!.SetAnchor(new Vector2(0.5f, 1f));

        var barBack = Ui.CreateImage(canvas, "Bar back", new Color(0f, 0f, 0f, 0.35f), new Vector2(0, -370), new Vector2(760, 64), "rounded", raycastTarget: false);
        barBack.rectTransform!.SetAnchor(new Vector2(0.5f, 1f));
        // The label on the bar is fixed text, so a change to the 0.6 fill needs the same change to
        // "60 %".
        var bar = Ui.CreateFilledImage(barBack, "Bar fill", new Color(1f, 0.82f, 0.25f), Vector2.Zero, new Vector2(760, 64), FillMethod.Horizontal, 0.6f, "rounded");
        var barLabel = Ui.CreateText(barBack, "Bar label", "60 %", 40, new Color(0.1f, 0.1f, 0.2f), Vector2.Zero, new Vector2(760, 64), fontStyle: FontStyle.Bold);
        _ = bar; _ = barLabel;

        var dialBack = Ui.CreateImage(canvas, "Dial back", new Color(1f, 1f, 1f, 0.25f), new Vector2(-190, 230), new Vector2(240, 240), "ring", raycastTarget: false);
        dialBack.rectTransform!.SetAnchor(new Vector2(1f, 0f));
        // The ring and the disc inside it share the 0.6 fill and the top origin, so both sweep 216
        // degrees and end at the same angle.
        var dial = Ui.CreateFilledImage(dialBack, "Dial fill", new Color(0.35f, 0.85f, 1f), Vector2.Zero, new Vector2(240, 240), FillMethod.Radial360, 0.6f, "ring", (int)Image.Origin360.Top);
        var disc = Ui.CreateFilledImage(dialBack, "Dial disc", new Color(1f, 1f, 1f, 0.9f), Vector2.Zero, new Vector2(130, 130), FillMethod.Radial360, 0.6f, "circle", (int)Image.Origin360.Top);
        _ = dial; _ = disc;

        // A press here clicks like a press anywhere else, since DemoClickSound watches the pointer
        // and not this button.
        var button = Ui.CreateButton(canvas, "Play", "PLAY", new Vector2(0, 230), new Vector2(420, 140), new Color(0.15f, 0.55f, 0.95f), fontSize: 64);
        button.rectTransform.SetAnchor(new Vector2(0.5f, 0f));
    }
}

/// <summary>Bends the demo pole back and forth and keeps the ball on its tip (per-frame hook).</summary>
public sealed class DemoPoleSway : Component
{
    public BendDeformer? bender;
    public Transform? ball;
    /// <summary>
    /// Index into the vertices of the deformed mesh, not a ring or segment number; Build takes it
    /// from Mesh.PoleTipIndex.
    /// </summary>
    public int tipIndex;
    public float minAngle = 12f;
    public float maxAngle = 58f;
    /// <summary>
    /// Seconds for a full swing there and back. It must not be zero, as Update divides by it.
    /// </summary>
    public float period = 2.6f;

    protected override void Update()
    {
        if (bender == null) return;
        // The cosine turns time into 0..1 and slows at both ends, so the pole eases into each
        // turn. With the defaults, t is 0 at 0 s (12 degrees), 0.5 at 0.65 s (35), 1 at 1.3 s (58)
        // and 0 again at 2.6 s.
        float t = 0.5f - 0.5f * MathF.Cos(Time.time * 2f * MathF.PI / period);
        bender.angle = minAngle + (maxAngle - minAngle) * t;
        // Fetched after the new angle is set, because the ball is placed from this mesh's
        // vertices.
        var mesh = bender.DeformedMesh;
        // The uint casts check both bounds at once: -1 becomes 4294967295 and fails the test. The
        // vertex is in the pole's own space, so TransformPoint is needed to apply the pole's
        // position and rotation.
        if (ball != null && mesh != null && (uint)tipIndex < (uint)mesh.vertices.Length)
            ball.position = bender.transform.TransformPoint(mesh.vertices[tipIndex]);
    }
}

/// <summary>Clicks on every press, so the desktop's sound path has something to play.</summary>
public sealed class DemoClickSound : Component
{
    public AudioSource? source;

    protected override void Update()
    {
        if (source != null && Input.GetPointerDown()) source.Play();
    }
}
