namespace Zupplo.Desktop.Tests.Host;

public class DisplayProbeTests
{
    [Theory]
    // DISPLAY, WAYLAND_DISPLAY, what the X server says (null: libX11 missing) → a window can open
    [InlineData(null, null, true, false)]
    [InlineData("", "", true, false)]
    [InlineData(null, "wayland-0", true, false)]   // the bundled window code speaks X11 only
    [InlineData(":0", null, true, true)]
    [InlineData(":0", "wayland-0", true, true)]
    [InlineData(":0", null, false, false)]          // the server named by DISPLAY is not there
    [InlineData(":0", null, null, true)]            // cannot ask: trust the environment
    public void Decides_from_the_environment_and_the_X_server(string? display, string? wayland, bool? xOpens, bool expected)
    {
        bool asked = false;
        string? Env(string name) => name switch { "DISPLAY" => display, "WAYLAND_DISPLAY" => wayland, _ => null };
        bool result = DisplayProbe.Decide(Env, () => { asked = true; return xOpens; });
        Assert.Equal(expected, result);
        if (string.IsNullOrEmpty(display)) Assert.False(asked);
    }
}
