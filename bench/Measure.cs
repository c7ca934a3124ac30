using System.Diagnostics;
using Zupplo.Engine.Hosting;

namespace Zupplo.Bench;

/// <summary>Timing and allocation probes over a headless host.</summary>
static class Measure
{
    const int WarmUpRuns = 3;

    /// <summary>Median wall time of one simulated frame, in microseconds.</summary>
    public static double MedianFrameMicros(HeadlessHost host, int frames, Action<int>? script = null)
    {
        var samples = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            script?.Invoke(i);
            long t0 = Stopwatch.GetTimestamp();
            host.World.Step(host.FrameTime);
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        return Median(samples);
    }

    /// <summary>Managed bytes allocated per frame on this thread, averaged over <paramref name="frames"/> frames.</summary>
    public static double AllocPerFrame(HeadlessHost host, int frames, Action<int>? script = null)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            script?.Invoke(i);
            host.World.Step(host.FrameTime);
        }
        long after = GC.GetAllocatedBytesForCurrentThread();
        return (after - before) / (double)frames;
    }

    /// <summary>
    /// Managed bytes per frame in steady play: frames in which a scene load happens (and the two
    /// after it, while the new scene starts) are left out, and so are frames in which
    /// <paramref name="between"/> turns true (an attempt ending: saves, panels). Returns the average and the frames counted.
    /// </summary>
    public static (double perFrame, int counted) SteadyAlloc(HeadlessHost host, int frames, Action<int> script, Func<bool>? until = null, Func<bool>? between = null)
    {
        long total = 0;
        int counted = 0, skip = 0;
        for (int i = 0; i < frames && (until == null || !until()); i++)
        {
            int loads = host.World.SceneLoadCount;
            script(i);
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.World.Step(host.FrameTime);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (host.World.SceneLoadCount != loads || host.World.SceneLoadPending || between?.Invoke() == true) skip = 3;
            if (skip > 0) { skip--; continue; }
            total += bytes;
            counted++;
        }
        return (counted == 0 ? 0 : total / (double)counted, counted);
    }

    /// <summary>
    /// Median wall time of <paramref name="action"/>, in milliseconds: after a few untimed runs (code
    /// compiled, caches filled) and a full collection, so garbage left by what ran before is not
    /// collected inside these samples. Collections the action itself causes still count.
    /// </summary>
    public static double MedianMillis(Action action, int runs)
    {
        for (int i = 0; i < WarmUpRuns; i++) action();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var samples = new double[runs];
        for (int i = 0; i < runs; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            action();
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        return Median(samples);
    }

    static double Median(double[] samples)
    {
        Array.Sort(samples);
        int n = samples.Length;
        return n == 0 ? 0 : n % 2 == 1 ? samples[n / 2] : (samples[n / 2 - 1] + samples[n / 2]) / 2;
    }
}
