using Xunit.Abstractions;

namespace Zupplo.Desktop.Tests.Host;

/// <summary>
/// The store opened from the main menu in the real window: each tile shows the picture of its own
/// ball or pole, rendered from the catalogue (a blue ball on the first ball tile, a red one on the
/// second; a cream pole, then a red one).
/// </summary>
[Collection(RealWindowCollection.Name)]
public class StoreWindowTests(ITestOutputHelper output)
{
    // Centres of the first two tiles' pictures in the 540 × 960 screenshot.
    const int FirstX = 108, SecondX = 270, PictureY = 287;
    // The store button in the main menu's bottom row (above the banner strip).
    const string OpenStore = "5 down 0.5 0.16; 6 up";
    const string ShowPoles = "; 8 down 0.726 0.824; 9 up";

    [Theory]
    [InlineData(OpenStore, "blue", "red")]
    [InlineData(OpenStore + ShowPoles, "cream", "red")]
    public void Each_tile_shows_its_own_item(string input, string first, string second)
    {
        using var x = XvfbServer.TryStart("720x1280x24", out var problem);
        if (x == null) { output.WriteLine($"skipped: {problem}"); return; }
        string png = Path.Combine(Path.GetTempPath(), $"zupplo-store-{Guid.NewGuid():N}.png");
        string data = Path.Combine(Path.GetTempPath(), $"zupplo-data-{Guid.NewGuid():N}");
        try
        {
            var r = ProgramProcess.Run(["--frames", "14", "--screenshot", png, "--data-dir", data, "--input", input], env => env["DISPLAY"] = x.Display);
            Assert.True(r.ExitCode == 0, r.StdErr);
            var image = TestPng.Read(png);
            Assert.Equal(first, Hue(image[FirstX, PictureY]));
            Assert.Equal(second, Hue(image[SecondX, PictureY]));
        }
        finally
        {
            File.Delete(png);
            try { Directory.Delete(data, recursive: true); } catch (DirectoryNotFoundException) { }
        }
    }

    static string Hue((byte r, byte g, byte b) c) =>
        c.b > c.r + 60 && c.b > c.g ? "blue"
        : c.r > c.g + 80 && c.r > c.b + 80 ? "red"
        : c.r > 180 && c.g > 150 && c.b < c.g - 20 ? "cream"
        : $"other {c}";
}
