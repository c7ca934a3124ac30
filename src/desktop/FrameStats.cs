/*
 * Accumulates frame times and the calling thread's allocations, then formats them as one line.
 * Each frame runs BeginFrame, the step pair, the draw pair, then EndFrame; EndDraw and EndFrame
 * both subtract the start that BeginFrame stamped. Only EndFrame advances the frame counter, which
 * gates what enters the totals.
 */
using System.Diagnostics;
using System.Globalization;

namespace Zupplo.Desktop;

/// <summary>
/// Frame times and managed allocations of the window loop, split into the world's step and the
/// drawing, counted from the end of a warm-up (first uploads, caches filling) onwards.
/// </summary>
internal sealed class FrameStats
{
    public const int WarmUpFrames = 30;

    readonly Stopwatch clock = Stopwatch.StartNew();
    long frameStart, stepBytesStart, drawBytesStart;
    int frames, measured;
    double totalMs, worstMs, workMs, worstWorkMs;
    long stepBytes, drawBytes;

    public int MeasuredFrames => measured;
    public long StepBytes => stepBytes;
    public long DrawBytes => drawBytes;

    public void BeginFrame() => frameStart = clock.ElapsedTicks;
    public void BeginStep() => stepBytesStart = GC.GetAllocatedBytesForCurrentThread();
    /// <summary>
    /// The counter is per thread, so both calls of a pair must run on the same one.
    /// </summary>
    public void EndStep() { if (Measuring) stepBytes += GC.GetAllocatedBytesForCurrentThread() - stepBytesStart; }
    public void BeginDraw() => drawBytesStart = GC.GetAllocatedBytesForCurrentThread();
    public void EndDraw()
    {
        if (!Measuring) return;
        drawBytes += GC.GetAllocatedBytesForCurrentThread() - drawBytesStart;
        // Counted from BeginFrame, so the step is included; 50,000 ticks at 10,000,000 per second
        // give 5 ms.
        double ms = (clock.ElapsedTicks - frameStart) * 1000.0 / Stopwatch.Frequency;
        workMs += ms;
        worstWorkMs = Math.Max(worstWorkMs, ms);
    }

    /// <summary>
    /// Frames 0 to 29 are skipped; the 31st is the first measured.
    /// </summary>
    bool Measuring => frames >= WarmUpFrames;

    public void EndFrame()
    {
        if (Measuring)
        {
            double ms = (clock.ElapsedTicks - frameStart) * 1000.0 / Stopwatch.Frequency;
            totalMs += ms;
            worstMs = Math.Max(worstMs, ms);
            measured++;
        }
        // Raised last, so Measuring keeps one value throughout a frame and all totals cover the
        // same frames.
        frames++;
    }

    public string Summary()
    {
        var c = CultureInfo.InvariantCulture;
        // Leaving here also keeps the means below from dividing by zero.
        if (measured == 0) return string.Format(c, "stats: {0} frames, too few to measure (warm-up is {1})", frames, WarmUpFrames);
        return string.Format(c,
            "stats: {0} frames measured after {1} of warm-up: frame {2:0.00} ms mean, {3:0.00} ms worst; " +
            "step and draw {4:0.00} ms mean, {5:0.00} ms worst (without waiting for the frame rate); " +
            "managed allocations: world step {6} bytes ({7:0.#} per frame), drawing {8} bytes ({9:0.#} per frame)",
            measured, WarmUpFrames, totalMs / measured, worstMs, workMs / measured, worstWorkMs,
            stepBytes, stepBytes / (double)measured, drawBytes, drawBytes / (double)measured);
    }
}
