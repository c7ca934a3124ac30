/*
 * Checks the font cache from three sides: how damaged bytes are read, which folder is chosen, and
 * whether a picture stays the same once a cache exists. The first two call FontCache directly. The
 * last starts the real program twice on one data folder under an Xvfb server, so that the first
 * run leaves the cache for the second; without a server it notes the reason and returns.
 */
using Xunit.Abstractions;
using Zupplo.Desktop.Rendering;

namespace Zupplo.Desktop.Tests.Host;

[Collection(RealWindowCollection.Name)]
public class FontCacheTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { 0x32, 0x4E, 0x46, 0x5A, 9, (byte)'/', (byte)'n', (byte)'o', (byte)'/', (byte)'f', (byte)'o', (byte)'n', (byte)'t', (byte)'s' })] // names a missing font
    public void A_damaged_or_stale_entry_reads_as_none(byte[] content)
    {
        string folder = Path.Combine(Path.GetTempPath(), $"zupplo-fc-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        try
        {
            // The file has to carry the name TryRead looks for, or each row would pass merely
            // because nothing was found.
            File.WriteAllBytes(Path.Combine(folder, FontCache.FileName), content);
            Assert.False(FontCache.TryRead(folder, FontSource.RasterSize, FontSource.Codepoints(), out _, out _));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Theory]
    [InlineData("/d", null, null, "/d/cache")]
    [InlineData(null, "/x/cache", "/home/p", "/x/cache/zupplo")]
    [InlineData(null, "relative", "/home/p", "/home/p/.cache/zupplo")]
    [InlineData(null, null, "/home/p", "/home/p/.cache/zupplo")]
    [InlineData(null, null, null, null)]
    public void The_cache_folder_follows_the_data_dir_then_the_xdg_rules(string? dataDir, string? xdg, string? home, string? expected)
    {
        // Answers from the row instead of the machine's own environment. A relative XDG value is
        // passed over in favour of HOME, and with nothing set the result is null.
        string? Env(string name) => name == "XDG_CACHE_HOME" ? xdg : name == "HOME" ? home : null;
        Assert.Equal(expected, FontCache.FolderFor(dataDir, Env));
    }

    [Fact]
    public void A_second_start_reads_the_font_from_the_cache_and_draws_the_same_picture()
    {
        using var x = XvfbServer.TryStart("720x1280x24", out var problem);
        if (x == null) { output.WriteLine($"skipped: {problem}"); return; }
        // A fresh GUID keeps an earlier cache out of the first run.
        string data = Path.Combine(Path.GetTempPath(), $"zupplo-data-{Guid.NewGuid():N}");
        string[] png = [Path.Combine(data, "first.png"), Path.Combine(data, "second.png")];
        try
        {
            for (int i = 0; i < 2; i++)
            {
                // A script, even one that never acts, gives fixed frame times, so the two pictures can agree.
                var r = ProgramProcess.Run(["--showcase", "--frames", "30", "--screenshot", png[i], "--data-dir", data, "--seed", "3", "--input", "1000 move 0.5 0.5"], env => env["DISPLAY"] = x.Display);
                Assert.True(r.ExitCode == 0, r.StdErr);
            }
            Assert.True(File.Exists(Path.Combine(data, "cache", FontCache.FileName)), "no font cache was written");
            Assert.Equal(File.ReadAllBytes(png[0]), File.ReadAllBytes(png[1]));
        }
        finally
        {
            // If the program failed before creating the folder, this keeps the cleanup from hiding
            // that failure.
            try { Directory.Delete(data, recursive: true); } catch (DirectoryNotFoundException) { }
        }
    }
}
