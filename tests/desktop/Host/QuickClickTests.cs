using System.Diagnostics;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Zupplo.Desktop.Tests.Host;

/// <summary>
/// Quick clicks on the real window: xdotool sends each press and release together, so both fall
/// between two frames; every one must still reach the game as a press and a release. Needs Xvfb
/// and xdotool (CI installs both); without them it returns early with a note.
/// </summary>
[Collection(RealWindowCollection.Name)]
public class QuickClickTests(ITestOutputHelper output)
{
    const int Spacing = 300;

    [Fact]
    public async Task Every_quick_click_reaches_the_game_as_a_press_and_a_release()
    {
        if (ExternalTool.Find("xdotool") == null) { output.WriteLine("skipped: xdotool is not on PATH"); return; }
        using var x = XvfbServer.TryStart("720x1280x24", out var problem);
        if (x == null) { output.WriteLine($"skipped: {problem}"); return; }
        string data = Path.Combine(Path.GetTempPath(), $"zupplo-clicks-{Guid.NewGuid():N}");
        try
        {
            var start = new ProcessStartInfo(ProgramProcess.DotnetHost) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { ProgramProcess.ProgramPath, "--data-dir", data, "--ads", "init=never", "--frames", "100000", "--stats" }) start.ArgumentList.Add(a);
            start.Environment["DISPLAY"] = x.Display;
            using var game = Process.Start(start)!;
            var stderr = game.StandardError.ReadToEndAsync();
            var stdout = game.StandardOutput.ReadToEndAsync();
            try
            {
                Xdotool(x.Display, "search", "--sync", "--name", "^Zupplo$");
                await Task.Delay(1500); // the first frames are drawn and compiled
                Xdotool(x.Display, "mousemove", "270", "700");
                await Task.Delay(Spacing);
                for (int i = 0; i < 10; i++)
                {
                    Xdotool(x.Display, "click", "1");
                    await Task.Delay(Spacing);
                }
                await Task.Delay(1500); // the last click may have ended an attempt: a scene load first
            }
            finally
            {
                // SIGTERM closes the game like its window's close button.
                using (var kill = Process.Start("kill", ["-TERM", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
                if (!game.WaitForExit(20_000)) game.Kill();
            }
            output.WriteLine(await stderr);
            string stats = await stdout;
            output.WriteLine(stats);
            Assert.Equal(0, game.ExitCode);
            string log = File.ReadAllText(Path.Combine(data, "state", "zupplo.log"));
            var m = Regex.Match(log, @"Pointer: (\d+) presses, (\d+) releases");
            Assert.True(m.Success, "no pointer line in the log:\n" + log);
            Assert.Equal(m.Groups[1].Value, m.Groups[2].Value); // none left held
            var worst = Regex.Match(stats, @"frame [\d.]+ ms mean, ([\d.]+) ms worst");
            double worstMs = worst.Success ? double.Parse(worst.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : 0;
            // A click takes two frames (press, then release) and clicks queued faster than that merge by design;
            // only a machine too loaded to draw two frames between two clicks excuses a missing one.
            if (2 * worstMs < Spacing) Assert.Equal("10", m.Groups[1].Value);
            else output.WriteLine($"frames up to {worstMs} ms apart, too slow for clicks {Spacing} ms apart: {m.Groups[1].Value} of 10 counted");
            Assert.NotEqual("0", m.Groups[1].Value);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (DirectoryNotFoundException) { }
        }
    }

    static void Xdotool(string display, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        using var p = Process.Start(start)!;
        if (!p.WaitForExit(30_000)) { p.Kill(); Assert.Fail($"xdotool {string.Join(' ', args)} did not finish"); }
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {p.StandardError.ReadToEnd()}");
    }
}

