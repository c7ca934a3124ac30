using System.Numerics;

namespace Zupplo.Engine.Hosting;

/// <summary>
/// Runs a world without a window: a manual clock and a scripted pointer. Tests and the benchmark
/// drive the game with it frame by frame.
/// </summary>
public sealed class HeadlessHost
{
    public World World { get; }
    /// <summary>Real seconds per frame.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    Vector2 pointer = new(0.5f, 0.5f);
    bool down;

    public HeadlessHost(int seed = 1234, float frameTime = 1f / 60f)
    {
        World = new World(seed) { RethrowHookExceptions = true, StartupFinished = true };
        FrameTime = frameTime;
    }

    public HeadlessHost Boot(int sceneIndex = 0)
    {
        World.LoadSceneNow(sceneIndex);
        return this;
    }

    public Vector2 PointerPosition => pointer;
    public bool PointerDown => down;

    public HeadlessHost Press(float x, float y) { pointer = new Vector2(x, y); down = true; World.Pointer.SetRaw(true, pointer); return this; }
    public HeadlessHost Move(float x, float y) { pointer = new Vector2(x, y); World.Pointer.SetRaw(down, pointer); return this; }
    public HeadlessHost Release() { down = false; World.Pointer.SetRaw(false, pointer); return this; }

    /// <summary>Runs <paramref name="frames"/> frames of <see cref="FrameTime"/> each.</summary>
    public HeadlessHost Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(FrameTime);
        return this;
    }

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public HeadlessHost StepSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameTime - 1e-4f);
        return Step(Math.Max(frames, 0));
    }

    /// <summary>Steps until <paramref name="condition"/> holds; returns false if it never did within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            World.Step(FrameTime);
        }
        return condition();
    }
}
