/*
 * Measures start-up time and frame cost in a real window, comparing the game with a bare Raylib
 * program. Run first times child processes up to the line they print after a first frame, then
 * opens its own window and hands over to FrameCosts. There a headless world is stepped and drawn
 * by the game's Renderer, while BareScene replays a snapshot of that same world. Both loops run
 * untimed until compilation settles, then take turns in short blocks, and medians are printed. The
 * window must be open before BareScene.From or Renderer.Load runs, and must close only after both
 * are disposed.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Zupplo.Desktop;
using Zupplo.Desktop.Rendering;
using Zupplo.Engine;
using Zupplo.Game;
using Camera = Zupplo.Engine.Camera;
using Color = Zupplo.Engine.Color;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using Image = Zupplo.Engine.Image;

namespace Zupplo.Bench;

/// <summary>
/// The figures that need a display. `first_frame` and `first_frame_bare`: from starting the process
/// to its first frame on screen, the game against a bare Raylib-cs program (this benchmark started
/// with --bare-first-frame), alternating, median. `frame_ratio_direct`: one window, the game's frame
/// (a step and its drawing) against a bare loop drawing the same picture (meshes, shader programs
/// and their inputs, background, effects, panels, outlined labels) straight to the window, in short
/// alternating blocks once the JIT has settled; the ratio of the medians. `frame_step_window`: the
/// simulation step within the game's frame, which the bare loop does not have.
/// </summary>
static class WindowFigures
{
    /// <summary>
    /// Program.Main accepts this only as the sole argument, and FirstFrames passes it when it
    /// starts this benchmark again as the bare child process.
    /// </summary>
    public const string BareFirstFrameArg = "--bare-first-frame";
    /// <summary>
    /// Start of the stdout line that ends a timing. TimeToFirstFrame matches it by prefix, so the
    /// bare program and the game must both print a line beginning exactly like this.
    /// </summary>
    const string FirstFrameLine = "first_frame:";
    const int Width = Renderer.InternalWidth, Height = Renderer.InternalHeight;

    /// <summary>
    /// Returns 1 when there is no display and 0 once the figures are printed. The child processes
    /// are timed before this process opens its own window, so the two measurements do not overlap.
    /// </summary>
    public static int Run(TextWriter output, bool quick)
    {
        if (!DisplayProbe.IsDisplayAvailable())
        {
            Console.Error.WriteLine(DisplayProbe.NoDisplayMessage);
            return 1;
        }
        // With two pairs the median is the mean of both samples; with seven it is the fourth
        // smallest, so a few slow starts do not move it.
        var (game, bare) = FirstFrames(quick ? 2 : 7);
        Print(output, "first_frame", game, "ms");
        Print(output, "first_frame_bare", bare, "ms");
        // Samples per loop are blocks times frames: 24 x 5 = 120 in a quick run, 90 x 10 = 900 in
        // a full one.
        var (gameFrame, bareFrame, step) = quick ? FrameCosts(24, 5, settleSeconds: 10) : FrameCosts(90, 10, settleSeconds: 30);
        Print(output, "frame_cost_window", gameFrame * 1000.0, "us");
        Print(output, "frame_step_window", step * 1000.0, "us");
        Print(output, "frame_cost_window_bare", bareFrame * 1000.0, "us");
        // Both values are still in milliseconds here, so the unit cancels out: 3 ms against 2 ms
        // prints 1.5.
        Print(output, "frame_ratio_direct", gameFrame / bareFrame, "");
        return 0;
    }

    static void Print(TextWriter output, string name, double value, string unit)
    {
        // The ratio has an empty unit, which would leave a space at the end of the line; TrimEnd
        // removes it.
        output.WriteLine(FormattableString.Invariant($"{name}: {value:0.###} {unit}").TrimEnd());
        output.Flush();
    }

    // ---- first frame ------------------------------------------------------------------------------

    static (double game, double bare) FirstFrames(int pairs)
    {
        // The process id gives each running benchmark its own data folder. The game starts of one
        // run share it, so the timed ones find what the untimed one saved.
        string data = Path.Combine(Path.GetTempPath(), $"zupplo-bench-{Environment.ProcessId}");
        try
        {
            string[] gameArgs = [Path.Combine(AppContext.BaseDirectory, "zupplo.dll"), "--frames", "1", "--stats", "--data-dir", data, "--seed", "1"];
            string[] bareArgs = [Path.Combine(AppContext.BaseDirectory, "Zupplo.Bench.dll"), BareFirstFrameArg];
            // One of each first, untimed: files on disk, the saved tower, caches the game keeps between starts.
            TimeToFirstFrame(gameArgs);
            TimeToFirstFrame(bareArgs);
            var game = new double[pairs];
            var bare = new double[pairs];
            for (int i = 0; i < pairs; i++)
            {
                // Alternating the two programs spreads a drift in machine load over both sets
                // instead of letting it fall on one.
                game[i] = TimeToFirstFrame(gameArgs);
                bare[i] = TimeToFirstFrame(bareArgs);
            }
            return (Median(game), Median(bare));
        }
        finally
        {
            // The folder is missing if the game stopped before creating it. Catching that case
            // keeps the exception from the try block from being replaced by this one.
            try { Directory.Delete(data, recursive: true); } catch (DirectoryNotFoundException) { }
        }
    }

    /// <summary>Milliseconds from starting the process to the line it writes after its first frame.</summary>
    static double TimeToFirstFrame(string[] args)
    {
        var start = new ProcessStartInfo(DotnetHost)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        // The clock starts before Process.Start, so creating the process and starting the runtime
        // count towards the figure.
        long t0 = Stopwatch.GetTimestamp();
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{args[0]} did not start.");
        // Stderr is drained in the background. If nobody read it, a child writing a lot could fill
        // the pipe and block while this thread waits on stdout.
        _ = process.StandardError.ReadToEndAsync();
        double ms = double.NaN;
        string? line;
        // Only the first matching line sets the time, as ms is no longer NaN after it. Reading
        // goes on until the stream ends so the child can finish writing, and its shutdown stays
        // out of the figure.
        while ((line = process.StandardOutput.ReadLine()) != null)
            if (double.IsNaN(ms) && line.StartsWith(FirstFrameLine, StringComparison.Ordinal)) ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        process.WaitForExit();
        // NaN here means stdout closed without the expected line, so the run fails rather than
        // reporting a false time.
        if (double.IsNaN(ms)) throw new InvalidOperationException($"{Path.GetFileName(args[0])} exited with {process.ExitCode} before its first frame.");
        return ms;
    }

    /// <summary>
    /// The dotnet command line sets DOTNET_HOST_PATH for processes it starts, so the children use
    /// the same host. If it is unset, empty or names no existing file, "dotnet" is looked up on the
    /// PATH.
    /// </summary>
    static string DotnetHost =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    /// <summary>The bare program: a window, one frame with a line of text, the line on stdout.</summary>
    public static int BareFirstFrame()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RlColor.SkyBlue);
        Raylib.DrawText("bare", 20, 20, 40, RlColor.White);
        Raylib.EndDrawing();
        // Written after EndDrawing, which presents the frame, and flushed before CloseWindow, so
        // the parent's clock stops without counting the teardown.
        Console.Out.WriteLine(FirstFrameLine + " bare");
        Console.Out.Flush();
        Raylib.CloseWindow();
        return 0;
    }

    // ---- frame cost, side by side -------------------------------------------------------------------

    /// <summary>Medians in ms: the game's frame, the bare loop's frame, and the step within the game's frame.</summary>
    static (double game, double bare, double step) FrameCosts(int blocks, int framesPerBlock, double settleSeconds)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "frame cost");
        // Zero removes the frame rate cap; with a target set, EndDrawing would sleep and the wait
        // would be counted as frame cost.
        Raylib.SetTargetFPS(0);
        var host = GameSetup.StartHeadless(new GameOptions { Level = 99, Seed = 1234, OpenInPlay = true });
        var world = host.World;
        world.RethrowHookExceptions = false;
        var renderer = new Renderer();
        // Declared outside the try so that the finally block can dispose it, and null until From
        // returns in case an earlier step throws.
        BareScene? bare = null;
        try
        {
            renderer.Load(null);
            var view = WindowView.Of(Width, Height, Width, Height, Width, Height);
            for (int i = 0; i < 60; i++) GameFrame(world, renderer, view); // uploads, caches, the tower's first moves
            // The snapshot is taken after 60 steps of the world. From here on the game's tower
            // keeps moving, while the bare loop repeats this one picture.
            bare = BareScene.From(world);
            for (int i = 0; i < 60; i++) bare.Frame();
            // A non-null local for the lambda below, since the null check on the nullable variable
            // does not carry into a captured one.
            var bareLoop = bare;
            SettleCompiler(() => { GameFrame(world, renderer, view); bareLoop.Frame(); }, settleSeconds);
            // The lists get their full capacity up front, so they do not grow and copy between
            // timed frames.
            var game = new List<double>(blocks * framesPerBlock);
            var bareTimes = new List<double>(blocks * framesPerBlock);
            var steps = new List<double>(blocks * framesPerBlock);
            for (int b = 0; b < blocks; b++)
            {
                for (int f = 0; f < framesPerBlock; f++)
                {
                    // One start time serves both figures: t0 to t1 is the step alone, and t0 to
                    // the end of DrawFrame is the whole frame, so the step is part of the game
                    // figure and not additional to it.
                    long t0 = Stopwatch.GetTimestamp();
                    world.Step(1f / 60f);
                    long t1 = Stopwatch.GetTimestamp();
                    DrawFrame(world, renderer, view);
                    game.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    steps.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
                }
                for (int f = 0; f < framesPerBlock; f++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    bare.Frame();
                    bareTimes.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
            }
            // The spreads copy the lists into new arrays, which Median is then free to sort in
            // place.
            return (Median([.. game]), Median([.. bareTimes]), Median([.. steps]));
        }
        finally
        {
            // Meshes, textures and shaders belong to the window's graphics context, so they are
            // released before CloseWindow destroys it.
            bare?.Dispose();
            renderer.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Runs both loops until the JIT has stopped compiling: the frame hooks reach their optimised code
    /// only some seconds in (longer with many methods compiled), so timing sooner measures the start-up
    /// code of the game's loop against a bare loop that is already optimised. The pauses let the
    /// background compiler take its delay and finish.
    /// </summary>
    static void SettleCompiler(Action frame, double maxSeconds)
    {
        // Ends after three rounds in a row without a newly compiled method, or at the time limit.
        // Counts of 900, 950, 950, 950, 950 give quiet values 0, 0, 1, 2, 3. As seen starts at -1
        // the first round cannot be quiet, so settling takes at least four rounds. The limit is
        // checked only between rounds, so the last one may run past it.
        var clock = Stopwatch.StartNew();
        long seen = -1;
        for (int quiet = 0; quiet < 3 && clock.Elapsed.TotalSeconds < maxSeconds;)
        {
            for (int i = 0; i < 100; i++) frame();
            Thread.Sleep(150);
            long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
            quiet = compiled == seen ? quiet + 1 : 0;
            seen = compiled;
        }
    }

    /// <summary>
    /// The untimed form of the game's frame, for warming up. The timed loop in FrameCosts spells
    /// out the same two calls to read the clock between them, so a change here belongs there too.
    /// </summary>
    static void GameFrame(World world, Renderer renderer, in WindowView view)
    {
        world.Step(1f / 60f);
        DrawFrame(world, renderer, view);
    }

    /// <summary>
    /// BeginFrame leaves the raylib frame open, and EndDrawing submits and presents it. The bare
    /// loop's Frame ends the same way, so presenting is counted on both sides.
    /// </summary>
    static void DrawFrame(World world, Renderer renderer, in WindowView view)
    {
        renderer.BeginFrame(world, view);
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Sorts the caller's array in place. Samples 4, 1, 2, 3 give (2 + 3) / 2 = 2.5; samples 3, 1,
    /// 2 give 2. No samples give NaN.
    /// </summary>
    static double Median(double[] samples)
    {
        Array.Sort(samples);
        int n = samples.Length;
        return n == 0 ? double.NaN : n % 2 == 1 ? samples[n / 2] : (samples[n / 2 - 1] + samples[n / 2]) / 2;
    }

    /// <summary>
    /// What the game drew, taken once and drawn the plain raylib way: the background gradient, each
    /// mesh the game draws (those in view) uploaded once and drawn with the same shader programs and
    /// inputs (looks, outlines, the ball's and the pole's shadows, the boxes' contact shade, the spikes
    /// and glow halos of their looks), see-through meshes back to front, the particles and the trail as quads, the panels' shapes and the labels with
    /// their outlines, as the game draws them.
    /// </summary>
    sealed unsafe class BareScene : IDisposable
    {
        readonly SceneShader shader = new();
        readonly SurfaceStyle style = new();
        readonly SceneDecorations decorations = new();
        /// <summary>
        /// Kept apart because the see-through meshes are drawn after the opaque ones, without
        /// writing depth.
        /// </summary>
        readonly List<Draw> opaque = new(), seeThrough = new();
        readonly List<(Vector3 a, Vector3 b, Vector3 c, Vector3 d, RlColor color, bool additive)> quads = new();
        /// <summary>
        /// Text is stored as UTF-8 ending in a zero byte, so Frame can pass a pointer to it without
        /// encoding anything.
        /// </summary>
        readonly List<(byte[] text, Vector2 at, float size, RlColor color)> labels = new();
        readonly List<(Image image, UiDrawItem item, Raylib_cs.Rectangle rect, Vector2 scale)> panels = new();
        Font font;
        /// <summary>
        /// True only for a font loaded here. Raylib's default font is raylib's own, so Dispose must
        /// leave it alone.
        /// </summary>
        bool ownFont;
        Texture2D dot;
        RlColor top, bottom;
        Matrix4x4 projection, view;
        /// <summary>
        /// The camera's position and its right and up axes in world space. TakeEffects and
        /// DrawQuads use them to turn quads towards the viewer, so From sets them before either
        /// runs.
        /// </summary>
        Vector3 eye, right, up;

        /// <summary>
        /// One mesh draw with its inputs worked out in advance. The gradient colours are filled
        /// only for GradientFade, and neighbours only for lit boxes.
        /// </summary>
        sealed class Draw
        {
            public MeshRenderer renderer = null!;
            public Engine.Material? material;
            public ShaderKind kind;
            public RlMesh mesh;
            public Matrix4x4 model;
            public RlColor color;
            public bool box;
            public float minY, maxY;
            public Vector4 low, high, upper;
            public Vector4[] neighbours = [];
        }

        /// <summary>
        /// Builds the snapshot in a fixed order: the shader and decorations load first, the camera
        /// values come before culling, sorting and effects, and the meshes are sorted once, which
        /// holds because this camera never moves afterwards.
        /// </summary>
        public static BareScene From(World world)
        {
            var s = new BareScene();
            s.shader.Load();
            s.decorations.Load();
            // A soft white dot that fades to transparent, used as the texture for halos, particles
            // and trails. The texture is a GPU copy, so the image can be unloaded at once.
            var image = Raylib.GenImageGradientRadial(32, 32, 0.35f, RlColor.White, new RlColor(255, 255, 255, 0));
            s.dot = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            Raylib.SetTextureFilter(s.dot, TextureFilter.Bilinear);
            var camera = Camera.MainOf(world) ?? throw new InvalidOperationException("The scene has no camera.");
            s.projection = RaylibConvert.Perspective(camera.fieldOfView, Width / (float)Height, camera.nearClipPlane, camera.farClipPlane);
            s.view = RaylibConvert.ViewMatrix(camera.ViewMatrix);
            s.eye = camera.transform.position;
            var rot = camera.transform.rotation;
            s.right = Vector3.Transform(Vector3.UnitX, rot);
            s.up = Vector3.Transform(Vector3.UnitY, rot);
            var sky = camera.backgroundColor.WithAlpha(1f);
            // Without a gradient renderer in the scene, both ends keep the camera's background
            // colour and the backdrop is flat.
            Color skyTop = sky, skyBottom = sky;
            var registry = VisualRegistry.Of(world);
            foreach (var r in registry.Renderers)
            {
                if (!r.IsDrawn) continue;
                var m = r.sharedMaterial;
                if (m != null && m.shader == ShaderKind.Gradient)
                {
                    // The first drawn gradient renderer supplies the backdrop, with _ColorLow at
                    // the top of the screen and _ColorHigh at the bottom.
                    skyTop = m.GetColor("_ColorLow");
                    skyBottom = m.GetColor("_ColorHigh");
                    break;
                }
            }
            s.top = RaylibConvert.ToRaylib(skyTop, 1f);
            s.bottom = RaylibConvert.ToRaylib(skyBottom, 1f);
            // The frame's inputs (shadow casters, sky) are set once: the bare loop draws one still picture.
            s.shader.SetViewPosition(s.eye);
            s.style.BeginFrame(world, camera, skyBottom, skyTop, s.shader, 1, Height);
            // The game leaves out what lies wholly outside the view; so does the bare loop, or it would
            // pay for draws the game never makes.
            var volume = ViewVolume.Of(camera.ViewMatrix, s.projection);
            var contact = new ContactShade();
            contact.BeginFrame(registry.Renderers, s.eye);
            foreach (var r in registry.Renderers)
            {
                if (!r.IsDrawn) continue;
                var m = r.sharedMaterial;
                var kind = m?.shader ?? ShaderKind.Lit;
                // The gradient is already drawn as the backdrop rectangle, so it is not added as a
                // mesh too.
                if (kind == ShaderKind.Gradient) continue;
                var mesh = r.sharedMesh!;
                // Indices are stored as 16-bit values, so larger meshes cannot be uploaded, and
                // Upload reads one normal for each vertex, so the two counts must agree.
                if (mesh.vertices.Length == 0 || mesh.vertices.Length > ushort.MaxValue || mesh.normals.Length != mesh.vertices.Length) continue;
                // A box with separate vertices per face has 6 x 4 = 24. The name alone is not
                // enough to get the box treatment.
                bool isBox = mesh.name == "Box" && mesh.vertices.Length == 24;
                // A mesh outside the view is still kept when its decorations might reach into it.
                if (volume.Hides(r.transform.localToWorldMatrix, mesh.bounds.min, mesh.bounds.max) && !s.decorations.MayShow(r, m, isBox, volume)) continue;
                var d = new Draw
                {
                    renderer = r, material = m, kind = kind, mesh = Upload(mesh),
                    model = RaylibConvert.ModelMatrix(r.transform.localToWorldMatrix),
                    color = RaylibConvert.ToRaylib(kind == ShaderKind.GradientFade ? Color.White : m?.color ?? Color.White),
                    box = isBox,
                    minY = mesh.bounds.min.Y, maxY = mesh.bounds.max.Y,
                };
                // Each neighbour takes two packed vectors, so three neighbours copy six. ToArray
                // gives this draw its own copy, because the same contact object is asked again for
                // the next box.
                if (isBox && kind == ShaderKind.Lit) d.neighbours = contact.Packed[..(contact.NeighboursOf(r) * 2)].ToArray();
                if (kind == ShaderKind.GradientFade)
                    (d.low, d.high, d.upper) = (ToVector(m!.GetColor("_ColorLow")), ToVector(m.GetColor("_ColorHigh")), ToVector(m.GetColor("_ColorUp")));
                // A material of another kind also counts as see-through once its alpha drops below
                // 0.999, a margin that keeps rounding from moving opaque meshes here.
                bool see = kind is ShaderKind.Transparent or ShaderKind.GradientFade or ShaderKind.Particle || (m != null && m.color.a < 0.999f);
                (see ? s.seeThrough : s.opaque).Add(d);
            }
            // Lower sortingOrder is drawn first; within one order the farther mesh comes first, so
            // nearer ones blend over it. Squared distances of 100 and 25 put the 100 first.
            s.seeThrough.Sort((a, b) => a.renderer.sortingOrder != b.renderer.sortingOrder
                ? a.renderer.sortingOrder.CompareTo(b.renderer.sortingOrder)
                : Vector3.DistanceSquared(b.renderer.worldBounds.center, s.eye).CompareTo(Vector3.DistanceSquared(a.renderer.worldBounds.center, s.eye)));
            s.TakeEffects(registry);
            s.LoadFont();
            s.TakeUi(world);
            return s;
        }

        static Vector4 ToVector(in Color c) => new(Math.Clamp(c.r, 0f, 1f), Math.Clamp(c.g, 0f, 1f), Math.Clamp(c.b, 0f, 1f), Math.Clamp(c.a, 0f, 1f));

        /// <summary>
        /// Expects a mesh that passed the checks in From. The buffers come from raylib's allocator
        /// because UnloadMesh, called in Dispose, frees them with it.
        /// </summary>
        static RlMesh Upload(Engine.Mesh m)
        {
            var gpu = new RlMesh
            {
                VertexCount = m.vertices.Length,
                TriangleCount = m.triangles.Length / 3,
                Vertices = (float*)Raylib.MemAlloc((uint)(m.vertices.Length * 3 * sizeof(float))),
                Normals = (float*)Raylib.MemAlloc((uint)(m.vertices.Length * 3 * sizeof(float))),
                Indices = (ushort*)Raylib.MemAlloc((uint)(m.triangles.Length * sizeof(ushort))),
            };
            for (int i = 0; i < m.vertices.Length; i++) { ((Vector3*)gpu.Vertices)[i] = m.vertices[i]; ((Vector3*)gpu.Normals)[i] = m.normals[i]; }
            for (int i = 0; i < m.triangles.Length; i++) gpu.Indices[i] = (ushort)m.triangles[i];
            // False uploads the buffers as static, as the vertices are not changed afterwards.
            Raylib.UploadMesh(ref gpu, false);
            return gpu;
        }

        /// <summary>The live particles and trail ribbons of the moment, as the quads the game draws for them.</summary>
        void TakeEffects(VisualRegistry registry)
        {
            foreach (var ps in registry.ParticleSystems)
            {
                if (!ps.isActiveAndEnabled || ps.ParticleCount == 0) continue;
                var tint = ps.material?.color ?? Color.White;
                bool additive = ps.material?.look == SurfaceLook.Glowing;
                foreach (ref readonly var p in ps.Particles)
                {
                    var c = RaylibConvert.Multiply(p.color, tint);
                    if (c.A == 0 || p.size <= 0f) continue;
                    // Half the size along each camera axis from the centre: a particle of size 0.4
                    // reaches 0.2 each way and is 0.4 wide.
                    var r = right * (p.size * 0.5f);
                    var u = up * (p.size * 0.5f);
                    quads.Add((p.position - r - u, p.position - r + u, p.position + r + u, p.position + r - u, c, additive));
                }
            }
            foreach (var t in registry.Trails)
            {
                // One stored point is enough, because the head position is appended below and
                // makes a second end for the segment.
                if (!t.isActiveAndEnabled || t.PointCount < 1) continue;
                var tint = t.material?.color ?? Color.White;
                var points = new List<(Vector3 at, float age)>();
                for (int i = 0; i < t.PointCount; i++) points.Add((t.GetPoint(i).position, t.GetPoint(i).age));
                points.Add((t.HeadPosition, 0f));
                for (int i = 0; i + 1 < points.Count; i++)
                {
                    var along = points[i + 1].at - points[i].at;
                    // The cross product is at right angles to both the segment and the line of
                    // sight, so the ribbon shows its width to the camera. It is close to zero when
                    // the two are parallel or the points coincide, and the fixed axis then avoids
                    // a NaN from normalising it.
                    var side = Vector3.Cross(along, eye - points[i].at);
                    side = side.Length() > 1e-8f ? Vector3.Normalize(side) : Vector3.UnitX;
                    var s0 = side * (t.WidthAt(points[i].age) * 0.5f);
                    var s1 = side * (t.WidthAt(points[i + 1].age) * 0.5f);
                    // The colour at point i fills the whole segment up to point i + 1, while the
                    // width tapers between the two ends.
                    var c = RaylibConvert.Multiply(t.ColorAt(points[i].age), tint);
                    quads.Add((points[i].at - s0, points[i].at + s0, points[i + 1].at + s1, points[i + 1].at - s1, c, false));
                }
            }
        }

        void LoadFont()
        {
            string? path = FontSource.FindWithFontconfig();
            if (path != null)
            {
                font = Raylib.LoadFontEx(path, FontSource.RasterSize, null, 0);
                ownFont = Raylib.IsFontValid(font);
            }
            // Used both when no font file was found and when the one found did not load.
            if (!ownFont) font = Raylib.GetFontDefault();
        }

        void TakeUi(World world)
        {
            var ui = world.GetSystem<UiEventSystem>();
            if (ui == null) return;
            var items = new List<UiDrawItem>();
            ui.CollectDrawList(items);
            foreach (var item in items)
            {
                var reference = item.canvas.referenceSize;
                // The scale divides by the reference size, so a canvas without a positive size is
                // skipped.
                if (reference.X <= 0f || reference.Y <= 0f) continue;
                float sx = Width / reference.X, sy = Height / reference.Y;
                // UI rectangles measure y upwards from the bottom, the screen downwards from the
                // top. At scale 1 and a height of 800, a rectangle at y 100 that is 50 high has
                // its top at 800 - 150 = 650.
                var rec = new Raylib_cs.Rectangle(item.rect.x * sx, Height - (item.rect.y + item.rect.height) * sy, item.rect.width * sx, item.rect.height * sy);
                switch (item.graphic)
                {
                    case Image image:
                        panels.Add((image, item, rec, new Vector2(sx, sy)));
                        break;
                    case Text text when text.Chars.Length > 0:
                        var bytes = System.Text.Encoding.UTF8.GetBytes(text.Chars.ToString() + "\0");
                        labels.Add((bytes, new Vector2(rec.X, rec.Y), text.fontSize * MathF.Abs(item.scale.Y) * sy, RaylibConvert.ToRaylib(text.color, item.alpha)));
                        break;
                }
            }
        }

        /// <summary>
        /// Replays the snapshot in layers: backdrop, opaque meshes, see-through meshes, quads,
        /// panels, labels. Each layer relies on the depth, culling and blend state left by the one
        /// before, so steps cannot be moved freely.
        /// </summary>
        public void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(RlColor.Black);
            Raylib.DrawRectangleGradientV(0, 0, Width, Height, top, bottom);
            // Rlgl batches 2D vertices and draws them with the matrices current at the flush, so
            // the backdrop must go out before the 3D matrices replace them.
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PushMatrix();
            Rlgl.LoadIdentity();
            Rlgl.MultMatrixf(projection);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.MultMatrixf(view);
            Rlgl.EnableDepthTest();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(0);
            // Must come before the meshes: DrawMesh calls Decorate as it goes, and DrawQuads later
            // reads the halos held by the same object.
            decorations.BeginFrame();
            foreach (var d in opaque) DrawMesh(d);
            // See-through meshes are still hidden by opaque ones but write no depth themselves, so
            // they do not cut holes into each other or into the quads.
            Rlgl.DisableDepthMask();
            foreach (var d in seeThrough) DrawMesh(d);
            Rlgl.EnableDepthMask();
            DrawQuads();
            // Pairs with the PushMatrix above: raylib pops the projection, resets the model-view
            // matrix and turns the depth test off, which the 2D panels and labels need.
            Raylib.EndMode3D();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(1);
            foreach (var (image, item, rect, scale) in panels) UiRenderer.DrawImage(image, item, rect, scale, Height);
            foreach (var (text, at, size, color) in labels)
                fixed (byte* p = text) TextOutline.Draw(font, (sbyte*)p, at, size, size * 0.02f, color);
            Raylib.EndDrawing();
        }

        /// <summary>
        /// The mode, style, neighbours and colour are shader inputs, so they are set before
        /// Raylib.DrawMesh submits the mesh. Kinds not named in the switch, Transparent among them,
        /// use the lit mode.
        /// </summary>
        void DrawMesh(Draw d)
        {
            shader.SetMode(d.kind switch
            {
                ShaderKind.Unlit or ShaderKind.Particle => SceneShader.ModeUnlit,
                ShaderKind.GradientFade => SceneShader.ModeGradient,
                _ => SceneShader.ModeLit,
            });
            if (d.kind == ShaderKind.GradientFade) shader.SetGradient(d.low, d.high, d.upper, d.minY, d.maxY);
            style.Apply(shader, d.material, d.kind, d.box);
            if (d.box && d.kind == ShaderKind.Lit) shader.SetNeighbours(d.neighbours, d.neighbours.Length / 2);
            shader.SetColor(d.color);
            Raylib.DrawMesh(d.mesh, shader.Material, d.model);
            // This compares enum order: Spiked and the looks declared with higher values get
            // decorations, so reordering SurfaceLook changes which meshes do.
            if (d.material != null && d.material.look >= SurfaceLook.Spiked) decorations.Decorate(d.renderer, d.material, shader, style, d.box);
        }

        void DrawQuads()
        {
            Rlgl.DrawRenderBatchActive();
            // Ribbon quads can turn either side to the camera, so culling is off while they are
            // drawn.
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthMask();
            Rlgl.SetTexture(dot.Id);
            Rlgl.SetBlendMode(BlendMode.Additive);
            Rlgl.Begin(DrawMode.Quads);
            foreach (ref readonly var h in decorations.Halos)
            {
                var c = RaylibConvert.ToRaylib(h.color, 0.75f);
                // A halo reaches 2.6 radii each way from its centre: a radius of 0.5 gives 1.3
                // each way, a quad 2.6 wide.
                Quad(h.centre - right * h.radius * 2.6f - up * h.radius * 2.6f, h.centre - right * h.radius * 2.6f + up * h.radius * 2.6f,
                    h.centre + right * h.radius * 2.6f + up * h.radius * 2.6f, h.centre + right * h.radius * 2.6f - up * h.radius * 2.6f, c);
            }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            // The alpha-blended quads go first and the additive ones after, so glow adds to what
            // is already there. Each pass flushes its batch before the blend mode changes.
            foreach (bool additive in (ReadOnlySpan<bool>)[false, true])
            {
                Rlgl.SetBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
                Rlgl.Begin(DrawMode.Quads);
                foreach (var q in quads) if (q.additive == additive) Quad(q.a, q.b, q.c, q.d, q.color);
                Rlgl.End();
                Rlgl.DrawRenderBatchActive();
            }
            // Puts back the blending, texture, depth writes and culling, so that later drawing
            // does not inherit the particle state.
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.SetTexture(0);
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
        }

        /// <summary>
        /// Takes the corners in order around the edge, from lower left through upper left and upper
        /// right to lower right, matching the texture coordinates. Call it only between Rlgl.Begin
        /// and Rlgl.End in quad mode.
        /// </summary>
        static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, RlColor color)
        {
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex3f(a.X, a.Y, a.Z);
            Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex3f(b.X, b.Y, b.Z);
            Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex3f(c.X, c.Y, c.Z);
            Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex3f(d.X, d.Y, d.Z);
        }

        /// <summary>
        /// Needs the window still open, as it frees GPU objects. The meshes were uploaded by this
        /// scene and are separate from the game renderer's, so unloading them leaves the game's own
        /// intact.
        /// </summary>
        public void Dispose()
        {
            foreach (var d in opaque) Raylib.UnloadMesh(d.mesh);
            foreach (var d in seeThrough) Raylib.UnloadMesh(d.mesh);
            opaque.Clear();
            seeThrough.Clear();
            if (ownFont) Raylib.UnloadFont(font);
            if (dot.Id != 0) Raylib.UnloadTexture(dot);
            decorations.Dispose();
            shader.Dispose();
        }
    }
}
