using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Zupplo.Desktop;

/// <summary>
/// Where the time to the first frame goes, for --stats: the runtime up to the first line of the
/// program, then each stage as the host passes it, all in milliseconds from the process start.
/// </summary>
internal sealed class StartupStages
{
    // Plain arrays and a task without a result: generic code over value types would be compiled at the start.
    readonly string[] stages = new string[16];
    readonly double[] at = new double[16];
    int count;
    readonly long origin = Stopwatch.GetTimestamp();
    // Asking for the process start costs ~10 ms: done beside the start-up, needed only for the line.
    readonly Task asking;
    double startedAt;

    public StartupStages()
    {
        var now = DateTime.UtcNow;
        asking = Task.Run(() =>
        {
            // The system counts the process start in clock ticks: good to about 10 ms.
            try { startedAt = Math.Max(0, (now - Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalMilliseconds); }
            catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { startedAt = 0; }
        });
        Mark("runtime");
    }

    public void Mark(string stage)
    {
        if (count == stages.Length) return;
        stages[count] = stage;
        at[count++] = Stopwatch.GetElapsedTime(origin).TotalMilliseconds;
    }

    /// <summary>"first_frame: 412 ms (runtime 120, window 95, …)": the total, then each stage's own share.</summary>
    public string Line()
    {
        var sb = new StringBuilder();
        asking.GetAwaiter().GetResult();
        double offset = startedAt - at[0];
        double total = offset + at[count - 1];
        sb.Append(CultureInfo.InvariantCulture, $"first_frame: {total:0} ms (");
        double previous = 0;
        for (int i = 0; i < count; i++)
        {
            if (i > 0) sb.Append(", ");
            double t = offset + at[i];
            sb.Append(CultureInfo.InvariantCulture, $"{stages[i]} {t - previous:0}");
            previous = t;
        }
        return sb.Append(')').ToString();
    }
}
