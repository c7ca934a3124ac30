/*
 * Draws one frame of a world from its registry of renderers, particle systems and trails. Load has
 * to run first, while the window's GL context is open, because it makes the shaders and the dot
 * texture. Draw then paints the background, sets the camera matrices, draws opaque meshes, the
 * sorted see-through meshes, halos and particles, and last the trails. That order carries data:
 * Begin3D sets the eye and view volume that DrawOne reads, and DrawOne collects the halos that
 * DrawParticles draws. The see-through passes test against the depth the opaque meshes left but
 * write none.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zupplo.Engine;
using Camera = Zupplo.Engine.Camera;
using Color = Zupplo.Engine.Color;
using Material = Zupplo.Engine.Material;

namespace Zupplo.Desktop.Rendering;

/// <summary>
/// Draws a world's 3D content into the current render target: the background (a gradient or the
/// camera's colour), every mesh renderer, then the see-through things (transparent meshes,
/// particles, trails) back to front. Steady frames allocate nothing.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    const int CullFront = 0, CullBack = 1;

    readonly SceneShader shader = new();
    readonly ItemSurfaceShader items = new();
    Vector3 eye;
    /// <summary>
    /// Built in Begin3D from the same view and projection that are drawn with, so culling agrees
    /// with the picture.
    /// </summary>
    ViewVolume volume;
    readonly SurfaceStyle style = new();
    readonly SceneDecorations decorations = new();
    readonly CosmeticMotion motion = new();
    readonly MeshCache meshes = new();
    readonly ContactShade contact = new();
    /// <summary>
    /// Reused from frame to frame; DrawMeshes empties it again after drawing, so it keeps no
    /// renderers alive between frames.
    /// </summary>
    readonly List<TransparentDraw> transparent = new(64);
    /// <summary>
    /// Kept in a field so that sorting makes no new delegate each frame.
    /// </summary>
    static readonly Comparison<TransparentDraw> BackToFront = CompareBackToFront;

    struct TransparentDraw
    {
        public MeshRenderer renderer;
        public Material material;
        /// <summary>
        /// Squared distance from the eye to the centre of the bounds; it is only compared, so no
        /// root is needed.
        /// </summary>
        public float distance;
        public int order;
    }

    public MeshCache Meshes => meshes;
    public ItemSurfaceShader Items => items;
    /// <summary>
    /// Counts mesh draws since the last Draw began; spikes, halos, particles and trails are left
    /// out.
    /// </summary>
    public int LastDrawCount { get; private set; }

    Texture2D particleTexture;

    public void Load()
    {
        shader.Load();
        items.Load();
        decorations.Load();
        // A soft round dot, so particles read as sparks rather than squares.
        var dot = Raylib.GenImageGradientRadial(32, 32, 0.35f, Raylib_cs.Color.White, new Raylib_cs.Color(255, 255, 255, 0));
        particleTexture = Raylib.LoadTextureFromImage(dot);
        // The upload has put the pixels on the GPU, so the CPU image can go at once.
        Raylib.UnloadImage(dot);
        Raylib.SetTextureFilter(particleTexture, TextureFilter.Bilinear);
    }

    /// <summary>Runs the framework's generic code over this class's value types once; see <see cref="Renderer.Prepare"/>. No GL.</summary>
    internal static void CompileCode()
    {
        // Two elements, because a sort of fewer returns without running the comparison.
        var draws = new List<TransparentDraw>(2) { new TransparentDraw { distance = 1f }, default };
        CollectionsMarshal.AsSpan(draws).Sort(BackToFront);
        foreach (ref var t in CollectionsMarshal.AsSpan(draws)) t.order += draws.Count;
        draws.Clear();
        ReadOnlySpan<SceneDecorations.Halo> halos = new SceneDecorations.Halo[1].AsSpan(0, 1);
        foreach (ref readonly var h in halos) _ = h.radius;
        SceneShader.CompileCode();
    }

    public void Draw(World world, int width, int height, int frame)
    {
        var registry = VisualRegistry.Of(world);
        var camera = Camera.MainOf(world);
        var renderers = registry.Renderers;
        // Runs even without a camera, when it is all that gets drawn; the two sky colours go on to
        // the style.
        DrawBackground(renderers, camera, width, height, out var skyBottom, out var skyTop);
        LastDrawCount = 0;
        if (camera != null)
        {
            // Comes before Begin3D and DrawOne, which ask motion for the view and the model
            // matrices.
            motion.Update(world, camera.GetComponent<FollowCamera>()?.target, world.Time.unscaledDeltaTime);
            Begin3D(camera, width / (float)height);
            style.BeginFrame(world, camera, skyBottom, skyTop, shader, frame, height);
            DrawMeshes(renderers, camera, frame);
            DrawParticles(registry.ParticleSystems, camera, frame);
            DrawTrails(registry.Trails, camera);
            End3D();
        }
        // Sweeps after drawing, when the meshes used now carry this frame's number. A mesh last
        // drawn in frame 10 survives the sweep at frame 600 (590 frames unused) and is released at
        // frame 1200.
        meshes.Sweep(frame);
        // Shader warming waits until the first frame is out, then does one call a frame: the item
        // shader until it is compiled, the scene shader after that.
        if (frame > 1)
        {
            if (!items.IsCompiled) items.Warm();
            else shader.WarmOne();
        }
    }

    // ---- background ---------------------------------------------------------------------------

    static void DrawBackground(ReadOnlySpan<MeshRenderer> renderers, Camera? camera, int width, int height, out Color bottom, out Color top)
    {
        Material? gradient = null;
        // The first drawn renderer with a gradient material supplies the background; DrawMeshes
        // later skips that shader kind, so its mesh is not drawn as geometry.
        foreach (var r in renderers)
        {
            var m = r.sharedMaterial;
            if (m != null && m.shader == ShaderKind.Gradient && r.IsDrawn) { gradient = m; break; }
        }
        if (gradient == null)
        {
            bottom = top = camera?.backgroundColor.WithAlpha(1f) ?? Color.Black;
            Raylib.ClearBackground(RaylibConvert.ToRaylib(camera?.backgroundColor ?? Color.Black, 1f));
            return;
        }
        // Needed even though the gradient covers the screen: ClearBackground also clears depth,
        // which the meshes are about to test against.
        Raylib.ClearBackground(RaylibConvert.ToRaylib(Color.Black));
        // "_ColorHigh" sits at the bottom of the screen, "_ColorLow" at the top.
        top = gradient.GetColor("_ColorLow");
        bottom = gradient.GetColor("_ColorHigh");
        Raylib.DrawRectangleGradientV(0, 0, width, height, RaylibConvert.ToRaylib(top, 1f), RaylibConvert.ToRaylib(bottom, 1f));
        Rlgl.DrawRenderBatchActive();
    }

    // ---- camera -------------------------------------------------------------------------------

    void Begin3D(Camera camera, float aspect)
    {
        // Batched shapes are transformed by the matrices in force when they are flushed, so the 2D
        // ones must go out before the matrices change.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        // Saves the 2D projection; End3D gets it back through EndMode3D, so the two calls must
        // stay paired.
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        var projection = RaylibConvert.Perspective(camera.fieldOfView, aspect, camera.nearClipPlane, camera.farClipPlane);
        Rlgl.MultMatrixf(projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        // The kick moves only the view; the eye below and the billboard axes still come from the
        // camera's own transform.
        var view = motion.KickView(camera.ViewMatrix);
        Rlgl.MultMatrixf(RaylibConvert.ViewMatrix(view));
        volume = ViewVolume.Of(view, projection);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // RaylibConvert.ViewMatrix mirrors z, which reverses the winding on screen, so the faces
        // to drop are OpenGL's front ones.
        Rlgl.SetCullFace(CullFront);
        eye = camera.transform.position;
        shader.SetViewPosition(eye);
    }

    static void End3D()
    {
        // Works without a BeginMode3D: it flushes the batch, pops the projection pushed by
        // Begin3D, resets the model-view matrix and turns the depth test off.
        Raylib.EndMode3D();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // The 2D drawing that follows has unmirrored winding and needs back faces culled again.
        Rlgl.SetCullFace(CullBack);
    }

    // ---- meshes -------------------------------------------------------------------------------

    void DrawMeshes(ReadOnlySpan<MeshRenderer> renderers, Camera camera, int frame)
    {
        transparent.Clear();
        decorations.BeginFrame();
        var eye = camera.transform.position;
        // Has to precede the first DrawOne, which looks up a box's neighbours here.
        contact.BeginFrame(renderers, eye);
        foreach (var r in renderers)
        {
            if (!r.IsDrawn) continue;
            var m = r.sharedMaterial;
            // A renderer without a material is drawn lit and white.
            var kind = m?.shader ?? ShaderKind.Lit;
            if (kind == ShaderKind.Gradient) continue;
            if (IsSeeThrough(kind, m))
            {
                var bounds = r.worldBounds;
                // The material cannot be null here: a missing one counts as Lit, and IsSeeThrough
                // then returns false.
                transparent.Add(new TransparentDraw { renderer = r, material = m!, order = r.sortingOrder, distance = Vector3.DistanceSquared(bounds.center, eye) });
                continue;
            }
            DrawOne(r, m, kind, frame);
        }
        contact.EndFrame();
        if (transparent.Count == 0) return;
        CollectionsMarshal.AsSpan(transparent).Sort(BackToFront);
        // Sorting goes by sortingOrder and bounds centres, which can disagree with true depth
        // where meshes cross. With depth writes off, a see-through mesh drawn early cannot cut
        // holes in a later one.
        Rlgl.DisableDepthMask();
        foreach (ref var t in CollectionsMarshal.AsSpan(transparent)) DrawOne(t.renderer, t.material, t.material.shader, frame);
        Rlgl.EnableDepthMask();
        transparent.Clear();
    }

    /// <summary>
    /// Three kinds are see-through whatever their alpha; other kinds join by colour, so a lit
    /// material at alpha 0.5 is sorted while one at 1 is drawn straight away.
    /// </summary>
    static bool IsSeeThrough(ShaderKind kind, Material? m) =>
        kind is ShaderKind.Transparent or ShaderKind.GradientFade or ShaderKind.Particle
        || (m != null && m.color.a < 0.999f);

    /// <summary>
    /// Lower sorting order first, then farther first. Squared distances 4 and 25 at order 0 and 100
    /// at order 1 are drawn as 25, 4, 100.
    /// </summary>
    static int CompareBackToFront(TransparentDraw a, TransparentDraw b) =>
        a.order != b.order ? a.order.CompareTo(b.order) : b.distance.CompareTo(a.distance);

    void DrawOne(MeshRenderer r, Material? m, ShaderKind kind, int frame)
    {
        // Fetched before culling because the entry holds the box to test, and because Get marks
        // the mesh as used, so one that is merely out of view is not evicted. Null means the mesh
        // has nothing drawable.
        var entry = meshes.Get(r.sharedMesh!, frame);
        if (entry == null) return;
        var model = motion.ModelFor(r, r.transform.localToWorldMatrix);
        // Spikes and halos reach past the body's box, so a hidden body is still drawn when its
        // decoration could show.
        if (volume.Hides(model, entry.min, entry.max) && !decorations.MayShow(r, m, entry.box, volume)) return;
        // The item shader takes over completely: the scene shader's mode, style, neighbours and
        // decorations are skipped.
        if (ItemSurfaceShader.Handles(m))
        {
            items.Draw(entry.gpu, m!, model, eye, entry.minY, entry.maxY);
            LastDrawCount++;
            return;
        }
        var color = m?.color ?? Color.White;
        switch (kind)
        {
            case ShaderKind.Unlit:
            case ShaderKind.Particle:
                shader.SetMode(SceneShader.ModeUnlit);
                break;
            case ShaderKind.GradientFade:
                shader.SetMode(SceneShader.ModeGradient);
                // Bottom to top: "_ColorLow", "_ColorHigh", "_ColorUp".
                shader.SetGradient(ToVector(m!.GetColor("_ColorLow")), ToVector(m.GetColor("_ColorHigh")), ToVector(m.GetColor("_ColorUp")), entry.minY, entry.maxY);
                // The three gradient colours replace the material's colour, so the tint set below
                // must be neutral.
                color = Color.White;
                break;
            default:
                shader.SetMode(SceneShader.ModeLit);
                break;
        }
        style.Apply(shader, m, kind, entry.box);
        if (entry.box && kind == ShaderKind.Lit) shader.SetNeighbours(contact.Packed, contact.NeighboursOf(r));
        shader.SetColor(RaylibConvert.ToRaylib(color));
        Raylib.DrawMesh(entry.gpu, shader.Material, RaylibConvert.ModelMatrix(model));
        LastDrawCount++;
        // Goes by the numeric order of the enum: a look placed before Spiked never reaches
        // Decorate. It comes after the body's draw because spikes put their own style and colour
        // on the shared shader.
        if (m != null && m.look >= SurfaceLook.Spiked) decorations.Decorate(r, m, shader, style, entry.box);
    }

    static Vector4 ToVector(in Color c) => new(Math.Clamp(c.r, 0f, 1f), Math.Clamp(c.g, 0f, 1f), Math.Clamp(c.b, 0f, 1f), Math.Clamp(c.a, 0f, 1f));

    // ---- particles and trails -----------------------------------------------------------------

    static void BeginSeeThroughImmediate()
    {
        // rlgl applies render state when a batch is flushed, so earlier vertices must go out
        // before culling and depth writes change.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
    }

    static void EndSeeThroughImmediate()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    void DrawParticles(ReadOnlySpan<ParticleSystem> systems, Camera camera, int frame)
    {
        bool begun = false;
        var rot = camera.transform.rotation;
        // Quads spread along the camera's right and up axes, so they face the view.
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var halos = decorations.Halos;
        if (halos.Length > 0)
        {
            BeginSeeThroughImmediate();
            begun = true;
            Rlgl.SetBlendMode(BlendMode.Additive);
            Rlgl.SetTexture(particleTexture.Id);
            Rlgl.Begin(DrawMode.Quads);
            // Swings between 0.6 and 1, giving a halo alpha of 0.45 to 0.75. It counts frames, not
            // seconds: one beat takes about 75 frames.
            float pulse = 0.8f + 0.2f * MathF.Sin(frame / 60f * 5f);
            foreach (ref readonly var halo in halos)
            {
                var c = RaylibConvert.ToRaylib(halo.color, 0.75f * pulse);
                // Quad takes half extents, so an orb of radius 0.5 gets a halo reaching 1.3 to
                // each side.
                Quad(halo.centre, right * (halo.radius * SceneDecorations.HaloReach), up * (halo.radius * SceneDecorations.HaloReach), c);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetBlendMode(BlendMode.Alpha);
        }
        foreach (var ps in systems)
        {
            if (!ps.isActiveAndEnabled || ps.ParticleCount == 0) continue;
            if (!begun) { BeginSeeThroughImmediate(); begun = true; }
            var tint = ps.material?.color ?? Color.White;
            // Glowing particles (fire, sparks) add light instead of covering what is behind.
            bool additive = ps.material?.look == SurfaceLook.Glowing;
            // Flushed first so that the quads of the system before keep normal blending.
            if (additive) { Rlgl.DrawRenderBatchActive(); Rlgl.SetBlendMode(BlendMode.Additive); }
            Rlgl.SetTexture(particleTexture.Id);
            Rlgl.Begin(DrawMode.Quads);
            bool flutter = ps.material?.look == SurfaceLook.Fluttering;
            foreach (ref readonly var p in ps.Particles)
            {
                var c = RaylibConvert.Multiply(p.color, tint);
                // Tests the alpha after rounding to a byte, so a combined alpha of 0.001 already
                // counts as invisible.
                if (c.A == 0 || p.size <= 0f) continue;
                if (flutter)
                {
                    Flutter(p, c, right, up);
                    continue;
                }
                float h = p.size * 0.5f;
                var r = right * h;
                var u = up * h;
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                // rlgl stamps the current colour and texture coordinate on a vertex as it is
                // issued, so both must be set before Vertex.
                Rlgl.TexCoord2f(0f, 0f); Vertex(p.position - r - u);
                Rlgl.TexCoord2f(0f, 1f); Vertex(p.position - r + u);
                Rlgl.TexCoord2f(1f, 1f); Vertex(p.position + r + u);
                Rlgl.TexCoord2f(1f, 0f); Vertex(p.position + r - u);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            if (additive) { Rlgl.DrawRenderBatchActive(); Rlgl.SetBlendMode(BlendMode.Alpha); }
        }
        if (begun) EndSeeThroughImmediate();
    }

    /// <summary>
    /// A confetti piece: a soft strip that spins in the view and turns over (narrowing and darkening
    /// edge-on). Its own rhythm comes from its sideways speed, which gravity leaves alone.
    /// </summary>
    static void Flutter(in Particle p, Raylib_cs.Color c, Vector3 right, Vector3 up)
    {
        // Hashes the sideways velocity into 0..1, so no seed has to be stored. The value holds
        // from frame to frame only while X and Z velocity stay the same; a change in them would
        // make the piece jump to another pose.
        float seed = p.velocity.X * 12.9898f + p.velocity.Z * 78.233f;
        seed = (MathF.Sin(seed) * 43758.547f) % 1f;
        seed = MathF.Abs(seed);
        // The seed gives the starting angle, the speed (2.5 to 5.5 radians per unit of age) and
        // the direction. Seed 0.25 starts at 1.57 and turns backwards at 3.25, reaching about
        // -1.68 at age 1.
        float spin = seed * MathF.Tau + p.age * (2.5f + 3f * seed) * (seed > 0.5f ? 1f : -1f);
        float turn = MathF.Cos(seed * 17f + p.age * (5f + 4f * seed));
        // 1 when the piece lies flat to the view, 0 when it is edge-on.
        float face = MathF.Abs(turn);
        var (sin, cos) = MathF.SinCos(spin);
        var along = right * cos + up * sin;
        var across = up * cos - right * sin;
        float shade = 0.7f + 0.3f * face;
        var tinted = new Raylib_cs.Color((byte)(c.R * shade), (byte)(c.G * shade), (byte)(c.B * shade), c.A);
        // The floor of 0.2 keeps an edge-on piece visible: at size 1 its length runs from 1.8 down
        // to 0.36, while its width stays 0.84.
        Quad(p.position, along * (p.size * 0.9f * MathF.Max(0.2f, face)), across * (p.size * 0.42f), tinted);
    }

    /// <summary>
    /// Right and up are half extents; the caller must already have bound the texture and opened a
    /// Quads batch.
    /// </summary>
    static void Quad(Vector3 centre, Vector3 right, Vector3 up, Raylib_cs.Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(0f, 0f); Vertex(centre - right - up);
        Rlgl.TexCoord2f(0f, 1f); Vertex(centre - right + up);
        Rlgl.TexCoord2f(1f, 1f); Vertex(centre + right + up);
        Rlgl.TexCoord2f(1f, 0f); Vertex(centre + right - up);
    }

    void DrawTrails(ReadOnlySpan<TrailRenderer> trails, Camera camera)
    {
        bool begun = false;
        var eye = camera.transform.position;
        foreach (var t in trails)
        {
            if (!t.isActiveAndEnabled || t.PointCount == 0) continue;
            // Fills the shared point and age arrays, which hold this trail only until the next
            // call.
            int n = GatherTrail(t);
            if (n < 2) continue;
            if (!begun) { BeginSeeThroughImmediate(); begun = true; }
            var tint = t.material?.color ?? Color.White;
            // Across the ribbon the soft dot's middle row: bright along the line, fading at the sides.
            Rlgl.SetTexture(particleTexture.Id);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = 0; i + 1 < n; i++)
            {
                // The side at a point depends only on that point and its neighbours, so adjoining
                // segments compute the same edge and the ribbon has no gaps.
                var s0 = TrailSide(i, n, eye) * (t.WidthAt(trailAges[i]) * 0.5f);
                var s1 = TrailSide(i + 1, n, eye) * (t.WidthAt(trailAges[i + 1]) * 0.5f);
                var c0 = RaylibConvert.Multiply(t.ColorAt(trailAges[i]), tint);
                var c1 = RaylibConvert.Multiply(t.ColorAt(trailAges[i + 1]), tint);
                Rlgl.Color4ub(c0.R, c0.G, c0.B, c0.A);
                Rlgl.TexCoord2f(0f, 0.5f); Vertex(trailPoints[i] - s0);
                Rlgl.TexCoord2f(1f, 0.5f); Vertex(trailPoints[i] + s0);
                Rlgl.Color4ub(c1.R, c1.G, c1.B, c1.A);
                // The far end is issued in the opposite order to the near end, so the corners run
                // round the quad instead of crossing.
                Rlgl.TexCoord2f(1f, 0.5f); Vertex(trailPoints[i + 1] + s1);
                Rlgl.TexCoord2f(0f, 0.5f); Vertex(trailPoints[i + 1] - s1);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        if (begun) EndSeeThroughImmediate();
    }

    /// <summary>
    /// Parallel to trailAges: the same index means the same point, so both must grow together.
    /// </summary>
    Vector3[] trailPoints = new Vector3[256];
    float[] trailAges = new float[256];

    /// <summary>Copies the trail's points, oldest first, then its live head; drops repeats. Returns the count.</summary>
    int GatherTrail(TrailRenderer t)
    {
        // One more than the stored points, for the live head.
        int total = t.PointCount + 1;
        if (trailPoints.Length < total)
        {
            // Grows once to the longest trail seen, never per frame.
            trailPoints = new Vector3[total * 2];
            trailAges = new float[total * 2];
        }
        int n = 0;
        for (int i = 0; i < total; i++)
        {
            Vector3 pos;
            float age;
            if (i < t.PointCount) { ref readonly var p = ref t.GetPoint(i); pos = p.position; age = p.age; }
            else { pos = t.HeadPosition; age = 0f; }
            // Points closer than 0.00001 units merge, since a zero-length segment has no direction
            // for TrailSide. The earlier position stays but takes the newer age, so a trail at
            // rest still ends with the head's age of 0.
            if (n > 0 && Vector3.DistanceSquared(pos, trailPoints[n - 1]) < 1e-10f) { trailAges[n - 1] = age; continue; }
            trailPoints[n] = pos;
            trailAges[n] = age;
            n++;
        }
        return n;
    }

    /// <summary>Unit vector across the ribbon at point <paramref name="i"/>, perpendicular to the ribbon and the view.</summary>
    Vector3 TrailSide(int i, int n, Vector3 eye)
    {
        // Uses the neighbours on both sides for a smooth bend, clamped at the ends: with 5 points,
        // index 2 spans points 1 to 3 and index 0 spans 0 to 1.
        var along = trailPoints[Math.Min(i + 1, n - 1)] - trailPoints[Math.Max(i - 1, 0)];
        var side = Vector3.Cross(along, eye - trailPoints[i]);
        float len = side.Length();
        // The cross product vanishes when the ribbon points straight at the eye; a fixed axis then
        // avoids dividing by zero.
        return len > 1e-8f ? side / len : Vector3.UnitX;
    }

    static void Vertex(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);

    public void Dispose()
    {
        meshes.Dispose();
        items.Dispose();
        decorations.Dispose();
        shader.Dispose();
        if (particleTexture.Id != 0) Raylib.UnloadTexture(particleTexture);
        // Resetting the id keeps a second Dispose from unloading the texture again.
        particleTexture = default;
    }
}
