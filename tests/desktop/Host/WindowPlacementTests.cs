namespace Zupplo.Desktop.Tests.Host;

public class WindowPlacementTests
{
    static readonly WindowPlacement.Monitor[] TwoMonitors = [new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024)];

    [Theory]
    [InlineData(100, 50, 540, 960, 100, 50, 540, 960)]      // fits where it was
    [InlineData(2100, 20, 540, 960, 2100, 20, 540, 960)]    // on the second monitor
    [InlineData(3100, 500, 540, 960, 2660, 64, 540, 960)]   // hanging off the right: moved fully onto it
    [InlineData(100, 50, 600, 1400, 100, 0, 600, 1080)]     // taller than the monitor: shrunk to fit
    [InlineData(5000, 3000, 540, 960, 690, 60, 540, 960)]   // the monitor it was on is gone: centred on the first
    public void A_saved_window_comes_back_on_a_monitor_that_exists(int x, int y, int w, int h, int ex, int ey, int ew, int eh) =>
        Assert.Equal((ex, ey, ew, eh), WindowPlacement.Clamp(new WindowPlacement.Saved(x, y, w, h, false), TwoMonitors));

    [Theory]
    // opened at x, y, w, h (screen units), monitor scale, monitor size → placed at
    [InlineData(100, 50, 540, 960, 1f, 1920, 1080, 100, 50, 540, 960)]
    [InlineData(1650, 600, 540, 960, 2f, 3840, 2160, 1380, 120, 1080, 1920)]   // grown about its centre
    [InlineData(100, 100, 540, 960, 1.5f, 3840, 2160, 0, 0, 810, 1440)]        // kept on the monitor
    [InlineData(690, 60, 540, 960, 2f, 1920, 1080, 420, 0, 1080, 1080)]        // no taller than the monitor
    public void A_new_window_is_grown_to_the_monitors_scale(int x, int y, int w, int h, float scale, int mw, int mh, int ex, int ey, int ew, int eh) =>
        Assert.Equal((ex, ey, ew, eh), WindowPlacement.ScaledToMonitor(x, y, w, h, scale, [new(0, 0, mw, mh)]));

    [Theory]
    [InlineData("100 50 540 960 1", true)]
    [InlineData("-20 -5 540 960 0", true)]
    [InlineData("", false)]
    [InlineData("100 50 540", false)]
    [InlineData("100 50 540 960 2", false)]
    [InlineData("100 50 20 960 0", false)]         // smaller than the window may be
    [InlineData("100 50 540 99999 0", false)]
    [InlineData("a b c d e", false)]
    public void A_damaged_placement_reads_as_none(string text, bool valid) =>
        Assert.Equal(valid, WindowPlacement.Saved.Parse(text) != null);

    [Fact]
    public void A_placement_reads_back_as_written()
    {
        var saved = new WindowPlacement.Saved(-20, 35, 700, 480, true);
        Assert.Equal(saved, WindowPlacement.Saved.Parse(saved.Format()));
    }
}
