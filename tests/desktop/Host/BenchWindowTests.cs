/*
 * Runs the benchmark program as a separate process against its own virtual display and reads its
 * figures back from standard output. Figure finds one named line and parses its number, so the
 * test depends on the exact names and units printed there.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Zupplo.Desktop.Tests.Host;

/// <summary>The benchmark's window figures under a private Xvfb: each comes out as a number.</summary>
[Collection(RealWindowCollection.Name)]
public class BenchWindowTests(ITestOutputHelper output)
{
    [Fact]
    public void The_window_figures_print_first_frames_and_the_direct_frame_ratio()
    {
        using var x = XvfbServer.TryStart("720x1280x24", out var problem);
        // Without a virtual display the test writes the reason and passes, so a green result alone
        // doesn't prove the figures were checked.
        if (x == null) { output.WriteLine($"skipped: {problem}"); return; }
        var r = ProgramProcess.Run(["--window", "--quick"], env => env["DISPLAY"] = x.Display, program: "Zupplo.Bench.dll", timeoutSeconds: 240);
        output.WriteLine(r.StdOut);
        output.WriteLine(r.StdErr);
        Assert.Equal(0, r.ExitCode);
        Assert.InRange(Figure(r.StdOut, "first_frame", "ms"), 1, 60_000);
        Assert.InRange(Figure(r.StdOut, "first_frame_bare", "ms"), 1, 60_000);
        Assert.InRange(Figure(r.StdOut, "frame_ratio_direct", ""), 0.2, 20);
        // The upper bound is itself a printed figure: the step may not exceed the whole frame
        // cost.
        Assert.InRange(Figure(r.StdOut, "frame_step_window", "us"), 0.1, Figure(r.StdOut, "frame_cost_window", "us"));
    }

    static double Figure(string stdout, string name, string unit)
    {
        // The colon right after the name keeps "first_frame" from matching the "first_frame_bare"
        // line.
        var m = Regex.Match(stdout, $@"^{name}: ([0-9.]+)\s*{unit}\s*$", RegexOptions.Multiline);
        Assert.True(m.Success, $"no '{name}' line");
        return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }
}
