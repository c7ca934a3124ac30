using Zupplo.Game.Levels;

namespace Zupplo.Game.Tests.Levels;

/// <summary>
/// The level file a seed gives stays the same byte for byte: speed-ups of the copy and the tower
/// build must not move a single random draw. A deliberate change to the generator or its
/// templates rewrites these files (set ZUPPLO_WRITE_GOLDEN=1 and run this test once).
/// </summary>
public class LevelFileGoldenTests : LevelTestBase
{
    [Theory]
    [InlineData(1, 1234)]
    [InlineData(33, 5)]
    [InlineData(99, 1234)]
    [InlineData(99, 7)]
    public void A_seed_writes_the_same_level_file_as_before(int level, int seed)
    {
        var host = LevelBench.Boot(level, seed);
        string written = host.World.Services.Files.ReadAllText(LevelFile.FileName);
        string golden = Path.Combine(GoldenFolder(), $"level-{level}-seed-{seed}.json");
        if (Environment.GetEnvironmentVariable("ZUPPLO_WRITE_GOLDEN") == "1") File.WriteAllText(golden, written);
        Assert.Equal(File.ReadAllText(golden), written);
    }

    static string GoldenFolder([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Golden");
}
