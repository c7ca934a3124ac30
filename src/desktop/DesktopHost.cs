using System.Runtime.ExceptionServices;
using Zupplo.Desktop.Branding;
using Zupplo.Desktop.Input;
using Zupplo.Desktop.Replay;
using Zupplo.Game.Levels;
using System.Numerics;
using Raylib_cs;
using Zupplo.Desktop.Audio;
using Zupplo.Desktop.Platform;
using Zupplo.Desktop.Rendering;
using Zupplo.Engine;
using Zupplo.Game;
using Zupplo.Game.Core;

namespace Zupplo.Desktop;

/// <summary>
/// The window loop: opens the window, feeds the mouse to the world, steps it with real frame
/// times, draws it, and reports focus and minimise changes. One frame: pointer → world step →
/// draw (straight into a window of the internal size, else into the internal image scaled into
/// the window) → (last frame) screenshot.
/// </summary>
public static class DesktopHost
{
    public const string WindowTitle = "Zupplo";
    public const int GameSceneIndex = GameSetup.GameSceneIndex;
    public const int DemoSceneIndex = GameSetup.DemoSceneIndex;
    public const int DefaultFrameRate = 60;
    /// <summary>Longest real frame time handed to the world; a stall (window drag, debugger) counts as this.</summary>
    public const float MaxFrameTime = 0.25f;

    public static int Run(DesktopOptions options, TextWriter stdout, TextWriter stderr)
    {
        var startup = options.Stats ? new StartupStages() : null;
        DataFolders folders;
        try { folders = DataFolders.FromEnvironment(options.DataDir); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException)
        {
            stderr.WriteLine($"{CommandLine.ProgramName}: {e.Message}");
            return 1;
        }

        RunRecording? replay = options.ReplayRun;
        if (options.Replay != null && replay == null && !TryLoadReplay(options.Replay, out replay, stderr)) return 2;
        // A recorded run needs a seed to give its replay; an unseeded one picks it now.
        int? seed = replay?.Seed ?? options.Seed ?? (options.Record != null ? System.Random.Shared.Next() : null);

        // The world is made on the build thread; its log first, here, for raylib's lines from the window's opening.
        var log = new DiagnosticLog();
        log.AddSink(new FileLogSink(folders.State, fallback: stderr));
        log.AddSink(new ConsoleLogSink(stderr));
        int scene = options.Demo ? DemoSceneIndex : GameSceneIndex;
        // Painted on the CPU, off the main thread, while the window opens.
        var icon = Task.Run(() => GameIcon.Paint(WindowIconSize));

        // Neither the world, its services nor the scene touch the window: they are made, and the scene
        // built, while the window opens and the renderer loads.
        HouseAdvertising? ads = null;
        Action finishServices = () => { };
        RunRecorder? recorder = null;
        // Read beside the world's making and the preferences' and the files' set-up.
        var configuration = Task.Run(() => ConfigFile.Load(folders.Config, log));
        var build = SceneBuild.Start(() => new World(seed, log), scene, world =>
        {
            world.Services.Preferences = new DesktopPreferences(folders.Config, world.Log);
            world.Services.Files = new DiskFileStore(folders.Data, world.Log);
            var config = configuration.GetAwaiter().GetResult();
            ads = CreateAds(world, config.HouseAds, options, seed, replay);
            if (replay != null) RunReplay.Restore(replay, world.Services);
            finishServices = DesktopServices.Install(world, folders, config.Game, options.DataDir, Environment.GetEnvironmentVariable, realReminders: replay == null);
            var start = StartOptions(options) with { Config = config.Game, Seed = seed };
            if (replay != null) start = start with { Tower = replay.Tower, Level = null };
            GameSetup.Configure(world, start);
            return options.Record == null || TryStartRecording(options.Record, world, seed!.Value, start.Tower, ads, options, out recorder, stderr);
        });

        RaylibTraceLog.RouteTo(log);
        // macOS gives a high-density window all its pixels only when asked. Elsewhere the window is
        // counted in pixels already (raylib's own scaling there loses track once the window is resized);
        // it is grown to the monitor's scale once open.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (OperatingSystem.IsMacOS()) flags |= ConfigFlags.HighDpiWindow;
        Raylib.SetConfigFlags(flags);
        // The sound device (raylib's own audio, not tied to the window's thread) opens while the window does.
        var audio = new RaylibAudioOutput();
        var audioOpen = Task.Run(audio.Open);
        // What the renderer can do without the window (its font read from the cache, ...) is done while the window opens.
        string? fontCache = FontCache.FolderFor(options.DataDir, Environment.GetEnvironmentVariable);
        var cachedFont = Renderer.Prepare(fontCache);
        startup?.Mark("set-up");
        Raylib.InitWindow(options.Width, options.Height, WindowTitle);
        if (!Raylib.IsWindowReady())
        {
            build.WaitQuietly();
            CloseAudio(audio, audioOpen);
            stderr.WriteLine(DisplayProbe.NoDisplayMessage);
            return 1;
        }
        startup?.Mark("window");
        // The raw mouse buttons' own X connection (on the root window) opens while the renderer loads:
        // after the window, whose set-up makes Xlib safe to use from two threads.
        var mouseOpen = Task.Run(() => new Input.MouseButtons(log));

        var renderer = new Renderer();
        // A set-up that stopped (a recording it could not start) has said why; nothing of the run is kept.
        bool refused = false;
        var stats = options.Stats ? new FrameStats() : null;
        World? world = null;
        try
        {
            Raylib.SetWindowMinSize(135, 240);
            SetWindowIcon(icon.Result);
            WindowPlacement.ScaleToMonitor();
            renderer.Load(log.Warn, fontCache, cachedFont);
            startup?.Mark("renderer");
            audioOpen.GetAwaiter().GetResult();
            startup?.Mark("audio");
            // The world is the build's until it is done: preferences and the audio output after it.
            if (!build.Wait())
            {
                refused = true;
                return 2;
            }
            world = build.World!;
            // The main thread's world from here on, as it was when the world was made here.
            world.MakeCurrent();
            startup?.Mark("scene");
            renderer.Ads = ads;
            WindowPlacement.Restore(world.Services.Preferences, options.SizeFromCommandLine);
            if (audio.IsReady) world.Audio.Output = audio;
            else world.Log.Info("No sound device; the game runs silent.");
            int code = Loop(world, renderer, mouseOpen.GetAwaiter().GetResult(), options, stats, startup, stdout, stderr, replay, recorder, out int frames);
            if (stats != null) stdout.WriteLine(stats.Summary());
            if (replay != null || recorder != null) stdout.WriteLine(FinalLine(frames));
            return code;
        }
        catch (Exception e)
        {
            build.WaitQuietly();
            log.Error($"The game stopped: {e}");
            return 1;
        }
        finally
        {
            build.WaitQuietly();
            // A world whose set-up or load failed still keeps what the player changed before.
            world ??= build.World;
            recorder?.Dispose();
            CloseMouse(mouseOpen);
            if (world != null) world.Audio.Output = null;
            CloseAudio(audio, audioOpen);
            renderer.Dispose();
            if (!refused && world != null) WindowPlacement.Store(world.Services.Preferences);
            Raylib.CloseWindow();
            if (!refused && world != null)
            {
                finishServices();
                world.Services.Preferences.Save();
                world.Log.Info($"Pointer: {world.Pointer.PressCount} presses, {world.Pointer.ReleaseCount} releases reached the game");
            }
        }
    }

    /// <summary>Closes the sound device once its opening is over (its failure, if any, has been reported or is moot).</summary>
    static void CloseAudio(RaylibAudioOutput audio, Task opening)
    {
        try { opening.Wait(); }
        catch (AggregateException) { }
        audio.Dispose();
    }

    static void CloseMouse(Task<Input.MouseButtons> opening)
    {
        try { opening.Wait(); }
        catch (AggregateException) { return; }
        opening.Result.Dispose();
    }

    /// <summary>
    /// The world's making, its set-up and its first scene load on a thread of its own; <see cref="Wait"/>
    /// hands the world back: false when the set-up refused to go on (no scene was loaded), a failure thrown.
    /// </summary>
    sealed class SceneBuild
    {
        readonly Thread thread;
        ExceptionDispatchInfo? failure;
        bool ready, joined;
        World? world;

        /// <summary>The world once made (read after a wait).</summary>
        public World? World => joined ? world : null;

        SceneBuild(Func<World> create, int scene, Func<World, bool> setUp)
        {
            // Deep scene trees recurse: the main thread's stack size, not a worker's default.
            thread = new Thread(() =>
            {
                try
                {
                    var made = world = create();
                    made.MakeCurrent();
                    if (!setUp(made)) return;
                    made.LoadSceneNow(scene);
                    ready = true;
                }
                catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); }
            }, 8 * 1024 * 1024) { Name = "scene build", IsBackground = true };
        }

        public static SceneBuild Start(Func<World> create, int scene, Func<World, bool> setUp)
        {
            var b = new SceneBuild(create, scene, setUp);
            b.thread.Start();
            return b;
        }

        public bool Wait()
        {
            WaitQuietly();
            var f = failure;
            failure = null;
            f?.Throw();
            return ready;
        }

        public void WaitQuietly()
        {
            if (joined) return;
            thread.Join();
            joined = true;
        }
    }

    /// <summary>
    /// What the command line asks of the game. Every start opens on the main menu: a scripted or
    /// automatic first press goes through its play area like a player's.
    /// </summary>
    public static GameOptions StartOptions(DesktopOptions options) => new()
    {
        Tower = options.Showcase ? TowerSource.Showcase : TowerSource.Generated,
        Level = options.Level,
        Seed = options.Seed,
        ShowFps = options.Fps,
    };

    // A small icon: window managers scale it down anyway, and it is painted on the CPU.
    const int WindowIconSize = 64;

    static unsafe void SetWindowIcon(byte[] pixels)
    {
        fixed (byte* p = pixels)
        {
            var image = new Raylib_cs.Image { Data = p, Width = WindowIconSize, Height = WindowIconSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(image);
        }
    }

    /// <summary>
    /// The house advertisements: the configuration file's settings, then --ads over them; a replay
    /// has the ones its recording kept. They draw from the run's seed, so a replay meets the same cards.
    /// </summary>
    static HouseAdvertising CreateAds(World world, HouseAdsSettings settings, DesktopOptions options, int? seed, RunRecording? replay)
    {
        if (options.Ads != null && HouseAdsSettings.TryParse(options.Ads, settings, out var given, out _)) settings = given;
        if (replay?.Ads is { } kept) return InstallAds(world, kept.Settings, seed, kept.AutoDismiss, kept.Unattended);
        return InstallAds(world, settings, seed, autoDismiss: options.AutoPlay, unattended: options.AutoPlay || options.Input != null);
    }

    /// <summary>
    /// Puts the house advertisements into the world: its advertising service, and the first to see
    /// the pointer and the keys' commands (a card up takes them).
    /// </summary>
    public static HouseAdvertising InstallAds(World world, HouseAdsSettings settings, int? seed, bool autoDismiss, bool unattended)
    {
        var ads = new HouseAdvertising(settings, seed, world.Log.Error) { AutoDismiss = autoDismiss };
        world.Services.Ads = ads;
        world.AddSystem(ads);
        world.Pointer.Filter = ads;
        world.Navigation.Filter = ads;
        ads.FollowWindow(world, unattended);
        return ads;
    }

    /// <summary>The line a recording and its replay both end with, so one can be checked against the other.</summary>
    static string FinalLine(int frames) =>
        $"final: level {Zupplo.Game.Progress.GlobalSettings.CURRENT_LEVEL} score {(GameManager.Instance is { } gm ? gm.scoreNow : GameSceneManager.ScoreNow)} frames {frames}";

    public static bool TryLoadReplay(string path, out RunRecording? recording, TextWriter stderr)
    {
        recording = null;
        var read = SafeFile.Read(path);
        string problem = read.Status switch
        {
            SafeReadStatus.Missing => "no such file",
            SafeReadStatus.Damaged => read.Problem,
            _ => "",
        };
        if (read.Status == SafeReadStatus.Read)
        {
            string text;
            try { text = new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetString(read.Bytes); }
            catch (System.Text.DecoderFallbackException) { text = ""; }
            if (RunRecording.TryParse(text, out recording, out problem)) return true;
        }
        stderr.WriteLine($"{CommandLine.ProgramName}: cannot replay '{path}': {problem}");
        return false;
    }

    static bool TryStartRecording(string path, World world, int seed, TowerSource tower, HouseAdvertising ads, DesktopOptions options,
        out RunRecorder? recorder, TextWriter stderr)
    {
        recorder = null;
        try
        {
            var (ints, strings, level) = RunReplay.Snapshot(world.Services);
            var kept = new RecordedAds(ads.Settings, ads.AutoDismiss, options.AutoPlay || options.Input != null);
            recorder = new RunRecorder(world, new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), seed, tower, ints, strings, level, kept);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"{CommandLine.ProgramName}: cannot record to '{path}': {e.Message}");
            return false;
        }
    }

    public static WindowView CurrentView() => WindowView.Of(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(),
        Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), Renderer.InternalWidth, Renderer.InternalHeight);

    static int Loop(World world, Renderer renderer, Input.MouseButtons mouse, DesktopOptions options, FrameStats? stats, StartupStages? startup, TextWriter stdout, TextWriter stderr,
        RunRecording? replay, RunRecorder? recorder, out int frames)
    {
        int appliedRate = int.MinValue;
        var autoPlayer = options.AutoPlay ? new AutoPlayer(world) : null;
        var keys = new DesktopInput();
        // SIGTERM (a logout, a service manager) and Ctrl+C close the window like its close button: saves are flushed.
        bool quitRequested = false;
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; quitRequested = true; });
        using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, c => { c.Cancel = true; quitRequested = true; });
        // Esc belongs to the game (it closes overlays); quitting is the window's close button.
        Raylib.SetExitKey(KeyboardKey.Null);
        bool focused = true, minimized = false;
        frames = 0;
        bool captured = false;
        while (!Raylib.WindowShouldClose() && !quitRequested)
        {
            if (replay != null && frames >= replay.Frames.Count) break;
            stats?.BeginFrame();
            int rate = world.targetFrameRate > 0 ? world.targetFrameRate : DefaultFrameRate;
            if (rate != appliedRate) { Raylib.SetTargetFPS(rate); appliedRate = rate; }

            // A replay brings its own focus changes.
            bool nowFocused = replay != null || Raylib.IsWindowFocused();
            if (nowFocused != focused) { focused = nowFocused; world.NotifyFocus(focused); }
            bool nowMinimized = replay == null && Raylib.IsWindowMinimized();
            if (nowMinimized != minimized) { minimized = nowMinimized; world.NotifyPause(minimized); }

            var view = CurrentView();
            float dt;
            if (replay != null)
            {
                dt = RunReplay.Apply(replay, frames, world);
            }
            else if (options.Input is PointerScript script)
            {
                script.Apply(frames, world.Pointer);
                dt = PointerScript.FrameTime;
            }
            else if (autoPlayer != null)
            {
                autoPlayer.BeforeFrame();
                dt = PointerScript.FrameTime;
            }
            else if (renderer.Ads is { Card: not HouseAdvertising.CardKind.None })
            {
                // A card up takes the keys (as commands, which the card takes and a recording keeps);
                // none of them waits to reach the game once it closes.
                dt = Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameTime);
                bool pad = Raylib.IsGamepadAvailable(0);
                if (Raylib.IsKeyPressed(KeyboardKey.Escape) || (pad && Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceRight)))
                    world.Navigation.Raise(NavigationCommand.Back);
                if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter) || Raylib.IsKeyPressed(KeyboardKey.Space)
                    || (pad && Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceDown)))
                    world.Navigation.Raise(NavigationCommand.Activate);
                while (Raylib.GetKeyPressed() != 0) { }
                world.Pointer.SetRaw(Raylib.IsMouseButtonDown(MouseButton.Left), view.PointerToViewport(Raylib.GetMousePosition()));
            }
            else
            {
                dt = Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameTime);
                keys.Update(world, dt);
                if (!keys.OwnsPointer) mouse.Feed(world.Pointer, view.PointerToViewport(Raylib.GetMousePosition()));
                if (keys.FullscreenToggleRequested) WindowPlacement.ToggleFullscreen();
            }
            recorder?.Frame(dt);
            stats?.BeginStep();
            world.Step(dt);
            stats?.EndStep();

            bool last = options.Frames is int n && frames + 1 >= n;
            stats?.BeginDraw();
            renderer.BeginFrame(world, view);
            // Measured up to the buffer swap, which waits for the frame rate.
            stats?.EndDraw();
            string? captureProblem = null;
            if (last && options.Screenshot != null)
            {
                captured = ScreenCapture.Write(options.Screenshot, out var problem);
                if (!captured) captureProblem = problem;
            }
            Raylib.EndDrawing();
            frames++;
            if (frames == 1)
            {
                world.StartupFinished = true;
                if (startup != null)
                {
                    startup.Mark("first frame");
                    stdout.WriteLine(startup.Line());
                    stdout.Flush();
                }
            }
            stats?.EndFrame();
            if (captureProblem != null) { stderr.WriteLine($"{CommandLine.ProgramName}: {captureProblem}"); return 1; }
            if (last) break;
        }

        if (options.Screenshot != null && !captured)
        {
            // Closed by the player: draw the last state once more and keep that.
            renderer.BeginFrame(world, CurrentView());
            bool ok = ScreenCapture.Write(options.Screenshot, out var problem);
            Raylib.EndDrawing();
            if (!ok) { stderr.WriteLine($"{CommandLine.ProgramName}: {problem}"); return 1; }
        }
        return 0;
    }
}

/// <summary>Writes what the window shows right now (before the buffers swap) as a PNG.</summary>
internal static class ScreenCapture
{
    public static bool Write(string path, out string problem)
    {
        problem = "";
        string full;
        try
        {
            full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"cannot write the screenshot to '{path}': {e.Message}";
            return false;
        }
        // Everything queued must reach the framebuffer before it is read back.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        // raylib picks the format from the extension, so it writes a .png name and we rename it.
        string temp = full + ".part.png";
        try
        {
            if (!Raylib.ExportImage(image, temp))
            {
                problem = $"cannot write the screenshot to '{path}'";
                return false;
            }
            File.Move(temp, full, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot write the screenshot to '{path}': {e.Message}";
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
            try { if (File.Exists(temp)) File.Delete(temp); } catch (IOException) { }
        }
    }
}
