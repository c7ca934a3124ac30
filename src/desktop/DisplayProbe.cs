using System.Runtime.InteropServices;

namespace Zupplo.Desktop;

/// <summary>
/// Decides whether a window can be opened. raylib's window creation does not fail gracefully:
/// without a reachable X server it crashes the process natively, so we ask first.
/// </summary>
public static class DisplayProbe
{
    public const string NoDisplayMessage = "zupplo: no display available (set DISPLAY or run under Xvfb)";

    /// <summary>
    /// True when a window can be opened. On Linux the bundled raylib speaks X11 only (XWayland on a
    /// Wayland desktop), so the answer is whether an X connection opens; when libX11 itself cannot be
    /// loaded we fall back on the environment alone.
    /// </summary>
    public static bool IsDisplayAvailable() =>
        !OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()
        || Decide(Environment.GetEnvironmentVariable, TryOpenX11Display);

    /// <summary>
    /// The decision, apart from the OS: <paramref name="tryOpenX"/> returns true or false when it
    /// could ask the X server, null when it could not ask at all.
    /// </summary>
    public static bool Decide(Func<string, string?> getEnvironmentVariable, Func<bool?> tryOpenX)
    {
        bool hasX = !string.IsNullOrEmpty(getEnvironmentVariable("DISPLAY"));
        bool hasWayland = !string.IsNullOrEmpty(getEnvironmentVariable("WAYLAND_DISPLAY"));
        if (!hasX && !hasWayland) return false;
        // Without DISPLAY the X11 window code has nothing to connect to, Wayland or not.
        if (!hasX) return false;
        return tryOpenX() ?? true;
    }

    /// <summary>Opens and closes a connection to the X server named by DISPLAY; null when libX11 is not there.</summary>
    public static unsafe bool? TryOpenX11Display()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) && !NativeLibrary.TryLoad("libX11.so", out lib)) return null;
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
            return null;
        var xOpen = (delegate* unmanaged<IntPtr, IntPtr>)open;
        var xClose = (delegate* unmanaged<IntPtr, int>)close;
        IntPtr display = xOpen(IntPtr.Zero);
        if (display == IntPtr.Zero) return false;
        xClose(display);
        return true;
    }
}
