/*
 * Feeds the scene shader its inputs at two rates. BeginFrame stores the sky colours, locates the
 * ball and the pole, and sends them with the pixel angle through SetFrame; Apply then sends each
 * draw's look and outline through SetSurface. BeginFrame has to come first, because OutlineOf
 * checks its cached entries against the sky colours stored there. A changed SceneLoadCount drops
 * the cached outlines and the pole.
 */
using System.Numerics;
using Zupplo.Engine;
using Camera = Zupplo.Engine.Camera;
using Color = Zupplo.Engine.Color;
using Material = Zupplo.Engine.Material;

namespace Zupplo.Desktop.Rendering;

/// <summary>
/// The per-frame and per-draw inputs of the scene shader's looks: the sky's colours, the ball and
/// the pole as shadow casters, and each material's outline against the sky (worked out once per
/// material and scheme, not per frame).
/// </summary>
internal sealed class SurfaceStyle
{
    /// <summary>How much of the sky's colour the top of the screen takes.</summary>
    const float SkyTint = 0.28f;
    const float PoleShadowRadius = 0.45f;
    const int CasterSearchInterval = 30;

    sealed class OutlineEntry
    {
        public int version = -1;
        public Color part, bottom, top;
        public Vector4 inner, outer;
    }

    /// <summary>
    /// Keyed by instance, so two materials with equal values keep separate entries. The keys hold
    /// their materials in memory until the next scene load clears them.
    /// </summary>
    readonly Dictionary<Material, OutlineEntry> outlines = new(ReferenceEqualityComparer.Instance);
    int sceneLoad = -1;
    Color skyBottom, skyTop;
    BendDeformer? pole;
    /// <summary>
    /// Starting one interval back lets the first search run at once: at frame 0, 0 - (-30) = 30
    /// passes the test.
    /// </summary>
    int lastPoleSearch = -CasterSearchInterval;

    public Color SkyBottom => skyBottom;
    public Color SkyTop => skyTop;

    /// <summary>Sets what stays the same for the frame; call before the first mesh.</summary>
    public void BeginFrame(World world, Camera camera, Color bottom, Color top, SceneShader shader, int frame, int height)
    {
        if (world.SceneLoadCount != sceneLoad)
        {
            sceneLoad = world.SceneLoadCount;
            outlines.Clear();
            pole = null;
            lastPoleSearch = -CasterSearchInterval;
        }
        skyBottom = bottom;
        skyTop = top;

        var ball = Vector4.Zero;
        var follow = camera.GetComponent<FollowCamera>();
        var target = follow?.target;
        if (target != null && target.IsAlive && target.gameObject.activeInHierarchy)
        {
            var sphere = target.GetComponent<SphereCollider>();
            // Only the X scale counts, so the ball is taken as evenly scaled: radius 0.5 at scale
            // -2 gives 1.
            float radius = sphere != null ? sphere.radius * MathF.Abs(target.lossyScale.X) : 1f;
            ball = new Vector4(target.position, radius);
        }

        // While no live pole is known, the world is searched at most once per 30 frames; a found
        // pole is kept until it dies.
        if ((pole == null || !pole.IsAlive) && frame - lastPoleSearch >= CasterSearchInterval)
        {
            lastPoleSearch = frame;
            pole = world.FindObjectOfType<BendDeformer>();
        }
        Vector4 poleBase = Vector4.Zero, poleTip = Vector4.Zero;
        if (pole != null && pole.IsAlive && pole.gameObject.activeInHierarchy)
        {
            var t = pole.transform;
            var mesh = pole.GetComponent<MeshRenderer>()?.sharedMesh;
            float length = mesh != null ? mesh.bounds.max.Y : 1f;
            var a = t.position;
            // The matrix applies the pole's rotation and scale to the mesh's local top.
            var b = Vector3.Transform(new Vector3(0f, length, 0f), t.localToWorldMatrix);
            poleBase = new Vector4(a, 0f);
            poleTip = new Vector4(b, PoleShadowRadius);
        }

        // Height of one pixel at distance 1: 60 degrees over 1080 pixels gives about 0.00107. Max
        // avoids dividing by a zero height.
        float pixelAngle = 2f * MathF.Tan(camera.fieldOfView * 0.5f * MathF.PI / 180f) / Math.Max(1, height);
        shader.SetFrame(frame / 60f, ball, poleBase, poleTip, ToVector(bottom, SkyTint), ToVector(top, 1f), pixelAngle);
    }

    /// <summary>Sets the look and outline of the next draw.</summary>
    public void Apply(SceneShader shader, Material? m, ShaderKind kind, bool box)
    {
        var look = m?.look ?? SurfaceLook.Plain;
        Vector4 inner = Vector4.Zero, outer = Vector4.Zero;
        // Other draws send zero vectors, which replace the previous draw's outline.
        if (m != null && kind == ShaderKind.Lit && m.color.a >= 0.999f)
        {
            var e = OutlineOf(m);
            inner = e.inner;
            outer = e.outer;
        }
        shader.SetSurface((int)look, box, inner, outer);
    }

    OutlineEntry OutlineOf(Material m)
    {
        if (!outlines.TryGetValue(m, out var e))
        {
            e = new OutlineEntry();
            outlines.Add(m, e);
        }
        var part = m.color;
        // A sky that changes every frame makes each outlined material recompute every frame.
        if (e.version != m.version || e.part != part || e.bottom != skyBottom || e.top != skyTop)
        {
            var o = Contrast.OutlineFor(part, skyBottom, skyTop);
            e.version = m.version;
            e.part = part;
            e.bottom = skyBottom;
            e.top = skyTop;
            e.inner = ToVector(o.inner, 1f);
            e.outer = ToVector(o.outer, 1f);
        }
        return e;
    }

    static Vector4 ToVector(in Color c, float a) => new(Math.Clamp(c.r, 0f, 1f), Math.Clamp(c.g, 0f, 1f), Math.Clamp(c.b, 0f, 1f), a);
}
