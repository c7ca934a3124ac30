using System.Diagnostics;
using System.Globalization;
using Xunit.Abstractions;
using Zupplo.Desktop.Input;
using Zupplo.Desktop.Replay;
using Zupplo.Desktop.Tests.Host;
using Zupplo.Desktop.Tests.Platform;

namespace Zupplo.Desktop.Tests.Input;

/// <summary>
/// Real key events (xdotool) into the real window under Xvfb. The run is recorded, which shows what
/// the keys gave the game, and replayed, which must end the same way.
/// </summary>
public class KeyboardWindowTests(ITestOutputHelper output)
{
    [Fact]
    public async Task A_held_space_bends_to_the_full_bend_a_release_launches_and_the_replay_ends_alike()
    {
        using var x = XvfbServer.TryStart("800x1000x24", out var problem);
        if (x == null || Which("xdotool") is not string xdotool) { output.WriteLine($"skipped: {problem} / xdotool"); return; }
        using var t = new TempFolder();
        string record = t["run.rec"];
        var start = new ProcessStartInfo(ProgramProcess.DotnetHost, [ProgramProcess.ProgramPath, "--data-dir", t["data"], "--record", record, "--frames", "240", "--level", "1"])
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        start.Environment["DISPLAY"] = x.Display;
        using var game = Process.Start(start)!;
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        Xdo(xdotool, x.Display, "search", "--sync", "--name", "^Zupplo$", "windowfocus", "--sync");
        // Long enough for a loaded machine to reach the menu, and a hold of several frames however slow they are.
        Thread.Sleep(3000);
        Xdo(xdotool, x.Display, "keydown", "space");
        Thread.Sleep(1500);
        Xdo(xdotool, x.Display, "keyup", "space");
        Assert.True(game.WaitForExit(120_000), "the game did not finish");
        output.WriteLine(await stderr);
        Assert.Equal(0, game.ExitCode);
        string final = FinalLine(await stdout);

        Assert.True(RunRecording.TryParse(File.ReadAllText(record), out var run, out var why), why);
        var pointer = run!.Frames.SelectMany(f => f.events).Where(e => e.Kind == RecordedEventKind.Pointer).ToList();
        Assert.Equal(VirtualPointer.PressPoint, pointer.First(e => e.Flag).Position);
        float lowest = pointer.Where(e => e.Flag).Min(e => e.Position.Y);
        Assert.Equal(VirtualPointer.PressPoint.Y - VirtualPointer.FullBendTravel, lowest, 3);
        Assert.False(pointer.Last().Flag); // let go

        var replay = ProgramProcess.Run(["--replay", record, "--data-dir", t["replay-data"]], env => env["DISPLAY"] = x.Display);
        Assert.True(replay.ExitCode == 0, replay.StdErr);
        Assert.Equal(final, FinalLine(replay.StdOut));
        Assert.Matches("^final: level 1 score [0-9]+ frames 240$", final);
    }

    static string FinalLine(string stdout) =>
        stdout.Split('\n').LastOrDefault(l => l.StartsWith("final:", StringComparison.Ordinal))?.Trim() ?? "(no final line)";

    static void Xdo(string xdotool, string display, params string[] args)
    {
        var p = Process.Start(new ProcessStartInfo(xdotool, args) { Environment = { ["DISPLAY"] = display }, RedirectStandardError = true })!;
        if (!p.WaitForExit(30_000)) { p.Kill(); throw new TimeoutException("xdotool " + string.Join(' ', args)); }
    }

    static string? Which(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}
