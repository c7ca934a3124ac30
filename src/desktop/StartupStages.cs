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
    readonly List<(string stage, double at)> marks = new(8);
    readonly long origin = Stopwatch.GetTimestamp();
    // Asking for the process start costs ~10 ms: done beside the start-up, needed only for the line.
    readonly Task<double> startedAt;

    public StartupStages()
    {
        var now = DateTime.UtcNow;
        startedAt = Task.Run(() =>
        {
            // The system counts the process start in clock ticks: good to about 10 ms.
            try { return Math.Max(0, (now - Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalMilliseconds); }
            catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return 0; }
        });
        marks.Add(("runtime", 0));
    }

    public void Mark(string stage) => marks.Add((stage, Stopwatch.GetElapsedTime(origin).TotalMilliseconds));

    /// <summary>"first_frame: 412 ms (runtime 120, window 95, …)": the total, then each stage's own share.</summary>
    public string Line()
    {
        var sb = new StringBuilder();
        double offset = startedAt.GetAwaiter().GetResult();
        double total = offset + marks[^1].at;
        sb.Append(CultureInfo.InvariantCulture, $"first_frame: {total:0} ms (");
        double previous = 0;
        for (int i = 0; i < marks.Count; i++)
        {
            if (i > 0) sb.Append(", ");
            double at = offset + marks[i].at;
            sb.Append(CultureInfo.InvariantCulture, $"{marks[i].stage} {at - previous:0}");
            previous = at;
        }
        return sb.Append(')').ToString();
    }
}
