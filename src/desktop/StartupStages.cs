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
    readonly double startedAt;

    public StartupStages()
    {
        // The system counts the process start in clock ticks: good to about 10 ms.
        try { startedAt = Math.Max(0, (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { startedAt = 0; }
        marks.Add(("runtime", startedAt));
    }

    public double Now => startedAt + Stopwatch.GetElapsedTime(origin).TotalMilliseconds;

    public void Mark(string stage) => marks.Add((stage, Now));

    /// <summary>"first_frame: 412 ms (runtime 120, window 95, …)": the total, then each stage's own share.</summary>
    public string Line()
    {
        var sb = new StringBuilder();
        double total = marks[^1].at;
        sb.Append(CultureInfo.InvariantCulture, $"first_frame: {total:0} ms (");
        double previous = 0;
        for (int i = 0; i < marks.Count; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(CultureInfo.InvariantCulture, $"{marks[i].stage} {marks[i].at - previous:0}");
            previous = marks[i].at;
        }
        return sb.Append(')').ToString();
    }
}
