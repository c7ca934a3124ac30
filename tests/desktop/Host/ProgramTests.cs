/*
 * Runs the real program in situations where it must stop before opening a window, and compares
 * exit code, stdout and stderr. Bad arguments and unusable data folders give 2, a missing display
 * gives 1, and help and version give 0. Each run has the display variables removed first, so the
 * outcome does not depend on the desktop the tests run on.
 */
namespace Zupplo.Desktop.Tests.Host;

/// <summary>The program's exits that need no window: bad arguments, help, no display.</summary>
public class ProgramTests
{
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "abc")]
    [InlineData("--screenshot")]
    [InlineData("--screenshot", "shot.jpg")]
    [InlineData("--screenshot", "shot")]
    [InlineData("--data-dir", "   ")]
    [InlineData("--data-dir=")]
    public void Bad_arguments_print_the_usage_to_stderr_and_exit_with_2(params string[] args)
    {
        var r = ProgramProcess.Run(args, ProgramProcess.WithoutDisplay);
        Assert.Equal(2, r.ExitCode);
        Assert.StartsWith("zupplo: ", r.ErrLines[0]);
        Assert.Contains("Usage: zupplo [options]", r.StdErr);
        Assert.Equal("", r.StdOut);
    }

    public enum BadFolder { RegularFile, UnderAFile, ReadOnlyPlace }

    [Theory]
    [InlineData(BadFolder.RegularFile)]
    [InlineData(BadFolder.UnderAFile)]
    [InlineData(BadFolder.ReadOnlyPlace)]
    public void A_data_folder_that_cannot_hold_saves_stops_the_start_with_2_naming_it_and_why(BadFolder kind)
    {
        // GetTempFileName also creates the file, so the first two kinds really meet a regular file
        // in the way.
        string file = Path.GetTempFileName();
        try
        {
            string dir = kind switch
            {
                BadFolder.RegularFile => file,
                BadFolder.UnderAFile => Path.Combine(file, "saves"),
                _ => "/proc/zupplo-saves", // not writable even for root
            };
            var r = ProgramProcess.Run(["--data-dir", dir, "--frames", "5"], ProgramProcess.WithoutDisplay);
            Assert.Equal(2, r.ExitCode);
            // Exactly one line is allowed, so a stack trace or an added usage text fails the test.
            string line = Assert.Single(r.ErrLines);
            // The slash after the folder shows that the message names a path inside it, not just
            // the folder.
            Assert.StartsWith($"zupplo: cannot keep saves in '{dir}/", line, StringComparison.Ordinal);
            // For the read-only place only some reason after the quoted path is required, as its
            // wording may come from the system.
            Assert.Matches(kind == BadFolder.ReadOnlyPlace ? "': .+" : "is a file, not a folder", line);
            Assert.Equal("", r.StdOut);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void Help_prints_the_usage_and_exits_with_0_even_without_a_display()
    {
        var r = ProgramProcess.Run(["--help"], ProgramProcess.WithoutDisplay);
        Assert.Equal(0, r.ExitCode);
        // Compared with the constant itself, so a changed usage text needs no edit here.
        Assert.Equal(CommandLine.Usage, r.StdOut);
        Assert.Equal("", r.StdErr);
    }

    [Fact]
    public void Version_prints_the_program_and_its_version_and_exits_with_0()
    {
        var r = ProgramProcess.Run(["--version"], ProgramProcess.WithoutDisplay);
        Assert.Equal(0, r.ExitCode);
        // Three numeric parts and a newline are required: "zupplo 1.2.3" passes, "zupplo 1.2" does
        // not.
        Assert.Matches(@"^zupplo [0-9]+\.[0-9]+\.[0-9]+\n$", r.StdOut);
        Assert.Contains("--version", CommandLine.Usage);
    }

    public static TheoryData<string?, string?> NoDisplays => new()
    {
        { null, null },
        { ":1987", null },          // a display nobody serves
        { null, "wayland-zupplo" }, // Wayland alone: the window code needs X
    };

    [Theory]
    [MemberData(nameof(NoDisplays))]
    public void Without_a_display_it_says_so_in_one_line_and_exits_with_1(string? display, string? wayland)
    {
        var r = ProgramProcess.Run(["--demo", "--frames", "5"], env =>
        {
            // Clearing comes before setting, so a null in the row means the variable is truly
            // absent rather than inherited.
            ProgramProcess.WithoutDisplay(env);
            if (display != null) env["DISPLAY"] = display;
            if (wayland != null) env["WAYLAND_DISPLAY"] = wayland;
        });
        Assert.Equal(1, r.ExitCode);
        // The whole list is compared, so an extra line from the window library would fail too.
        Assert.Equal(["zupplo: no display available (set DISPLAY or run under Xvfb)"], r.ErrLines);
        Assert.Equal("", r.StdOut);
    }
}
