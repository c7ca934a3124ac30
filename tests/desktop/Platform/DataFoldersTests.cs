/*
 * Checks how the config, data and state folders are picked from environment variables or from one
 * explicit data directory. Env stands in for the process environment, so the real variables play
 * no part. Most checks compare paths as text; the final test resolves inside a temporary folder to
 * show that resolving creates nothing on disk and that CreateAll does.
 */
using Zupplo.Desktop.Platform;

namespace Zupplo.Desktop.Tests.Platform;

public sealed class DataFoldersTests
{
    static Func<string, string?> Env(params (string Name, string Value)[] vars)
    {
        // ToDictionary throws on a repeated name, so a case may list a variable once. A name not
        // listed gives null, as an unset variable would.
        var d = vars.ToDictionary(v => v.Name, v => v.Value);
        return name => d.TryGetValue(name, out var v) ? v : null;
    }

    /// <summary>
    /// Columns are the case name, the variables, then the expected config, data and state folders.
    /// A variable counts when it is an absolute path: "/mnt/games" gives /mnt/games/zupplo, while
    /// "rel/data" falls back to the default under HOME.
    /// </summary>
    public static TheoryData<string, (string, string)[], string, string, string> Cases => new()
    {
        { "defaults under HOME", [("HOME", "/home/ann")],
            "/home/ann/.config/zupplo", "/home/ann/.local/share/zupplo", "/home/ann/.local/state/zupplo" },
        { "absolute XDG values", [("HOME", "/home/ann"), ("XDG_CONFIG_HOME", "/cfg"), ("XDG_DATA_HOME", "/d"), ("XDG_STATE_HOME", "/s")],
            "/cfg/zupplo", "/d/zupplo", "/s/zupplo" },
        { "empty and relative XDG values are ignored", [("HOME", "/home/ann"), ("XDG_CONFIG_HOME", ""), ("XDG_DATA_HOME", "rel/data"), ("XDG_STATE_HOME", "./state")],
            "/home/ann/.config/zupplo", "/home/ann/.local/share/zupplo", "/home/ann/.local/state/zupplo" },
        { "one variable set, the others default", [("HOME", "/home/ann"), ("XDG_DATA_HOME", "/mnt/games")],
            "/home/ann/.config/zupplo", "/mnt/games/zupplo", "/home/ann/.local/state/zupplo" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Folders_follow_the_XDG_variables(string why, (string, string)[] env, string config, string data, string state)
    {
        var f = DataFolders.Resolve(Env(env));
        Assert.True((config, data, state) == (f.Config, f.Data, f.State), $"{why}: got {f.Config}, {f.Data}, {f.State}");
    }

    [Fact]
    public void Data_dir_puts_all_three_under_one_folder_whatever_the_environment_says()
    {
        var env = Env(("HOME", "/home/ann"), ("XDG_CONFIG_HOME", "/cfg"), ("XDG_DATA_HOME", "/d"), ("XDG_STATE_HOME", "/s"));

        var f = DataFolders.Resolve(env, "/tmp/run1");
        Assert.Equal(("/tmp/run1/config", "/tmp/run1/data", "/tmp/run1/state"), (f.Config, f.Data, f.State));

        // A relative directory is anchored at the current directory, and a blank one is refused
        // instead of being taken as not given.
        var relative = DataFolders.Resolve(env, "saves");
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "saves", "data"), relative.Data);

        Assert.Throws<ArgumentException>(() => DataFolders.Resolve(env, " "));
    }

    [Fact]
    public void Folders_are_made_only_when_asked()
    {
        using var dir = new TempFolder();
        var f = DataFolders.Resolve(Env(("HOME", dir.Path)), dir["root"]);
        Assert.False(Directory.Exists(dir["root"]));

        f.CreateAll();

        Assert.True(Directory.Exists(f.Config) && Directory.Exists(f.Data) && Directory.Exists(f.State));
    }
}
