using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Zupplo.Engine;

namespace Zupplo.Desktop;

/// <summary>
/// The window's size, position and fullscreen state, kept in the preferences between runs and put
/// back clamped to the monitors there are now, so a window last seen on an unplugged second monitor
/// comes back on one that exists. Fullscreen is borderless at the monitor's size; the picture keeps
/// its letterbox.
/// </summary>
public static class WindowPlacement
{
    public const string PreferenceKey = "WINDOW_INFO";
    const int MinimumSide = 135;
    // The windowed placement that leaving fullscreen returns to (one window per process).
    static Saved? windowed;

    public readonly record struct Saved(int X, int Y, int Width, int Height, bool Fullscreen)
    {
        public string Format() => string.Create(CultureInfo.InvariantCulture, $"{X} {Y} {Width} {Height} {(Fullscreen ? 1 : 0)}");

        /// <summary>Reads a stored placement; anything damaged or out of range reads as none.</summary>
        public static Saved? Parse(string? text)
        {
            if (string.IsNullOrWhiteSpace(text)) return null;
            var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 5) return null;
            var n = new int[5];
            for (int i = 0; i < 5; i++)
                if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n[i])) return null;
            if (n[2] < MinimumSide || n[3] < MinimumSide || n[2] > 16384 || n[3] > 16384 || n[4] is not (0 or 1)) return null;
            return new Saved(n[0], n[1], n[2], n[3], n[4] == 1);
        }
    }

    public readonly record struct Monitor(int X, int Y, int Width, int Height);

    /// <summary>
    /// Where a saved window goes among <paramref name="monitors"/>: on the monitor that holds most of
    /// it, shrunk to fit that monitor and moved fully onto it; centred on the first monitor when it
    /// overlaps none.
    /// </summary>
    public static (int x, int y, int width, int height) Clamp(Saved saved, IReadOnlyList<Monitor> monitors)
    {
        if (monitors.Count == 0) return (saved.X, saved.Y, saved.Width, saved.Height);
        int best = -1;
        long bestArea = 0;
        for (int i = 0; i < monitors.Count; i++)
        {
            var m = monitors[i];
            long w = Math.Max(0, Math.Min(saved.X + saved.Width, m.X + m.Width) - Math.Max(saved.X, m.X));
            long h = Math.Max(0, Math.Min(saved.Y + saved.Height, m.Y + m.Height) - Math.Max(saved.Y, m.Y));
            if (w * h > bestArea) { bestArea = w * h; best = i; }
        }
        var on = monitors[Math.Max(best, 0)];
        int width = Math.Min(saved.Width, on.Width), height = Math.Min(saved.Height, on.Height);
        if (best < 0) return (on.X + (on.Width - width) / 2, on.Y + (on.Height - height) / 2, width, height);
        int x = Math.Clamp(saved.X, on.X, on.X + on.Width - width);
        int y = Math.Clamp(saved.Y, on.Y, on.Y + on.Height - height);
        return (x, y, width, height);
    }

    /// <summary>
    /// A window opened at a size meant in screen units, grown by the monitor's scale about its centre
    /// (so it looks as large on a high-density monitor as on any other) and kept on the monitors.
    /// </summary>
    public static (int x, int y, int width, int height) ScaledToMonitor(int x, int y, int width, int height, float scale, IReadOnlyList<Monitor> monitors)
    {
        if (!(scale > 1f)) return (x, y, width, height);
        int w = (int)MathF.Round(width * scale), h = (int)MathF.Round(height * scale);
        return Clamp(new Saved(x + (width - w) / 2, y + (height - h) / 2, w, h, false), monitors);
    }

    /// <summary>
    /// Right after the window opens. Outside macOS (which scales a window by itself) the desktop
    /// counts the window in pixels, so a high-density monitor would show it small.
    /// </summary>
    public static void ScaleToMonitor()
    {
        if (OperatingSystem.IsMacOS()) return;
        float scale = Raylib.GetWindowScaleDPI().X;
        if (!(scale > 1f)) return;
        Vector2 p = Raylib.GetWindowPosition();
        var (x, y, w, h) = ScaledToMonitor((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), scale, Monitors());
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition(x, y);
    }

    // An array: a list of this struct has no precompiled code and was compiled in the first frame.
    static Monitor[] Monitors()
    {
        var monitors = new Monitor[Math.Max(0, Raylib.GetMonitorCount())];
        for (int i = 0; i < monitors.Length; i++)
        {
            Vector2 p = Raylib.GetMonitorPosition(i);
            monitors[i] = new Monitor((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i));
        }
        return monitors;
    }

    /// <summary>After the window opens: the saved placement, unless the command line chose a size.</summary>
    public static void Restore(IPreferences preferences, bool sizeFromCommandLine)
    {
        if (Saved.Parse(preferences.GetString(PreferenceKey, "")) is not Saved saved) return;
        var (x, y, w, h) = Clamp(saved, Monitors());
        if (!sizeFromCommandLine) Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition(x, y);
        if (saved.Fullscreen) ToggleFullscreen();
    }

    /// <summary>Before the window closes: the windowed placement (the one fullscreen will return to) and the state.</summary>
    public static void Store(IPreferences preferences)
    {
        bool fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (fullscreen) windowed ??= Current();
        var place = fullscreen && windowed is Saved w ? w : Current();
        preferences.SetString(PreferenceKey, (place with { Fullscreen = fullscreen }).Format());
    }

    public static void ToggleFullscreen()
    {
        if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) windowed = Current();
        Raylib.ToggleBorderlessWindowed();
    }

    static Saved Current()
    {
        Vector2 p = Raylib.GetWindowPosition();
        return new Saved((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), false);
    }
}
