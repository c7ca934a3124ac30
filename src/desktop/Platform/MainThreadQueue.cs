using System.Collections.Concurrent;
using Zupplo.Engine;

namespace Zupplo.Desktop.Platform;

/// <summary>
/// Hands results of the desktop services (which work on other threads) to the game's thread: what
/// is posted runs at the start of the next frame, with the log lines it carries, in order.
/// </summary>
public sealed class MainThreadQueue : WorldSystem
{
    readonly ConcurrentQueue<Action> queue = new();
    readonly List<Action> frameHooks = new();

    public void Post(Action action) => queue.Enqueue(action);

    /// <summary>A log line written on the game's thread (the log is not shared between threads).</summary>
    public void Log(LogLevel level, string line) => Post(() => World.Log.Write(level, line));

    /// <summary>Runs every frame on the game's thread; must not allocate.</summary>
    public void AddFrameHook(Action hook) => frameHooks.Add(hook);

    public override void AfterPointerSampled() => RunPending();

    /// <summary>Runs what is waiting now (the host also calls it before it closes).</summary>
    public void RunPending()
    {
        for (int i = 0; i < frameHooks.Count; i++) frameHooks[i]();
        // Only what was there when the frame began: a posted action that posts again waits a frame.
        int n = queue.Count;
        while (n-- > 0 && queue.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { World.Log.Error($"A service result failed on the game's thread: {e}"); }
        }
    }
}
