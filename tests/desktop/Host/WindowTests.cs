/*
 * Runs the whole program on a private X server and judges it by its exit code, its output and the
 * screenshot it writes. Each test starts a server, hands its display to ProgramProcess, reads the
 * picture through TestPng and deletes its temporary files in a finally block. The helpers at the
 * end share the checks: enough different colours, the two markers on their proper sides, and zero
 * bytes in the statistics line.
 */
using System.Text.RegularExpressions;
using Xunit.Abstractions;
using Zupplo.Game.Scene;

namespace Zupplo.Desktop.Tests.Host;

/// <summary>
/// The real window under a private Xvfb: the demo scene runs, a screenshot comes out at the
/// window's size with a picture in it, +x shows on the right, and steady frames allocate nothing.
/// Without Xvfb installed these return early with a note (CI installs it).
/// </summary>
[Collection(RealWindowCollection.Name)]
public class WindowTests(ITestOutputHelper output)
{
    [Fact]
    public void The_demo_runs_and_its_screenshot_shows_the_scene()
    {
        using var x = XvfbServer.TryStart("720x1280x24", out var problem);
        if (x == null) { output.WriteLine($"skipped: {problem}"); return; }
        string png = Path.Combine(Path.GetTempPath(), $"zupplo-demo-{Guid.NewGuid():N}.png");
        // A new folder for each run, so nothing saved by an earlier one can change the picture.
        string data = Path.Combine(Path.GetTempPath(), $"zupplo-data-{Guid.NewGuid():N}");
        try
        {
            // --stats asks for the line that AssertSteadyFramesDoNotAllocate looks for in the
            // output.
            var r = ProgramProcess.Run(["--demo", "--frames", "150", "--screenshot", png, "--stats", "--data-dir", data, "--seed", "3"],
                env => env["DISPLAY"] = x.Display);
            // Logged before the first assertion, so a failed run still shows what the program
            // said.
            output.WriteLine(r.StdOut);
            output.WriteLine(r.StdErr);
            Assert.Equal(0, r.ExitCode);
            Assert.True(File.Exists(png), "no screenshot was written");

            var image = TestPng.Read(png);
            Assert.Equal((540, 960), (image.Width, image.Height));
            AssertNotFlat(image);
            AssertPlusXOnTheRight(image);
            AssertSteadyFramesDoNotAllocate(r.StdOut);
        }
        finally
        {
            File.Delete(png);
            // The folder is missing if the run failed before creating it; letting that exception
            // out would hide the real failure.
            try { Directory.Delete(data, recursive: true); } catch (DirectoryNotFoundException) { }
        }
    }

    [Fact]
    public void The_screenshot_has_the_size_of_a_resized_window_with_bars_at_the_sides()
    {
        using var x = XvfbServer.TryStart("720x1280x24", out var problem);
        if (x == null) { output.WriteLine($"skipped: {problem}"); return; }
        string png = Path.Combine(Path.GetTempPath(), $"zupplo-wide-{Guid.NewGuid():N}.png");
        string data = Path.Combine(Path.GetTempPath(), $"zupplo-data-{Guid.NewGuid():N}");
        try
        {
            // Wider than the scene's 9:16 shape, so the height sets the scale: 480 * 540 / 960 =
            // 270 pixels of scene.
            var r = ProgramProcess.Run(["--demo", "--frames", "20", "--width", "700", "--height", "480", "--screenshot", png, "--data-dir", data],
                env => env["DISPLAY"] = x.Display);
            Assert.True(r.ExitCode == 0, r.StdErr);
            var image = TestPng.Read(png);
            Assert.Equal((700, 480), (image.Width, image.Height));
            // The scene is 270 wide at this height, centred: 215 pixels of bar on either side.
            for (int y = 0; y < image.Height; y += 40)
            {
                // Sampled five pixels in from each edge, well inside the 215-pixel bars, on every
                // 40th row from 0 to 440.
                Assert.Equal((0, 0, 0), image[5, y]);
                Assert.Equal((0, 0, 0), image[image.Width - 6, y]);
            }
            // The centre must not be black, or an entirely black picture would pass the bar
            // checks.
            Assert.NotEqual((0, 0, 0), image[350, 240]);
        }
        finally
        {
            File.Delete(png);
            try { Directory.Delete(data, recursive: true); } catch (DirectoryNotFoundException) { }
        }
    }

    [Fact]
    public void The_game_scene_opens_by_default_and_runs_without_errors()
    {
        using var x = XvfbServer.TryStart("720x1280x24", out var problem);
        if (x == null) { output.WriteLine($"skipped: {problem}"); return; }
        string png = Path.Combine(Path.GetTempPath(), $"zupplo-game-{Guid.NewGuid():N}.png");
        string data = Path.Combine(Path.GetTempPath(), $"zupplo-data-{Guid.NewGuid():N}");
        try
        {
            // Without --demo the program opens its default scene, which is what this test is
            // about.
            var r = ProgramProcess.Run(["--frames", "90", "--screenshot", png, "--data-dir", data, "--seed", "11"], env => env["DISPLAY"] = x.Display);
            output.WriteLine(r.StdErr);
            Assert.True(r.ExitCode == 0, r.StdErr);
            // Hook failures are logged, not thrown, in the window; the log echoes them to stderr.
            Assert.DoesNotContain(r.ErrLines, l => l.StartsWith("zupplo: error:", StringComparison.Ordinal));
            var image = TestPng.Read(png);
            Assert.Equal((540, 960), (image.Width, image.Height));
            AssertNotFlat(image);
        }
        finally
        {
            File.Delete(png);
            try { Directory.Delete(data, recursive: true); } catch (DirectoryNotFoundException) { }
        }
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_fails_the_run()
    {
        using var x = XvfbServer.TryStart("720x1280x24", out var problem);
        if (x == null) { output.WriteLine($"skipped: {problem}"); return; }
        // GetTempFileName creates the file, so the path below it cannot be made into a folder,
        // whatever rights the user has.
        string blocker = Path.GetTempFileName(); // a file where the screenshot's folder would have to be
        string data = Path.Combine(Path.GetTempPath(), $"zupplo-data-{Guid.NewGuid():N}");
        try
        {
            var r = ProgramProcess.Run(["--demo", "--frames", "3", "--screenshot", Path.Combine(blocker, "shot.png"), "--data-dir", data],
                env => env["DISPLAY"] = x.Display);
            // The run itself goes well here, so the code 1 and the message must come from the
            // screenshot step.
            Assert.Equal(1, r.ExitCode);
            Assert.Contains(r.ErrLines, l => l.StartsWith("zupplo: cannot write the screenshot", StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(blocker);
            try { Directory.Delete(data, recursive: true); } catch (DirectoryNotFoundException) { }
        }
    }

    /// <summary>
    /// Counts distinct colours on every third pixel both ways, 180 * 320 = 57,600 samples at 540 x
    /// 960. A cleared window gives one colour and a few flat shapes a handful, far below the 200
    /// that must be exceeded.
    /// </summary>
    static void AssertNotFlat(TestPng image)
    {
        var colours = new HashSet<int>();
        for (int y = 0; y < image.Height; y += 3)
            for (int x = 0; x < image.Width; x += 3)
            {
                var (r, g, b) = image[x, y];
                // Packs the three bytes into one int, so equal colours collapse to one entry in
                // the set.
                colours.Add(r << 16 | g << 8 | b);
            }
        Assert.True(colours.Count > 200, $"only {colours.Count} colours: the picture looks empty");
    }

    // The demo's two unlit markers: red stands at +x, green at −x.
    static void AssertPlusXOnTheRight(TestPng image)
    {
        var red = Centroid(image, DemoScene.MarkerPlusX);
        var green = Centroid(image, DemoScene.MarkerMinusX);
        // The counts are checked before the positions: a missing marker has NaN as its x, and the
        // comparison below would wrongly report a mirrored picture.
        Assert.True(red.count > 200, $"the +x marker is not in the picture ({red.count} pixels)");
        Assert.True(green.count > 200, $"the -x marker is not in the picture ({green.count} pixels)");
        Assert.True(red.x > green.x, $"+x marker at x {red.x:0}, -x marker at x {green.x:0}: the picture is mirrored");
        // Stricter than the order alone: two markers in the same half would pass the check above
        // but mean the view is off centre.
        Assert.True(red.x > image.Width / 2.0 && green.x < image.Width / 2.0);
    }

    /// <summary>
    /// Returns how many pixels match the colour and their mean x. The whole image is scanned, so
    /// anything else drawn in the same colour would pull the mean away from the marker.
    /// </summary>
    static (int count, double x) Centroid(TestPng image, Engine.Color colour)
    {
        // Engine colours run from 0 to 1 and pixels from 0 to 255. A channel of 0.5 becomes 128
        // and, with the tolerance of 4 below, matches 124 to 132.
        int tr = (int)MathF.Round(colour.r * 255), tg = (int)MathF.Round(colour.g * 255), tb = (int)MathF.Round(colour.b * 255);
        int count = 0;
        double sum = 0;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                var (r, g, b) = image[x, y];
                if (Math.Abs(r - tr) <= 4 && Math.Abs(g - tg) <= 4 && Math.Abs(b - tb) <= 4) { count++; sum += x; }
            }
        // NaN instead of a division by zero when nothing matched; callers must look at count
        // first.
        return (count, count > 0 ? sum / count : double.NaN);
    }

    static void AssertSteadyFramesDoNotAllocate(string stdout)
    {
        // The dot does not match a line break, so both numbers must stand on one line. Group 1 is
        // the world step and group 2 the drawing.
        var m = Regex.Match(stdout, @"world step (\d+) bytes .*drawing (\d+) bytes");
        Assert.True(m.Success, "no statistics line: " + stdout);
        // Compared as text, so a failure shows the number of bytes. Drawing is checked first, so
        // its figure is the one reported if both are above zero.
        Assert.Equal("0", m.Groups[2].Value);
        Assert.Equal("0", m.Groups[1].Value);
    }
}
