/*
 * Checks how DataPath.ResolveInside turns relative or absolute paths into full paths below a root
 * and throws for the rest, and that MemoryFileStore applies the same rule to its keys.
 */
using Zupplo.Engine;

namespace Zupplo.Engine.Tests.Platform;

public sealed class DataPathTests
{
    [Theory]
    [InlineData("level.json", "/data/zupplo/level.json")]
    [InlineData("/data/zupplo/level.json", "/data/zupplo/level.json")]
    [InlineData("sub/../level.json", "/data/zupplo/level.json")]
    [InlineData("./a/b.txt", "/data/zupplo/a/b.txt")]
    public void Paths_inside_the_root_resolve_to_full_paths(string path, string expected)
    {
        Assert.Equal(expected, DataPath.ResolveInside("/data/zupplo/", path));
    }

    /// <summary>
    /// The root itself is refused as well as what lies outside it. The zupplo-other case shares the
    /// root's leading characters, so a bare prefix comparison without a separator would let it
    /// through.
    /// </summary>
    [Theory]
    [InlineData("../level.json")]
    [InlineData("a/../../level.json")]
    [InlineData("/etc/passwd")]
    [InlineData("/data/zupplo-other/level.json")]
    [InlineData("/data/zupplo")]
    [InlineData(".")]
    [InlineData("")]
    [InlineData("bad\0name")]
    public void Paths_that_leave_the_root_or_name_it_are_refused(string path)
    {
        Assert.Throws<ArgumentException>(() => DataPath.ResolveInside("/data/zupplo", path));
    }

    [Fact]
    public void The_memory_store_takes_the_same_paths_as_the_disk_store()
    {
        var files = new MemoryFileStore();
        files.WriteAllTextAtomic(Path.Combine(files.PersistentDataPath, "level.json"), "x");
        Assert.Equal("x", files.ReadAllText("level.json"));
        Assert.Throws<ArgumentException>(() => files.WriteAllTextAtomic("../level.json", "y"));
    }
}
