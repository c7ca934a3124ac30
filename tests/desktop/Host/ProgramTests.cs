namespace Zupplo.Desktop.Tests.Host;

/// <summary>The program's exits that need no window: bad arguments, help, no display.</summary>
public class ProgramTests
{
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "abc")]
    [InlineData("--screenshot")]
    public void Bad_arguments_print_the_usage_to_stderr_and_exit_with_2(params string[] args)
    {
        var r = ProgramProcess.Run(args, ProgramProcess.WithoutDisplay);
        Assert.Equal(2, r.ExitCode);
        Assert.StartsWith("zupplo: ", r.ErrLines[0]);
        Assert.Contains("Usage: zupplo [options]", r.StdErr);
        Assert.Equal("", r.StdOut);
    }

    [Fact]
    public void Help_prints_the_usage_and_exits_with_0_even_without_a_display()
    {
        var r = ProgramProcess.Run(["--help"], ProgramProcess.WithoutDisplay);
        Assert.Equal(0, r.ExitCode);
        Assert.Equal(CommandLine.Usage, r.StdOut);
        Assert.Equal("", r.StdErr);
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
            ProgramProcess.WithoutDisplay(env);
            if (display != null) env["DISPLAY"] = display;
            if (wayland != null) env["WAYLAND_DISPLAY"] = wayland;
        });
        Assert.Equal(1, r.ExitCode);
        Assert.Equal(["zupplo: no display available (set DISPLAY or run under Xvfb)"], r.ErrLines);
        Assert.Equal("", r.StdOut);
    }
}
