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
/// (a step and its drawing) against a bare loop drawing the same meshes, shader, background and
/// labels straight to the window, in alternating blocks; the ratio of the medians.
/// </summary>
static class WindowFigures
{
    public const string BareFirstFrameArg = "--bare-first-frame";
    const string FirstFrameLine = "first_frame:";
    const int Width = Renderer.InternalWidth, Height = Renderer.InternalHeight;

    public static int Run(TextWriter output, bool quick)
    {
        if (!DisplayProbe.IsDisplayAvailable())
        {
            Console.Error.WriteLine(DisplayProbe.NoDisplayMessage);
            return 1;
        }
        var (game, bare) = FirstFrames(quick ? 2 : 7);
        Print(output, "first_frame", game, "ms");
        Print(output, "first_frame_bare", bare, "ms");
        var (gameFrame, bareFrame) = quick ? FrameCosts(6, 20) : FrameCosts(30, 30);
        Print(output, "frame_cost_window", gameFrame * 1000.0, "us");
        Print(output, "frame_cost_window_bare", bareFrame * 1000.0, "us");
        Print(output, "frame_ratio_direct", gameFrame / bareFrame, "");
        return 0;
    }

    static void Print(TextWriter output, string name, double value, string unit)
    {
        output.WriteLine(FormattableString.Invariant($"{name}: {value:0.###} {unit}").TrimEnd());
        output.Flush();
    }

    // ---- first frame ------------------------------------------------------------------------------

    static (double game, double bare) FirstFrames(int pairs)
    {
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
                game[i] = TimeToFirstFrame(gameArgs);
                bare[i] = TimeToFirstFrame(bareArgs);
            }
            return (Median(game), Median(bare));
        }
        finally
        {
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
        long t0 = Stopwatch.GetTimestamp();
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{args[0]} did not start.");
        _ = process.StandardError.ReadToEndAsync();
        double ms = double.NaN;
        string? line;
        while ((line = process.StandardOutput.ReadLine()) != null)
            if (double.IsNaN(ms) && line.StartsWith(FirstFrameLine, StringComparison.Ordinal)) ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        process.WaitForExit();
        if (double.IsNaN(ms)) throw new InvalidOperationException($"{Path.GetFileName(args[0])} exited with {process.ExitCode} before its first frame.");
        return ms;
    }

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
        Console.Out.WriteLine(FirstFrameLine + " bare");
        Console.Out.Flush();
        Raylib.CloseWindow();
        return 0;
    }

    // ---- frame cost, side by side -------------------------------------------------------------------

    static (double game, double bare) FrameCosts(int blocks, int framesPerBlock)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "frame cost");
        Raylib.SetTargetFPS(0);
        var host = GameSetup.StartHeadless(new GameOptions { Level = 99, Seed = 1234, OpenInPlay = true });
        var world = host.World;
        world.RethrowHookExceptions = false;
        var renderer = new Renderer();
        BareScene? bare = null;
        try
        {
            renderer.Load(null);
            var box = Letterbox.Fit(Width, Height, Width, Height);
            for (int i = 0; i < 60; i++) GameFrame(world, renderer, box); // uploads, caches, the tower's first moves
            bare = BareScene.From(world);
            for (int i = 0; i < 60; i++) bare.Frame();
            var game = new List<double>(blocks * framesPerBlock);
            var bareTimes = new List<double>(blocks * framesPerBlock);
            for (int b = 0; b < blocks; b++)
            {
                for (int f = 0; f < framesPerBlock; f++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    GameFrame(world, renderer, box);
                    game.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
                for (int f = 0; f < framesPerBlock; f++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    bare.Frame();
                    bareTimes.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
            }
            return (Median([.. game]), Median([.. bareTimes]));
        }
        finally
        {
            bare?.Dispose();
            renderer.Dispose();
            Raylib.CloseWindow();
        }
    }

    static void GameFrame(World world, Renderer renderer, in Letterbox box)
    {
        world.Step(1f / 60f);
        renderer.BeginFrame(world, box);
        Raylib.EndDrawing();
    }

    static double Median(double[] samples)
    {
        Array.Sort(samples);
        int n = samples.Length;
        return n == 0 ? double.NaN : n % 2 == 1 ? samples[n / 2] : (samples[n / 2 - 1] + samples[n / 2]) / 2;
    }

    /// <summary>
    /// What the game drew, taken once and drawn the plain raylib way: the background gradient, each
    /// mesh uploaded once and drawn with the same shader and colour, and the labels as text.
    /// </summary>
    sealed unsafe class BareScene : IDisposable
    {
        readonly SceneShader shader = new();
        readonly List<(RlMesh mesh, Matrix4x4 model, RlColor color)> meshes = new();
        readonly List<(byte[] text, Vector2 at, float size, RlColor color)> labels = new();
        readonly List<(Raylib_cs.Rectangle rect, RlColor color)> panels = new();
        Font font;
        bool ownFont;
        RlColor top, bottom;
        Matrix4x4 projection, view;
        Vector3 eye;

        public static BareScene From(World world)
        {
            var s = new BareScene();
            s.shader.Load();
            var camera = Camera.MainOf(world) ?? throw new InvalidOperationException("The scene has no camera.");
            s.projection = RaylibConvert.Perspective(camera.fieldOfView, Width / (float)Height, camera.nearClipPlane, camera.farClipPlane);
            s.view = RaylibConvert.ViewMatrix(camera.ViewMatrix);
            s.eye = camera.transform.position;
            s.top = RaylibConvert.ToRaylib(camera.backgroundColor, 1f);
            s.bottom = s.top;
            foreach (var r in VisualRegistry.Of(world).Renderers)
            {
                if (!r.IsDrawn) continue;
                var m = r.sharedMaterial;
                if (m != null && m.shader == ShaderKind.Gradient)
                {
                    s.top = RaylibConvert.ToRaylib(m.GetColor("_ColorLow"), 1f);
                    s.bottom = RaylibConvert.ToRaylib(m.GetColor("_ColorHigh"), 1f);
                    continue;
                }
                var mesh = r.sharedMesh!;
                if (mesh.vertices.Length == 0 || mesh.vertices.Length > ushort.MaxValue || mesh.normals.Length != mesh.vertices.Length) continue;
                s.meshes.Add((Upload(mesh), RaylibConvert.ModelMatrix(r.transform.localToWorldMatrix), RaylibConvert.ToRaylib(m?.color ?? Color.White)));
            }
            s.LoadFont();
            s.TakeUi(world);
            return s;
        }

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
            Raylib.UploadMesh(ref gpu, false);
            return gpu;
        }

        void LoadFont()
        {
            string? path = FontSource.FindWithFontconfig();
            if (path != null)
            {
                font = Raylib.LoadFontEx(path, FontSource.RasterSize, null, 0);
                ownFont = Raylib.IsFontValid(font);
            }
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
                if (reference.X <= 0f || reference.Y <= 0f) continue;
                float sx = Width / reference.X, sy = Height / reference.Y;
                var rec = new Raylib_cs.Rectangle(item.rect.x * sx, Height - (item.rect.y + item.rect.height) * sy, item.rect.width * sx, item.rect.height * sy);
                switch (item.graphic)
                {
                    case Image image:
                        panels.Add((rec, RaylibConvert.ToRaylib(image.color, item.alpha)));
                        break;
                    case Text text when text.Chars.Length > 0:
                        var bytes = System.Text.Encoding.UTF8.GetBytes(text.Chars.ToString() + "\0");
                        labels.Add((bytes, new Vector2(rec.X, rec.Y), text.fontSize * MathF.Abs(item.scale.Y) * sy, RaylibConvert.ToRaylib(text.color, item.alpha)));
                        break;
                }
            }
        }

        public void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(RlColor.Black);
            Raylib.DrawRectangleGradientV(0, 0, Width, Height, top, bottom);
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PushMatrix();
            Rlgl.LoadIdentity();
            Rlgl.MultMatrixf(projection);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.MultMatrixf(view);
            Rlgl.EnableDepthTest();
            Rlgl.SetCullFace(0);
            shader.SetViewPosition(eye);
            shader.SetMode(SceneShader.ModeLit);
            foreach (var (mesh, model, color) in meshes)
            {
                shader.SetColor(color);
                Raylib.DrawMesh(mesh, shader.Material, model);
            }
            Raylib.EndMode3D();
            Rlgl.SetCullFace(1);
            foreach (var (rect, color) in panels) Raylib.DrawRectangleRec(rect, color);
            foreach (var (text, at, size, color) in labels)
                fixed (byte* p = text) Raylib.DrawTextEx(font, (sbyte*)p, at, size, size * 0.02f, color);
            Raylib.EndDrawing();
        }

        public void Dispose()
        {
            foreach (var (mesh, _, _) in meshes) Raylib.UnloadMesh(mesh);
            meshes.Clear();
            if (ownFont) Raylib.UnloadFont(font);
            shader.Dispose();
        }
    }
}
