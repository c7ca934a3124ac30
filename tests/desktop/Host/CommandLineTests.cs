/*
 * Pins down how CommandLine.TryParse turns arguments into options or into a refusal with a reason,
 * and how PointerScript plays a text script onto the engine's pointer. The command line tests pass
 * arrays straight to the parser and start no game. The script test steps a real World frame by
 * frame and records what the pointer reports after each step.
 */
namespace Zupplo.Desktop.Tests.Host;

public class CommandLineTests
{
    [Fact]
    public void No_arguments_give_the_defaults()
    {
        // Null means the option was not given, so a caller can tell that apart from any number;
        // only the window size has a concrete default.
        Assert.True(CommandLine.TryParse([], out var o, out _));
        Assert.Null(o.Frames);
        Assert.Null(o.Screenshot);
        Assert.Null(o.Seed);
        Assert.Null(o.DataDir);
        Assert.False(o.Demo);
        Assert.False(o.Stats);
        Assert.False(o.Help);
        Assert.Equal((540, 960), (o.Width, o.Height));
    }

    [Fact]
    public void Every_option_is_read()
    {
        // "-7" must be read as the seed's value although it starts with a dash, and the space in
        // the path must survive.
        string[] args = ["--frames", "60", "--screenshot", "/tmp/a b.png", "--seed", "-7", "--data-dir", "rel/dir", "--demo",
            "--width", "720", "--height", "1280", "--stats"];
        Assert.True(CommandLine.TryParse(args, out var o, out var error), error);
        Assert.Equal(60, o.Frames);
        Assert.Equal("/tmp/a b.png", o.Screenshot);
        Assert.Equal(-7, o.Seed);
        Assert.Equal("rel/dir", o.DataDir);
        Assert.True(o.Demo);
        Assert.Equal((720, 1280), (o.Width, o.Height));
        Assert.True(o.Stats);
    }

    [Theory]
    [InlineData("--frames=5", 5)]
    [InlineData("--frames=1", 1)]
    public void Values_may_follow_an_equals_sign(string arg, int frames)
    {
        Assert.True(CommandLine.TryParse([arg], out var o, out _));
        Assert.Equal(frames, o.Frames);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-3")]
    [InlineData("2147483647")]
    public void A_seed_may_be_any_integer(string seed)
    {
        Assert.True(CommandLine.TryParse(["--seed", seed], out var o, out _));
        Assert.Equal(int.Parse(seed, System.Globalization.CultureInfo.InvariantCulture), o.Seed);
    }

    /// <summary>
    /// The first string is a fragment the error must contain; the rest are the arguments.
    /// "--screenshot --demo" shows that an option name is not swallowed as a value, and
    /// 99999999999, too large for an int, gets the same reason as text that is no number.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fly'", "--fly")]
    [InlineData("unknown option '-f'", "-f")]
    [InlineData("unexpected argument 'extra'", "extra")]
    [InlineData("needs a value", "--frames")]
    [InlineData("needs a value", "--screenshot")]
    [InlineData("needs a value", "--data-dir")]
    [InlineData("needs a value", "--screenshot", "--demo")]
    [InlineData("needs a value", "--screenshot=")]
    [InlineData("whole number", "--frames", "ten")]
    [InlineData("whole number", "--frames", "1.5")]
    [InlineData("whole number", "--frames", "99999999999")]
    [InlineData("whole number", "--seed", "x")]
    [InlineData("at least 1", "--frames", "0")]
    [InlineData("at least 1", "--level", "0")]
    [InlineData("whole number", "--level", "x")]
    [InlineData("at least 1", "--frames", "-1")]
    [InlineData("at least 1", "--width", "0")]
    [InlineData("at least 1", "--height", "-540")]
    [InlineData("at most", "--width", "100000")]
    [InlineData("takes no value", "--demo=yes")]
    [InlineData("more than once", "--frames", "1", "--frames", "2")]
    [InlineData("unknown action 'drag'", "--input", "3 drag 0.5 0.5")]
    [InlineData("numbers from 0 to 1", "--input", "3 down 0.5 1.5")]
    [InlineData("must start with a frame number", "--input", "down 0.5 0.5")]
    [InlineData("comes before", "--input", "9 down 0.5 0.5; 3 up")]
    [InlineData("must be 'FRAME move X Y'", "--input", "3 move")]
    [InlineData("no steps", "--input", " ; ")]
    [InlineData("fill must be a number from 0 to 1", "--ads", "fill=2")]
    [InlineData("init must be ok, fail or never", "--ads=init=sometimes")]
    [InlineData("unexpected argument 'extra'", "--help", "extra")]
    [InlineData("takes no value", "--version=2")]
    [InlineData("cannot be combined", "--version", "--demo")]
    [InlineData("cannot be combined", "--frames", "3", "--version")]
    public void Bad_arguments_are_refused_with_a_reason(string reason, params string[] args)
    {
        Assert.False(CommandLine.TryParse(args, out _, out var error));
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// Help tolerates other options beside it, and with "--version" both flags are set. Version
    /// alone is stricter: the refusals above include "--version --demo".
    /// </summary>
    [Theory]
    [InlineData(true, false, "--help")]
    [InlineData(true, false, "-h")]
    [InlineData(true, false, "-?")]
    [InlineData(true, false, "/h")]
    [InlineData(true, false, "/?")]
    [InlineData(true, false, "--demo", "--help")]
    [InlineData(true, true, "--help", "--version")]
    [InlineData(false, true, "--version")]
    public void Help_and_version_are_asked_for(bool help, bool version, params string[] args)
    {
        Assert.True(CommandLine.TryParse(args, out var o, out var error), error);
        Assert.Equal((help, version), (o.Help, o.Version));
    }

    [Fact]
    public void House_advertisement_settings_are_kept_as_given()
    {
        // The parser checks these settings, as the refused "fill=2" shows, yet hands on the text
        // unchanged.
        Assert.True(CommandLine.TryParse(["--ads", "fill=0.7,load=1.5,init=fail"], out var o, out var error), error);
        Assert.Equal("fill=0.7,load=1.5,init=fail", o.Ads);
    }

    [Fact]
    public void The_usage_lists_every_option_with_its_value()
    {
        var usage = CommandLine.Usage;
        Assert.StartsWith("Usage: zupplo [options]", usage);
        foreach (var expected in new[] { "--frames N", "--screenshot FILE", "--seed N", "--data-dir DIR", "--demo", "--width W", "--height H", "--stats", "--help" })
            Assert.Contains(expected, usage);
    }
}

public class PointerScriptTests
{
    [Fact]
    public void A_script_presses_drags_and_releases_on_its_frames()
    {
        // Steps are separated by semicolons and start with their frame number; "up" takes no
        // position.
        Assert.True(PointerScript.TryParse("2 down 0.5 0.6; 4 move 0.5 0.4; 6 up", out var script, out _));
        var world = new Zupplo.Engine.World(1);
        var seen = new List<string>();
        for (int frame = 0; frame < 8; frame++)
        {
            // The script acts before the step, so a press scripted for frame 2 is already visible
            // in frame 2's record.
            script!.Apply(frame, world.Pointer);
            world.Step(PointerScript.FrameTime);
            var p = world.Pointer;
            seen.Add($"{(p.WentDown ? "D" : "")}{(p.IsHeld ? "H" : "")}{(p.WentUp ? "U" : "")}@{p.ViewportPosition.Y:0.0}");
        }
        // D and U each last one frame, while H runs from the press to the frame before the
        // release. Y starts at 0.5, becomes 0.6 on frame 2 and 0.4 on frame 4, then stays there
        // after the release on frame 6.
        Assert.Equal(new[] { "@0.5", "@0.5", "DH@0.6", "H@0.6", "H@0.4", "H@0.4", "U@0.4", "@0.4" }, seen);
    }
}
