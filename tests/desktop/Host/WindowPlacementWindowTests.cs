/*
 * Drives the real program with xdotool on a private X server and reads the window's size back from
 * the server. The first run toggles fullscreen twice, is resized and ends after its frame count;
 * the second starts on the same data folder and must open at the size left behind. Start launches
 * a run, Xdo sends one command, and WaitForSize polls until a change has taken effect.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Xunit.Abstractions;
using Zupplo.Desktop.Tests.Platform;

namespace Zupplo.Desktop.Tests.Host;

/// <summary>F11 in and out of fullscreen, and a resized window coming back at the next start, through real key events.</summary>
[Collection(RealWindowCollection.Name)]
public class WindowPlacementWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// XvfbServer also needs the colour depth, added as x24. The fullscreen check below expects
    /// this same size.
    /// </summary>
    const string Screen = "1000x1200";

    [Fact]
    public async Task F11_toggles_fullscreen_and_the_window_size_comes_back_next_time()
    {
        using var x = XvfbServer.TryStart(Screen + "x24", out var problem);
        string? xdotool = ExternalTool.Find("xdotool");
        if (x == null || xdotool == null) { output.WriteLine($"skipped: {problem} / xdotool"); return; }
        using var t = new TempFolder();

        var first = Start(x.Display, t["data"], 900);
        // The search blocks until a window with that exact title exists; if several match, the
        // first id is used.
        string window = Xdo(xdotool, x.Display, "search", "--sync", "--name", "^Zupplo$").Split('\n')[0];
        // Gives the program time to get going before the first key, since the window can be found
        // before it handles input.
        await Task.Delay(2500);
        Xdo(xdotool, x.Display, "windowfocus", "--sync", window);
        Xdo(xdotool, x.Display, "key", "F11");
        Assert.True(await WaitForSize(xdotool, x.Display, window, "1000x1200"), "F11 did not fill the screen");
        Xdo(xdotool, x.Display, "key", "F11");
        Assert.True(await WaitForSize(xdotool, x.Display, window, "540x960"), "F11 again did not give the window back");
        // Differs from the 540x960 seen above, so the second run cannot pass by opening at that
        // size again.
        Xdo(xdotool, x.Display, "windowsize", window, "600", "700");
        Assert.True(await WaitForSize(xdotool, x.Display, window, "600x700"));
        // The first run must end by itself before the second starts, so that the second reads what
        // a finished run left. Its 900 frames have to outlast all the steps above.
        Assert.True(first.WaitForExit(180_000));
        Assert.Equal(0, first.ExitCode);

        var second = Start(x.Display, t["data"], 200);
        window = Xdo(xdotool, x.Display, "search", "--sync", "--name", "^Zupplo$").Split('\n')[0];
        Assert.True(await WaitForSize(xdotool, x.Display, window, "600x700"), "the window did not come back at its size");
        Assert.True(second.WaitForExit(180_000));
    }

    static Process Start(string display, string data, int frames)
    {
        var start = new ProcessStartInfo(ProgramProcess.DotnetHost, [ProgramProcess.ProgramPath, "--data-dir", data, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture)])
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        start.Environment["DISPLAY"] = display;
        var p = Process.Start(start)!;
        // The empty handlers keep both pipes drained; a child whose redirected output is never
        // read can block once a pipe is full.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>
    /// Window changes arrive asynchronously, so this asks up to 100 times with 100 ms between, at
    /// least ten seconds in all. It returns false instead of throwing, so the caller can say which
    /// step failed.
    /// </summary>
    static async Task<bool> WaitForSize(string xdotool, string display, string window, string size)
    {
        for (int i = 0; i < 100; i++)
        {
            var m = Regex.Match(Xdo(xdotool, display, "getwindowgeometry", window), @"Geometry: (\d+x\d+)");
            if (m.Success && m.Groups[1].Value == size) return true;
            await Task.Delay(100);
        }
        return false;
    }

    static string Xdo(string xdotool, string display, params string[] args)
    {
        var start = new ProcessStartInfo(xdotool, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = display;
        using var p = Process.Start(start)!;
        // Read before waiting, so that long output cannot fill the pipe and stall xdotool.
        string text = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(30_000)) { p.Kill(); throw new TimeoutException("xdotool " + string.Join(' ', args)); }
        return text.Trim();
    }
}
