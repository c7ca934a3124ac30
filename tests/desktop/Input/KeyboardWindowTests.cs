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
[Collection(RealWindowCollection.Name)]
public class KeyboardWindowTests(ITestOutputHelper output)
{
    [Fact]
    public async Task A_held_space_bends_to_the_full_bend_a_release_launches_and_the_replay_ends_alike()
    {
        using var x = XvfbServer.TryStart("800x1000x24", out var problem);
        if (x == null || ExternalTool.Find("xdotool") is not string xdotool) { output.WriteLine($"skipped: {problem} / xdotool"); return; }
        using var t = new TempFolder();
        string record = t["run.rec"];
        string final = "";
        List<RecordedEvent> pointer = [];
        // A window test on a loaded machine can miss its moment (the game still starting when the key
        // goes down); a second try tells that apart from keys that do not bend.
        for (int attempt = 1; attempt <= 3; attempt++)
        {
            (final, pointer) = await RecordHeldSpace(xdotool, x.Display, t[$"data{attempt}"], record);
            if (pointer.Any(e => e.Flag) && Lowest(pointer) < VirtualPointer.PressPoint.Y - VirtualPointer.FullBendTravel + 1e-3f) break;
            output.WriteLine($"attempt {attempt}: no full bend recorded; trying again");
        }
        Assert.Equal(VirtualPointer.PressPoint, pointer.First(e => e.Flag).Position);
        Assert.Equal(VirtualPointer.PressPoint.Y - VirtualPointer.FullBendTravel, Lowest(pointer), 3);
        Assert.False(pointer.Last().Flag); // let go

        var replay = ProgramProcess.Run(["--replay", record, "--data-dir", t["replay-data"]], env => env["DISPLAY"] = x.Display);
        Assert.True(replay.ExitCode == 0, replay.StdErr);
        Assert.Equal(final, FinalLine(replay.StdOut));
        Assert.Matches("^final: level 1 score [0-9]+ frames 1000$", final);
    }

    enum Screen { Playing, Settings, Paused }

    [Fact]
    public async Task Esc_in_play_opens_the_settings_over_a_paused_climb_and_esc_steps_back_out()
    {
        using var x = XvfbServer.TryStart("600x1000x24", out var problem);
        if (x == null || ExternalTool.Find("xdotool") is not string xdotool || ExternalTool.Find("import") is not string import)
        {
            output.WriteLine($"skipped: {problem} / xdotool / import");
            return;
        }
        using var t = new TempFolder();
        string record = t["run.rec"];
        var start = new ProcessStartInfo(ProgramProcess.DotnetHost, [ProgramProcess.ProgramPath, "--data-dir", t["data"], "--record", record, "--level", "2", "--seed", "7"])
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        start.Environment["DISPLAY"] = x.Display;
        using var game = Process.Start(start)!;
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        try
        {
            string window = ExternalTool.Run(xdotool, x.Display, "search", "--sync", "--name", "^Zupplo$").Split('\n')[0];
            ExternalTool.Run(xdotool, x.Display, "windowfocus", "--sync", window);
            // Space starts a climb from the menu; until the game is that far, Esc changes nothing, so try again.
            bool opened = false;
            for (int attempt = 1; attempt <= 6 && !opened; attempt++)
            {
                ExternalTool.Run(xdotool, x.Display, "key", "space");
                await Task.Delay(1500);
                ExternalTool.Run(xdotool, x.Display, "key", "Escape");
                opened = await WaitFor(Screen.Settings, import, x.Display, window, TimeSpan.FromSeconds(15));
                if (!opened) output.WriteLine($"attempt {attempt}: no settings yet");
            }
            Assert.True(opened, "Esc in play did not open the settings");
            ExternalTool.Run(xdotool, x.Display, "key", "Escape");
            Assert.True(await WaitFor(Screen.Paused, import, x.Display, window, TimeSpan.FromSeconds(30)), "Esc did not close the settings onto the pause panel");
            ExternalTool.Run(xdotool, x.Display, "key", "Escape");
            Assert.True(await WaitFor(Screen.Playing, import, x.Display, window, TimeSpan.FromSeconds(30)), "Esc on the pause panel did not resume");
        }
        finally
        {
            // Like a logout: the window closes and the recording is finished.
            Process.Start("kill", ["-TERM", game.Id.ToString(CultureInfo.InvariantCulture)])!.WaitForExit();
            if (!game.WaitForExit(60_000)) game.Kill();
        }
        output.WriteLine(await stderr);
        Assert.Equal(0, game.ExitCode);

        var replay = ProgramProcess.Run(["--replay", record, "--data-dir", t["replay-data"]], env => env["DISPLAY"] = x.Display);
        Assert.True(replay.ExitCode == 0, replay.StdErr);
        Assert.Equal(FinalLine(await stdout), FinalLine(replay.StdOut));
    }

    /// <summary>Polls the window's picture until it shows the screen asked for; a miss keeps the last picture for a look.</summary>
    async Task<bool> WaitFor(Screen wanted, string import, string display, string window, TimeSpan timeout)
    {
        string png = Path.Combine(Path.GetTempPath(), $"zupplo-esc-{Guid.NewGuid():N}.png");
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            using var p = Process.Start(new ProcessStartInfo(import, ["-window", window, "PNG24:" + png]) { Environment = { ["DISPLAY"] = display }, RedirectStandardError = true })!;
            if (p.WaitForExit(30_000) && p.ExitCode == 0 && File.Exists(png) && Shows(TestPng.Read(png)) == wanted)
            {
                File.Delete(png);
                return true;
            }
            await Task.Delay(200);
        }
        output.WriteLine($"no {wanted} screen; the last picture: {png}");
        return false;
    }

    // In the 540 × 960 window: a dark card with a yellow button across it (RATE US) is the settings,
    // one with a green button (RESUME) the pause panel; both are sampled beside their labels.
    static Screen Shows(TestPng image)
    {
        if (image.Width != 540 || image.Height != 960) return Screen.Playing;
        static bool Dark((byte r, byte g, byte b) c) => c.r < 60 && c.g < 60 && c.b < 80;
        static bool Yellow((byte r, byte g, byte b) c) => c.r > 200 && c.g > 160 && c.b < 110;
        static bool Green((byte r, byte g, byte b) c) => c.g > 160 && c.g > c.r + 60 && c.g > c.b + 40;
        if (Dark(image[85, 470]) && Yellow(image[110, 520]) && Yellow(image[430, 520])) return Screen.Settings;
        if (Dark(image[95, 410]) && Green(image[120, 462]) && Green(image[420, 462])) return Screen.Paused;
        return Screen.Playing;
    }

    static float Lowest(List<RecordedEvent> pointer) => pointer.Where(e => e.Flag).Select(e => e.Position.Y).DefaultIfEmpty(1f).Min();

    async Task<(string final, List<RecordedEvent> pointer)> RecordHeldSpace(string xdotool, string display, string data, string record)
    {
        var start = new ProcessStartInfo(ProgramProcess.DotnetHost, [ProgramProcess.ProgramPath, "--data-dir", data, "--record", record, "--frames", "1000", "--level", "1"])
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        start.Environment["DISPLAY"] = display;
        using var game = Process.Start(start)!;
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        ExternalTool.Run(xdotool, display, "search", "--sync", "--name", "^Zupplo$", "windowfocus", "--sync");
        // Long enough for a loaded machine to reach the menu, and a hold of several frames however slow they
        // are; the run's 1000 frames outlast both even at the full 120 a second.
        await Task.Delay(4000);
        ExternalTool.Run(xdotool, display, "keydown", "space");
        await Task.Delay(2000);
        ExternalTool.Run(xdotool, display, "keyup", "space");
        Assert.True(game.WaitForExit(180_000), "the game did not finish");
        output.WriteLine(await stderr);
        Assert.Equal(0, game.ExitCode);
        Assert.True(RunRecording.TryParse(File.ReadAllText(record), out var run, out var why), why);
        var pointer = run!.Frames.SelectMany(f => f.events).Where(e => e.Kind == RecordedEventKind.Pointer).ToList();
        return (FinalLine(await stdout), pointer);
    }

    static string FinalLine(string stdout) =>
        stdout.Split('\n').LastOrDefault(l => l.StartsWith("final:", StringComparison.Ordinal))?.Trim() ?? "(no final line)";
}
