/*
 * Starts the game on an Xvfb screen that announces a doubled desktop scale, then drives it from
 * outside with xdotool. The scale must be set on the root window before the game starts. The test
 * waits for the doubled window size, clicks the store button and recognises the store by one pixel
 * of a screenshot. Both waits go through a polling helper, since the game runs at its own pace. If
 * the server or a tool is missing, the test notes it and returns.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Xunit.Abstractions;
using Zupplo.Desktop.Tests.Platform;

namespace Zupplo.Desktop.Tests.Host;

/// <summary>
/// The real window on a desktop scaled to 2 (Xvfb with Xft.dpi 192, as a high-density monitor's
/// desktop sets it): it opens twice as large in pixels, and a click lands where it points.
/// </summary>
[Collection(RealWindowCollection.Name)]
public class HighDensityWindowTests(ITestOutputHelper output)
{
    [Fact]
    public async Task At_scale_2_the_window_opens_twice_as_large_and_a_click_on_the_store_button_opens_the_store()
    {
        // An X server normally resets when its last client leaves, which drops root window
        // properties. xprop sets one and exits before the game connects, so the state has to
        // outlive it.
        using var x = XvfbServer.TryStart("1400x2100x24", out var problem, keepState: true);
        string? xdotool = ExternalTool.Find("xdotool"), xprop = ExternalTool.Find("xprop"), import = ExternalTool.Find("import");
        if (x == null || xdotool == null || xprop == null || import == null)
        {
            output.WriteLine($"skipped: {problem} / xdotool / xprop / import");
            return;
        }
        // 96 dpi is the usual scale of 1, so 192 asks for 192 / 96 = 2.
        ExternalTool.Run(xprop, x.Display, "-root", "-f", "RESOURCE_MANAGER", "8s", "-set", "RESOURCE_MANAGER", "Xft.dpi:\t192\n");
        using var t = new TempFolder();
        var start = new ProcessStartInfo(ProgramProcess.DotnetHost, [ProgramProcess.ProgramPath, "--data-dir", t["data"], "--level", "2", "--seed", "5"])
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        start.Environment["DISPLAY"] = x.Display;
        using var game = Process.Start(start)!;
        // Both pipes are drained from the start, because a full one would block the game.
        var stderr = game.StandardError.ReadToEndAsync();
        _ = game.StandardOutput.ReadToEndAsync();
        try
        {
            // With --sync the search waits for a matching window; the first id is used if several
            // are printed.
            string window = ExternalTool.Run(xdotool, x.Display, "search", "--sync", "--name", "^Zupplo$").Split('\n')[0];
            Assert.True(await Until(() => Regex.IsMatch(ExternalTool.Run(xdotool, x.Display, "getwindowgeometry", window), @"Geometry: 1080x1920\b")),
                "the window did not open at twice 540 x 960");
            // The store button sits at (270, 805) of the 540 x 960 layout; the menu needs a moment to stand.
            string png = t["window.png"];
            bool store = false;
            // A click made before the menu stands is lost, so it is repeated, up to four times
            // with 20 seconds each to show the store.
            for (int attempt = 0; attempt < 4 && !store; attempt++)
            {
                // Window pixels are twice the layout's: 270 * 2 = 540 and 805 * 2 = 1610.
                ExternalTool.Run(xdotool, x.Display, "mousemove", "--window", window, "540", "1610", "click", "1");
                store = await Until(() => Capture(import, x.Display, window, png) && ShowsStore(TestPng.Read(png)), seconds: 20);
            }
            Assert.True(store, "a click on the store button at scale 2 did not open the store");
        }
        finally
        {
            // SIGTERM lets the game close by itself, which the exit code of 0 below depends on.
            Process.Start("kill", ["-TERM", game.Id.ToString(CultureInfo.InvariantCulture)])!.WaitForExit();
            if (!game.WaitForExit(60_000)) game.Kill();
        }
        output.WriteLine(await stderr);
        Assert.Equal(0, game.ExitCode);
    }

    // The store's yellow BALLS tab beside its label, at twice the layout's size.
    static bool ShowsStore(TestPng image)
    {
        // The size check comes first, since the sampled position only means something at 1080 x
        // 1920.
        if (image.Width != 1080 || image.Height != 1920) return false;
        var (r, g, b) = image[90, 340];
        return r > 200 && g > 160 && b < 110;
    }

    static bool Capture(string import, string display, string window, string png)
    {
        using var p = Process.Start(new ProcessStartInfo(import, ["-window", window, "PNG24:" + png]) { Environment = { ["DISPLAY"] = display }, RedirectStandardError = true })!;
        return p.WaitForExit(30_000) && p.ExitCode == 0 && File.Exists(png);
    }

    static async Task<bool> Until(Func<bool> done, int seconds = 60)
    {
        // The deadline is looked at only between tries, so a slow check can run past it.
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (done()) return true;
            await Task.Delay(200);
        }
        return false;
    }
}
